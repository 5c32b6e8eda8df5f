namespace Holefall.Tests;

/// <summary>Folders of the repository and fresh scratch folders for tests.</summary>
internal static class TestPaths
{
    private static readonly Lazy<string> RepoRoot = new(() =>
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Holefall.slnx"))) return d.FullName;
        }

        throw new InvalidOperationException("repository root (Holefall.slnx) not found above the test binaries");
    });

    public static string Repo => RepoRoot.Value;

    public static string Content => Path.Combine(Repo, "content");

    /// <summary>A new empty folder under the system's temp folder, removed when the process exits.</summary>
    public static string NewScratchDir(string label = "t")
    {
        var dir = Path.Combine(Path.GetTempPath(), "holefall-tests", $"{label}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }
}
