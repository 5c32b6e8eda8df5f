namespace Holefall.Desktop;

/// <summary>
/// A recorded run about to be played back: the recording, the options it plays with and the folder it
/// plays in. A replay plays in a folder of its own, deleted afterwards: the player's saves stay as they
/// are, and its events go nowhere (the recorded run sent them already).
/// </summary>
internal sealed class ReplayPlayback : IDisposable
{
    private readonly string? _temporaryFolder;

    private ReplayPlayback(RecordedRun recorded, HostOptions options, string? temporaryFolder)
    {
        Recorded = recorded;
        Options = options;
        _temporaryFolder = temporaryFolder;
    }

    public RecordedRun Recorded { get; }

    /// <summary>The command line's options as the recording overrides them: headless, its seed, its first scene.</summary>
    public HostOptions Options { get; }

    /// <summary>Reads the recording <paramref name="options"/> name; null with the reason printed when it cannot be played.</summary>
    public static ReplayPlayback? Open(HostOptions options, string path, TextWriter errors)
    {
        RecordedRun recorded;
        try
        {
            recorded = ReplayFormat.Read(path);
        }
        catch (ReplayException e)
        {
            errors.WriteLine("holefall: " + e.Message);
            return null;
        }

        var start = recorded.Start;
        string? folder = options.DataDirectoryGiven
            ? null
            : Path.Combine(Path.GetTempPath(), $"holefall-replay-{Environment.ProcessId}-{Guid.NewGuid():N}");
        return new ReplayPlayback(recorded, options with
        {
            Headless = true,
            FixedStep = false,
            Seed = start.Seed,
            Level = start.Level,
            Scene = start.Scene,
            Autoplay = false,
            InputScript = null,
            DataDirectory = folder ?? options.DataDirectory,
            Endpoint = options.Endpoint ?? GameHost.ReplayEndpoint,
            TestCrashFrame = null,
        }, folder);
    }

    public void Dispose()
    {
        if (_temporaryFolder is null) return;
        try
        {
            Directory.Delete(_temporaryFolder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temporary folder left behind does no harm.
        }
    }
}
