using System.Runtime.InteropServices;

namespace Holefall.Collector;

/// <summary>How many connections the process's open-file limit leaves room for.</summary>
internal static class FileLimits
{
    // Files the collector itself needs beside its connections: its assemblies, the database and its WAL,
    // the checkpointer, a PostgreSQL pool of up to a hundred connections, logs.
    private const long Reserve = 512;
    private const long Floor = 64;

    public static long? ConnectionBudget()
    {
        long? limit = OpenFileLimit();
        return limit is long n ? Math.Max(Floor, n - Reserve) : null;
    }

    /// <summary>The soft RLIMIT_NOFILE (the runtime raises it to the hard limit at start), or null where there is none.</summary>
    public static long? OpenFileLimit()
    {
        int resource = OperatingSystem.IsLinux() ? 7 : OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 8 : -1;
        if (resource < 0)
        {
            return null;
        }

        try
        {
            return getrlimit(resource, out var limit) == 0 && limit.Current < long.MaxValue ? (long)limit.Current : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out RLimit limit);
}
