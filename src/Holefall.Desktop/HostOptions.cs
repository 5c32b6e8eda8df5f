using System.CommandLine;
using System.CommandLine.Parsing;
using Holefall.CommandLine;

namespace Holefall.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record HostOptions
{
    public const int LastLevel = Holefall.Game.Flow.SceneLoader.LastLevel;

    public string DataDirectory { get; init; } = DataDirectories.Default();

    /// <summary>The data folder was named on the command line (a replay otherwise plays in a fresh one).</summary>
    public bool DataDirectoryGiven { get; init; }

    /// <summary>The command line as given, for the log file's first lines.</summary>
    public IReadOnlyList<string> Arguments { get; init; } = [];

    /// <summary>A recorded run to play back headless instead of reading input.</summary>
    public string? ReplayFile { get; init; }

    /// <summary>Test only: throw at this frame, on a worker thread or (with <see cref="TestCrashOnMain"/>) on the main one.</summary>
    public long? TestCrashFrame { get; init; }

    public bool TestCrashOnMain { get; init; }

    /// <summary>Write the game's icon files (PNG sizes, .ico, .icns) into this folder and exit (the build script's).</summary>
    public string? WriteIcons { get; init; }

    /// <summary>Level to start in: stored as the level reached, then opened by the boot scene.</summary>
    public int? Level { get; init; }

    /// <summary>Scene to start in by name (test and benchmark scenes); wins over <see cref="Level"/>.</summary>
    public string? Scene { get; init; }

    public int Seed { get; init; } = 12345;

    public bool Deterministic { get; init; }

    /// <summary>Physics steps on the main thread alone: the same game, less processor time when many runs go side by side.</summary>
    public bool SingleThread { get; init; }

    public bool Headless { get; init; }

    /// <summary>Each frame advances exactly 1/60 s of game time and is drawn as fast as the machine goes (tests, replays).</summary>
    public bool FixedStep { get; init; }

    /// <summary>The game's clock is not real time: headless, or a fixed-step window.</summary>
    public bool VirtualClock => Headless || FixedStep;

    /// <summary>Exit after this many frames; null runs until closed.</summary>
    public long? Frames { get; init; }

    public string? InputScript { get; init; }

    public string? ReportFile { get; init; }

    public string? ScreenshotFile { get; init; }

    /// <summary>Content folder; null finds the one beside the executable.</summary>
    public string? ContentDirectory { get; init; }

    public string? Endpoint { get; init; }

    /// <summary>The autopilot plays, through the same fingers and buttons as a player.</summary>
    public bool Autoplay { get; init; }

    /// <summary>With the autopilot: end the run once this many levels are won; null plays on.</summary>
    public int? AutoplayWins { get; init; }

    /// <summary>Whose hands the autopilot plays with.</summary>
    public HandSkill AutoplaySkill { get; init; } = HandSkill.Expert;

    /// <summary>With the autopilot: end the run once the first level played is decided, won or lost.</summary>
    public bool AutoplayOnce { get; init; }

    /// <summary>Play every level many times per skill in child runs and write the difficulty table and chart here.</summary>
    public DifficultyOptions? Difficulty { get; init; }

    /// <summary>Render the start of every level into this PNG (a grid of thumbnails) and exit.</summary>
    public string? ContactSheet { get; init; }

    /// <summary>Objects whose world and screen positions the report lists (by name).</summary>
    public IReadOnlyList<string> Track { get; init; } = [];

    /// <summary>The scene every run starts in; it brings up the services and opens the stored level.</summary>
    public const string BootScene = "boot";
}

/// <summary>Reads the command line.</summary>
internal static class HostCommandLine
{
    /// <summary>Exit code for a command line or script that cannot be used.</summary>
    public const int UsageError = CommandLineOutcome.UsageError;

    private const string Name = "holefall";

