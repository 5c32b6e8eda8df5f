using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Holefall.Desktop;

/// <summary>
/// How hard each level is for each pair of hands: every level played many times per skill, headless,
/// each play a run of its own in a child process (deterministic, so a seed gives the same play on
/// the same build), then a table (JSON and CSV) and a chart (PNG) of win rate and times per level.
/// </summary>
/// <remarks>
/// A play ends at its first decision: a win, a bomb, or twice the level's time limit without a win
/// (a player who has not cleared a level in twice its time has in effect lost it).
/// </remarks>
public static class DifficultyReport
{
    /// <summary>A play lasts at most this many times the level's time limit.</summary>
    public const double GiveUpAfter = 2;

    // Game seconds of a run besides the level: boot, consent, the start menu.
    private const double BootSeconds = 8;

    // Many short runs side by side: without the profile-guided second compilation a run costs a third less.
    private static readonly Dictionary<string, string> Quick = new() { ["DOTNET_TieredPGO"] = "0" };

    /// <summary>One play of a level.</summary>
    public sealed record Play(int Level, string Skill, int Seed, string Result, double Seconds, int BoxesLeft, int Bombs, double Limit);

    /// <summary>The plays of one level with one skill, summed up.</summary>
    public sealed record Row(
        int Level, string Skill, int Runs, double WinRate, double WinRateInLimit, double? MedianWin, double? P90Win,
        double BombsMet, double? BoxesLeftAtLoss, double Limit);

    public static int Run(DifficultyOptions d, HostOptions host, TextWriter output, TextWriter errors)
    {
        string? content = host.ContentDirectory ?? ContentLocator.Find(AppContext.BaseDirectory);
        if (content is null || !Directory.Exists(Path.Combine(content, "scenes", "levels")))
        {
            errors.WriteLine("holefall: no content folder with levels found; name one with --content");
            return 1;
        }

        var limits = new Dictionary<int, double>();
        foreach (int level in d.Levels)
        {
            if (TimeLimit(content, level) is not { } limit)
            {
                errors.WriteLine($"holefall: level {level} has no readable time limit in {Path.Combine(content, "scenes", "levels", level + ".json")}");
                return 1;
            }

            limits[level] = limit;
        }

        string stem = Stem(d.File);
        string scratch = Path.Combine(Path.GetTempPath(), $"holefall-difficulty-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(scratch);
        var plays = new ConcurrentBag<Play>();
        var failures = new ConcurrentBag<string>();
        var work = d.Levels
            .SelectMany(l => d.Skills.SelectMany(s => Enumerable.Range(1, d.Runs).Select(seed => (Level: l, Skill: s, Seed: seed))))
            // The longest first, so the last to finish is not a long one started late.
            .OrderByDescending(w => limits[w.Level] * (w.Skill == HandSkill.Expert ? 1 : 2))
            .ToList();
        var clock = Stopwatch.StartNew();
        int done = 0;
        output.WriteLine($"difficulty: {work.Count} plays ({d.Levels.Count} levels, {string.Join(", ", d.Skills.Select(s => s.Name))}, {d.Runs} each), {d.Jobs} side by side");
        try
        {
            Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = d.Jobs }, w =>
            {
                var (play, fault) = PlayOnce(w.Level, w.Skill, w.Seed, limits[w.Level], content, host, scratch);
                if (play is not null) plays.Add(play);
                if (fault is not null) failures.Add($"level {w.Level}, {w.Skill.Name}, seed {w.Seed}: {fault}");
                int n = Interlocked.Increment(ref done);
                if (n % 50 == 0 || n == work.Count)
                {
                    lock (output) output.WriteLine($"difficulty: {n} of {work.Count} plays in {clock.Elapsed.TotalSeconds:F0} s");
                }
            });
        }
        finally
        {
            try
            {
                Directory.Delete(scratch, recursive: true);
            }
            catch (IOException)
            {
                // left for the system's temporary folder cleaning
            }
        }

