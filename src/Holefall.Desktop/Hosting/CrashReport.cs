using System.Globalization;
using System.Text;

namespace Holefall.Desktop;

/// <summary>What a crash report tells about the run that crashed.</summary>
public sealed record CrashDetails(Exception Exception, string Thread, string Version, long Frame, string Scene, IReadOnlyList<string> RecentLog);

/// <summary>
/// Crash reports: <c>crash-&lt;time&gt;.txt</c> in the data folder with the exception, version,
/// platform, frame, scene and the last lines of the log, and beside it the replay of the run so far
/// (<c>crash-&lt;time&gt;.replay</c>). The next start tells the player once where the newest one is.
/// </summary>
public static class CrashReport
{
    public const string Prefix = "crash-";
    public const string Extension = ".txt";
    public const string ReplayExtension = ".replay";

    /// <summary>Names the newest report the player has been told about.</summary>
    public const string NoticedFile = "crash-noticed";

    /// <summary>Writes the report (and a copy of the replay, when there is one); returns the report's path.</summary>
    public static string Write(string dataDirectory, CrashDetails details, string? replayPath, DateTime utcNow)
    {
        Directory.CreateDirectory(dataDirectory);
        var name = RunLog.FreeStampedName(dataDirectory, Prefix, Extension, utcNow);
        var path = Path.Combine(dataDirectory, name + Extension);

        string? replayCopy = null;
        if (replayPath is not null && File.Exists(replayPath))
        {
            try
            {
                replayCopy = Path.Combine(dataDirectory, name + ReplayExtension);
                File.Copy(replayPath, replayCopy, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                replayCopy = null;
            }
        }

        File.WriteAllText(path, Text(details, replayCopy, utcNow), new UTF8Encoding(false));
        return path;
    }

    /// <summary>The report's text.</summary>
    public static string Text(CrashDetails d, string? replayCopy, DateTime utcNow)
    {
        var sb = new StringBuilder();
        sb.AppendLine("Holefall crash report");
        sb.AppendLine(CultureInfo.InvariantCulture, $"Time: {utcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC");
        sb.AppendLine(CultureInfo.InvariantCulture, $"Version: {d.Version}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"Platform: {RunLog.Platform()}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"Frame: {d.Frame}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"Scene: {d.Scene}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"Thread: {d.Thread}");
        sb.AppendLine("Replay: " + (replayCopy is null ? "(none)" : Path.GetFileName(replayCopy) + $" (play it with: holefall --replay {Path.GetFileName(replayCopy)})"));
        sb.AppendLine();
        sb.AppendLine("Exception:");
        sb.AppendLine(d.Exception.ToString());
        sb.AppendLine();
        sb.AppendLine(CultureInfo.InvariantCulture, $"Last {d.RecentLog.Count} log lines:");
        foreach (var line in d.RecentLog) sb.AppendLine(line);
        return sb.ToString();
    }

    /// <summary>
    /// The newest report the player has not been told about, marking it told; null when there is none.
    /// A folder that cannot be written tells nothing, rather than the same report at every start.
    /// </summary>
    public static string? TakeUnnoticed(string dataDirectory)
    {
        try
        {
            if (!Directory.Exists(dataDirectory)) return null;
            var newest = Directory.GetFiles(dataDirectory, Prefix + "*" + Extension)
                .Select(Path.GetFileName)
                .OrderByDescending(n => n, StringComparer.Ordinal)
                .FirstOrDefault();
            if (newest is null) return null;
            var marker = Path.Combine(dataDirectory, NoticedFile);
            if (File.Exists(marker) && File.ReadAllText(marker).Trim() == newest) return null;
            File.WriteAllText(marker, newest + "\n");
            return Path.Combine(dataDirectory, newest);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