    public static ParsedCommandLine<HostOptions> Parse(IReadOnlyList<string> args)
    {
        var dataDir = new Option<string>("--data-dir") { Description = "Folder for saves and records (default: the user's data folder)", HelpName = "DIR" };
        var level = new Option<int?>("--level")
        {
            Description = $"Start in level N (0-{HostOptions.LastLevel}): stored as the level reached, then opened through the boot screen",
            HelpName = "N",
            CustomParser = ParseLevel,
        };
        var scene = new Option<string>("--scene") { Description = "Start in the named scene (a test or benchmark scene such as crates_1000) instead of the boot screen", HelpName = "NAME" };
        var seed = new Option<int>("--seed") { Description = "Seed of the game's random numbers", HelpName = "N", DefaultValueFactory = _ => 12345 };
        var singleThread = new Option<bool>("--single-thread") { Description = "Physics on the main thread alone: the same game, less processor time when many runs go side by side" };
        var deterministic = new Option<bool>("--deterministic") { Description = "Runs that repeat exactly: deterministic physics and, headless or with --fixed-step, frames that wait for the game's network answers (slower)" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window on a virtual 540x960 screen at a fixed 1/60 s step" };
        var fixedStep = new Option<bool>("--fixed-step") { Description = "Window frames of exactly 1/60 s of game time, drawn as fast as possible (repeatable runs)" };
        var frames = new Option<long?>("--frames") { Description = "Exit after N frames", HelpName = "N", CustomParser = ParseFrames };
        var input = new Option<string>("--input") { Description = "Scripted fingers, keys, a gamepad stick and button presses", HelpName = "FILE" };
        var report = new Option<string>("--report") { Description = "Write a JSON summary of the run at exit", HelpName = "FILE" };
        var screenshot = new Option<string>("--screenshot") { Description = "Write a PNG of the last frame before exit", HelpName = "FILE" };
        var content = new Option<string>("--content") { Description = "The game's content folder (default: the one beside the program)", HelpName = "DIR" };
        var endpoint = new Option<string>("--endpoint") { Description = "URL that analytics batches are posted to", HelpName = "URL" };
        var track = new Option<string[]>("--track") { Description = "List this object's world and screen position in the report (repeatable)", HelpName = "NAME", AllowMultipleArgumentsPerToken = false };

        var contactSheet = new Option<string>("--contact-sheet") { Description = "Render the start of every level into one PNG (a grid of numbered thumbnails) and exit; needs a window", HelpName = "FILE" };
        var replay = new Option<string>("--replay")
        {
            Description = "Play a recorded run back headless to the same outcome (every run records replays/last.replay in the data folder; a crash leaves crash-<time>.replay)",
            HelpName = "FILE",
        };
        var testCrash = new Option<string>("--test-crash")
        {
            Description = "Test only: an unhandled exception at frame N on a worker thread ('main:N' on the main thread)",
            HelpName = "N",
            Hidden = true,
        };
        var writeIcons = new Option<string>("--write-icons")
        {
            Description = "Write the game's icon (PNG at 48, 128, 256 and 512 px, .ico, .icns) into DIR and exit",
            HelpName = "DIR",
            Hidden = true,
        };
        var autoplay = new Option<int?>("--autoplay")
        {
            Description = "The autopilot plays; with N, the run ends once it has won N levels",
            HelpName = "N",
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = ParseAutoplay,
        };

        var skill = new Option<string>("--autoplay-skill")
        {
            Description = "Whose hands the autopilot plays with: casual, steady or expert (the default: exact and at once); --seed varies them",
            HelpName = "SKILL",
        };
        var once = new Option<bool>("--autoplay-once") { Description = "With --autoplay: the run ends once the first level is decided, won or lost" };
        var difficulty = new Option<string>("--difficulty")
        {
            Description = "Play every level headless many times per skill, side by side, and write FILE.json, FILE.csv and FILE.png (win rate and times per level and skill)",
            HelpName = "FILE",
        };
        var runs = new Option<int>("--difficulty-runs") { Description = "With --difficulty: plays of each level per skill (seeds 1 to N)", HelpName = "N", DefaultValueFactory = _ => 10 };
        var skills = new Option<string>("--difficulty-skills") { Description = "With --difficulty: the skills, comma separated", HelpName = "LIST", DefaultValueFactory = _ => "casual,steady,expert" };
        var levels = new Option<string>("--difficulty-levels") { Description = $"With --difficulty: the levels, e.g. 0-9,20 (default 0-{HostOptions.LastLevel})", HelpName = "LIST" };
        var jobs = new Option<int>("--difficulty-jobs") { Description = "With --difficulty: runs side by side (default: the processor count)", HelpName = "N" };

        var root = new RootCommand(
            "Holefall: drag the hole, swallow every box, avoid the bombs." + Environment.NewLine + Environment.NewLine
            + "Saves, the log of each run (logs/, the last 10), crash reports (crash-<time>.txt) and the replay of the last run" + Environment.NewLine
            + "(replays/last.replay) are kept in the data folder: " + DataDirectories.Default() + " unless --data-dir names another.")
        {
            dataDir, level, scene, seed, deterministic, singleThread, headless, fixedStep, frames, input, report, screenshot, content, endpoint, track, autoplay, skill, once, difficulty, runs, skills, levels, jobs, contactSheet, replay, testCrash, writeIcons,
        };

        var result = root.Parse(args);
        if (CommandLineOutcome.Settled<HostOptions>(result, Name) is { } settled) return settled;

        long? crashFrame = null;
        bool crashOnMain = false;
        if (NonEmpty(result.GetValue(testCrash)) is { } crash)
        {
            crashOnMain = crash.StartsWith("main:", StringComparison.Ordinal);
            if (!long.TryParse(crashOnMain ? crash[5..] : crash, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long at))
                return new ParsedCommandLine<HostOptions>(null, UsageError, "", $"holefall: --test-crash takes a frame number, or main:N (got '{crash}'){Environment.NewLine}");
            crashFrame = at;
        }

        var handSkill = HandSkill.Expert;
        if (NonEmpty(result.GetValue(skill)) is { } skillName && (handSkill = HandSkill.Named(skillName)!) is null)
            return new ParsedCommandLine<HostOptions>(null, UsageError, "", $"holefall: --autoplay-skill is casual, steady or expert (got '{skillName}'){Environment.NewLine}");

        DifficultyOptions? difficultyRun = null;
        if (NonEmpty(result.GetValue(difficulty)) is { } difficultyFile)
        {
            var (made, fault) = DifficultyOptions.From(difficultyFile, result.GetValue(runs), result.GetValue(skills), result.GetValue(levels), result.GetValue(jobs));
            if (fault is not null) return new ParsedCommandLine<HostOptions>(null, UsageError, "", $"holefall: {fault}{Environment.NewLine}");
            difficultyRun = made;
        }

        var options = new HostOptions
        {
            DataDirectory = NonEmpty(result.GetValue(dataDir)) ?? DataDirectories.Default(),
            DataDirectoryGiven = NonEmpty(result.GetValue(dataDir)) is not null,
            Arguments = [.. args],
            ReplayFile = NonEmpty(result.GetValue(replay)),
            TestCrashFrame = crashFrame,
            TestCrashOnMain = crashOnMain,
            WriteIcons = NonEmpty(result.GetValue(writeIcons)),
            Level = result.GetValue(level),
            Scene = result.GetValue(scene),
            Seed = result.GetValue(seed),
            Deterministic = result.GetValue(deterministic),
            SingleThread = result.GetValue(singleThread),
            Headless = result.GetValue(headless),
            FixedStep = result.GetValue(fixedStep),
            Frames = result.GetValue(frames),
            InputScript = NonEmpty(result.GetValue(input)),
            ReportFile = NonEmpty(result.GetValue(report)),
            ScreenshotFile = NonEmpty(result.GetValue(screenshot)),
            ContentDirectory = NonEmpty(result.GetValue(content)),
            Endpoint = NonEmpty(result.GetValue(endpoint)),
            Track = result.GetValue(track) ?? [],
            ContactSheet = NonEmpty(result.GetValue(contactSheet)),
            Autoplay = result.GetResult(autoplay) is not null,
            AutoplayWins = result.GetValue(autoplay) is { } wins && wins > 0 ? wins : null,
            AutoplaySkill = handSkill,
            AutoplayOnce = result.GetValue(once),
            Difficulty = difficultyRun,
        };
        return CommandLineOutcome.Run(options);
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    private static long? ParseFrames(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (!long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long n))
        {
            r.AddError($"--frames must be a whole number of frames, 0 or more (got '{text}')");
            return null;
        }

        return n;
    }

    private static int? ParseAutoplay(ArgumentResult r)
    {
        if (r.Tokens.Count == 0) return 0;
        var text = r.Tokens[0].Value;
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n < 1)
        {
            r.AddError($"--autoplay takes the number of levels to win, 1 or more (got '{text}')");
            return null;
        }

        return n;
    }

    private static int? ParseLevel(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n > HostOptions.LastLevel)
        {
            r.AddError($"--level must be a level number from 0 to {HostOptions.LastLevel} (got '{text}')");
            return null;
        }

        return n;
    }
}
