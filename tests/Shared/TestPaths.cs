using System.Diagnostics;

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

    private static readonly string Base = Path.Combine(Path.GetTempPath(), "holefall-tests");

    // One folder per test process, removed when the process exits; what a killed run left is removed by a later one.
    private static readonly Lazy<string> RunRoot = new(() =>
    {
        RemoveLeftovers();
        var root = Path.Combine(Base, $"run-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(root);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TryDelete(root);
        return root;
    });

    public static string Repo => RepoRoot.Value;

    public static string Content => Path.Combine(Repo, "content");

    /// <summary>A new empty folder under the system's temp folder, removed when the test process exits.</summary>
    public static string NewScratchDir(string label = "t")
    {
        var dir = Path.Combine(RunRoot.Value, $"{label}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Copies <paramref name="from"/> and everything below it into <paramref name="to"/> (made when missing).</summary>
    public static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>Folders of test processes that no longer run, and loose folders older than a day.</summary>
    private static void RemoveLeftovers()
    {
        try
        {
            if (!Directory.Exists(Base)) return;
            foreach (var dir in Directory.EnumerateDirectories(Base))
            {
                var name = Path.GetFileName(dir);
                var parts = name.Split('-');
                bool stale = parts is ["run", var pid, _]
                    ? int.TryParse(pid, out int id) && !IsRunning(id)
                    : Directory.GetLastWriteTimeUtc(dir) < DateTime.UtcNow.AddDays(-1);
                if (stale) TryDelete(dir);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Cleaning up is a courtesy; a test never fails for it.
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private static void TryDelete(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Still in use (a child process not yet gone): a later run removes it.
        }
    }
}
