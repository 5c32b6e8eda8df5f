using System.Globalization;

namespace Holefall.Collector.LoadTest;

/// <summary>
/// Processor time of processes, read from /proc (Linux only; elsewhere it reads zero): the database server's
/// whole tree, or given processes. Steadier than records a second on a busy machine.
/// </summary>
internal static class CpuMeter
{
    private static readonly double TicksPerSecond = 100;

    /// <summary>Seconds of processor time the server and its backends (live or ended) have used so far.</summary>
    public static double ServerSeconds(string dataFolder)
    {
        string pidFile = Path.Combine(dataFolder, "postmaster.pid");
        if (!File.Exists(pidFile) || !int.TryParse(File.ReadLines(pidFile).First(), out int postmaster))
        {
            return 0;
        }

        // Ended backends are counted in the postmaster's children's times once it has reaped them.
        double total = Seconds(postmaster, withChildren: true);
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (int.TryParse(Path.GetFileName(dir), out int pid) && pid != postmaster && Stat(pid) is { } f
                && int.Parse(f[1], CultureInfo.InvariantCulture) == postmaster)
            {
                total += Seconds(f, withChildren: false);
            }
        }

        return total;
    }

    public static double Seconds(IEnumerable<int> pids) => pids.Sum(p => Seconds(p, withChildren: true));

    /// <summary>The 1-minute load average, or NaN.</summary>
    public static double LoadAverage()
    {
        try
        {
            return double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return double.NaN;
        }
    }

    private static double Seconds(int pid, bool withChildren) => Stat(pid) is { } f ? Seconds(f, withChildren) : 0;

    // Fields after the command: state ppid ... utime(14) stime(15) cutime(16) cstime(17), counted from 1 in proc(5).
    private static double Seconds(string[] f, bool withChildren)
    {
        double ticks = long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
        if (withChildren)
        {
            ticks += long.Parse(f[13], CultureInfo.InvariantCulture) + long.Parse(f[14], CultureInfo.InvariantCulture);
        }

        return ticks / TicksPerSecond;
    }

    /// <summary>The fields of /proc/PID/stat after the command name (field 3 onwards), or null.</summary>
    private static string[]? Stat(int pid)
    {
        try
        {
            string text = File.ReadAllText($"/proc/{pid}/stat");
            return text[(text.LastIndexOf(')') + 2)..].Split(' ');
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