        var sorted = plays.OrderBy(p => p.Level).ThenBy(p => SkillOrder(p.Skill, d)).ThenBy(p => p.Seed).ToList();
        var rows = Summarise(sorted, d);
        double wall = clock.Elapsed.TotalSeconds;
#if PLAYER_BUILD
        const string written = ".json and .csv written (a build from the repository draws the chart too)";
#else
        const string written = ".json, .csv and .png written";
#endif
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(stem));
            if (dir is not null) Directory.CreateDirectory(dir);
            File.WriteAllText(stem + ".json", Json(rows, sorted, d, wall, failures.Count));
            File.WriteAllText(stem + ".csv", Csv(rows));
#if !PLAYER_BUILD
            DifficultyChart.Write(stem + ".png", rows, d.Skills);
#endif
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"holefall: could not write the difficulty report {stem}: {e.Message}");
            return 1;
        }

        output.WriteLine($"difficulty: {sorted.Count} plays in {wall:F0} s of wall time; {stem}{written}");
        foreach (var f in failures.OrderBy(f => f, StringComparer.Ordinal)) errors.WriteLine("holefall: difficulty: " + f);
        return failures.IsEmpty ? 0 : 1;
    }

    /// <summary>The report's file name without the extension the caller may have given.</summary>
    public static string Stem(string file)
    {
        string ext = Path.GetExtension(file);
        return ext is ".json" or ".csv" or ".png" ? file[..^ext.Length] : file;
    }

    public static IReadOnlyList<Row> Summarise(IReadOnlyList<Play> plays, DifficultyOptions d)
    {
        var rows = new List<Row>();
        foreach (var group in plays.GroupBy(p => (p.Level, p.Skill)).OrderBy(g => g.Key.Level).ThenBy(g => SkillOrder(g.Key.Skill, d)))
        {
            var all = group.ToList();
            var wins = all.Where(p => p.Result == LevelLog.Won).Select(p => p.Seconds).Order().ToList();
            var losses = all.Where(p => p.Result != LevelLog.Won).ToList();
            double limit = all[0].Limit;
            rows.Add(new Row(
                group.Key.Level,
                group.Key.Skill,
                all.Count,
                (double)wins.Count / all.Count,
                (double)wins.Count(s => s <= limit) / all.Count,
                wins.Count > 0 ? Quantile(wins, 0.5) : null,
                wins.Count > 0 ? Quantile(wins, 0.9) : null,
                (double)all.Count(p => p.Bombs > 0) / all.Count,
                losses.Count > 0 ? losses.Average(p => p.BoxesLeft) : null,
                limit));
        }

        return rows;
    }

    /// <summary>The q-th quantile of sorted values, interpolated between the nearest two.</summary>
    public static double Quantile(IReadOnlyList<double> sorted, double q)
    {
        double at = q * (sorted.Count - 1);
        int lo = (int)Math.Floor(at);
        int hi = Math.Min(lo + 1, sorted.Count - 1);
        return sorted[lo] + ((sorted[hi] - sorted[lo]) * (at - lo));
    }

    private static int SkillOrder(string skill, DifficultyOptions d)
    {
        for (int i = 0; i < d.Skills.Count; i++)
        {
            if (d.Skills[i].Name == skill) return i;
        }

        return d.Skills.Count;
    }

    private static double? TimeLimit(string content, int level)
    {
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(Path.Combine(content, "scenes", "levels", $"{level}.json")), documentOptions: new() { CommentHandling = JsonCommentHandling.Skip });
            return node?["timeLimit"] is JsonValue v && v.TryGetValue(out double limit) ? limit : Holefall.Game.Flow.LevelCheck.BaseTimeLimit;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    private static (Play? Play, string? Fault) PlayOnce(int level, HandSkill skill, int seed, double limit, string content, HostOptions host, string scratch)
    {
        string dir = Path.Combine(scratch, $"{level}-{skill.Name}-{seed}");
        Directory.CreateDirectory(dir);
        string report = Path.Combine(dir, "report.json");
        string I(double v) => v.ToString(CultureInfo.InvariantCulture);
        var args = new List<string>
        {
            "--headless", "--deterministic", "--single-thread", "--level", I(level), "--autoplay", "1", "--autoplay-once",
            "--autoplay-skill", skill.Name, "--seed", I(seed), "--frames", I((int)(((limit * GiveUpAfter) + BootSeconds) * 60)),
            "--data-dir", Path.Combine(dir, "data"), "--content", content, "--report", report,
            // Events go nowhere: nothing listens on the discard port.
            "--endpoint", "http://127.0.0.1:9/events",
        };
        var (code, stderr) = Child(args);
        try
        {
            if (code != 0 || !File.Exists(report)) return (null, $"the run failed (exit {code}): {Last(stderr)}");
            var r = JsonNode.Parse(File.ReadAllText(report))!;
            var first = r["levels"]?.AsArray().FirstOrDefault();
            if (first is null || (int?)first["level"] != level) return (null, "the level was not played");
            string result = (string?)first["result"] ?? LevelLog.Unfinished;
            double seconds = (double?)first["seconds"] ?? 0;
            int left = (int?)r["objects"]?["box"]?["active"] ?? 0;
            int bombs = (int?)r["objects"]?["bomb"]?["below"] ?? 0;
            return (new Play(level, skill.Name, seed, result, Math.Round(seconds, 2), result == LevelLog.Won ? 0 : left, bombs, limit), null);
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException or FormatException)
        {
            return (null, $"its report could not be read: {e.Message}");
        }
        finally
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
                // the whole scratch folder goes at the end
            }
        }
    }

    private static string Last(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? "no message" : string.Join(" | ", lines.TakeLast(3));
    }

    /// <summary>Starts this program again with the arguments; the exit code and what it wrote to standard error.</summary>
    private static (int Code, string Errors) Child(IReadOnlyList<string> args)
    {
        string self = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(self) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Run through the dotnet host: the program's own assembly comes first.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(DifficultyReport).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (k, v) in Quick) start.Environment[k] = v;
        using var p = Process.Start(start)!;
        p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return (p.ExitCode, err.Result);
    }

    private static string Json(IReadOnlyList<Row> rows, IReadOnlyList<Play> plays, DifficultyOptions d, double wall, int failed)
    {
        var root = new JsonObject
        {
            ["runsPerLevel"] = d.Runs,
            ["skills"] = new JsonArray([.. d.Skills.Select(s => (JsonNode)s.Name)]),
            ["giveUpAfter"] = GiveUpAfter,
            ["jobs"] = d.Jobs,
            ["wallSeconds"] = Math.Round(wall, 1),
            ["failedRuns"] = failed,
            ["rows"] = new JsonArray([.. rows.Select(r => (JsonNode)new JsonObject
            {
                ["level"] = r.Level,
                ["skill"] = r.Skill,
                ["runs"] = r.Runs,
                ["winRate"] = Math.Round(r.WinRate, 3),
                ["winRateInLimit"] = Math.Round(r.WinRateInLimit, 3),
                ["medianWinSeconds"] = Round(r.MedianWin),
                ["p90WinSeconds"] = Round(r.P90Win),
                ["timeLimit"] = r.Limit,
                ["bombsMet"] = Math.Round(r.BombsMet, 3),
                ["boxesLeftAtLoss"] = Round(r.BoxesLeftAtLoss),
            })]),
            ["plays"] = new JsonArray([.. plays.Select(p => (JsonNode)new JsonObject
            {
                ["level"] = p.Level,
                ["skill"] = p.Skill,
                ["seed"] = p.Seed,
                ["result"] = p.Result,
                ["seconds"] = p.Seconds,
                ["boxesLeft"] = p.BoxesLeft,
                ["bombs"] = p.Bombs,
            })]),
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    public static string Csv(IReadOnlyList<Row> rows)
    {
        var sb = new StringBuilder("level,skill,runs,win_rate,win_rate_in_limit,median_win_s,p90_win_s,time_limit_s,bombs_met,boxes_left_at_loss\n");
        string F(double? v) => v is { } x ? x.ToString("0.###", CultureInfo.InvariantCulture) : "";
        foreach (var r in rows)
            sb.Append(CultureInfo.InvariantCulture, $"{r.Level},{r.Skill},{r.Runs},{F(r.WinRate)},{F(r.WinRateInLimit)},{F(Round(r.MedianWin))},{F(Round(r.P90Win))},{F(r.Limit)},{F(r.BombsMet)},{F(Round(r.BoxesLeftAtLoss))}\n");
        return sb.ToString();
    }

    private static double? Round(double? v) => v is { } x ? Math.Round(x, 2) : null;
}
