/*
 * Turns the command line's text into checked settings for a difficulty report. From tests the
 * counts, then the skills, then the levels through ParseLevels, and stops at the first fault. Its
 * result holds either options or a fault, never both.
 */
using System.Globalization;

namespace Holefall.Desktop;

/// <summary>What a difficulty report plays: levels, skills, plays of each and how many side by side.</summary>
public sealed record DifficultyOptions(string File, int Runs, IReadOnlyList<HandSkill> Skills, IReadOnlyList<int> Levels, int Jobs)
{
    /// <summary>Reads the command line's values; a fault is the message for the player.</summary>
    public static (DifficultyOptions? Options, string? Fault) From(string file, int runs, string? skills, string? levels, int jobs)
    {
        if (runs < 1) return (null, $"--difficulty-runs takes 1 or more (got {runs})");
        if (jobs < 0) return (null, $"--difficulty-jobs takes 1 or more (got {jobs})");

        var chosen = new List<HandSkill>();
        foreach (var name in (skills ?? "casual,steady,expert").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (HandSkill.Named(name) is not { } s) return (null, $"--difficulty-skills names casual, steady or expert (got '{name}')");
            // Named ignores case, so "casual,Casual" counts once. The order of first naming stays,
            // and the report sorts its rows by it.
            if (!chosen.Contains(s)) chosen.Add(s);
        }

        if (chosen.Count == 0) return (null, "--difficulty-skills names no skill");

        var (list, fault) = ParseLevels(levels);
        if (fault is not null) return (null, fault);
        // Zero jobs passes the check above and means one per processor.
        return (new DifficultyOptions(file, runs, chosen, list!, jobs == 0 ? Environment.ProcessorCount : jobs), null);
    }

    /// <summary>"0-9,20" as levels in order, each once.</summary>
    public static (IReadOnlyList<int>? Levels, string? Fault) ParseLevels(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return (Enumerable.Range(0, HostOptions.LastLevel + 1).ToList(), null);
        var set = new SortedSet<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // A single "7" serves as both ends. Only the first hyphen splits, so "1-2-3" leaves
            // "2-3" as an end, which Level refuses; "5-3" fails as a backward range.
            var ends = part.Split('-', 2, StringSplitOptions.TrimEntries);
            if (!Level(ends[0], out int from) || !Level(ends.Length == 2 ? ends[1] : ends[0], out int to) || to < from)
                return (null, $"--difficulty-levels takes levels from 0 to {HostOptions.LastLevel} and ranges such as 0-9 (got '{part}')");
            // The sorted set merges overlaps: "2,0-3" gives 0, 1, 2, 3.
            for (int n = from; n <= to; n++) set.Add(n);
        }

        return set.Count == 0 ? (null, "--difficulty-levels names no level") : ([.. set], null);
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so a minus sign fails to parse and no lower bound is
    /// needed.
    /// </summary>
    private static bool Level(string s, out int n) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n <= HostOptions.LastLevel;
}
