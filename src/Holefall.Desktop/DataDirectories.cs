namespace Holefall.Desktop;

/// <summary>Where the game keeps its saves by default, and whether a folder can take them.</summary>
public static class DataDirectories
{
    public const string AppFolder = "holefall";

    /// <summary>XDG_DATA_HOME (else ~/.local/share) on Linux, the local application data folder elsewhere; then holefall.</summary>
    public static string Default() => Default(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The same, from the given environment and home folder.</summary>
    public static string Default(Func<string, string?> env, string home)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = env("XDG_DATA_HOME");
            // The XDG rules ignore a relative value.
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);
            return Path.Combine(home, ".local", "share", AppFolder);
        }

        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolder);
    }

    /// <summary>True when the folder exists and its entries can be listed.</summary>
    public static bool CanRead(string directory)
    {
        try
        {
            if (!Directory.Exists(directory)) return false;
            _ = Directory.GetFiles(directory);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Creates the folder and proves a file can be written there; the reason when it cannot.</summary>
    public static bool TryPrepare(string directory, out string? problem)
    {
        try
        {
            Directory.CreateDirectory(directory);
            var probe = Path.Combine(directory, $".write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = e.Message;
            return false;
        }
    }
}
