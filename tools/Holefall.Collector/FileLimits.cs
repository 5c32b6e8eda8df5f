using System.Runtime.InteropServices;

namespace Holefall.Collector;

/// <summary>How many connections the process's open-file limit leaves room for.</summary>
internal static class FileLimits
{
    // Files the collector opens after the start, beside its connections: the SQLite readers' pool, a PostgreSQL
    // pool of up to a hundred connections, the files of assemblies loaded late, and one for every thread the
    // runtime starts (it cannot start one without).
    private const long Reserve = 320;
    private const long Floor = 16;
    private const long Unbounded = 1 << 20;

    /// <summary>Connections that may be open at once: the limit less the files open now and the reserve.</summary>
    public static int ConnectionBudget()
    {
        long? limit = OpenFileLimit();
        if (limit is not long n)
        {
            return (int)Unbounded;
        }

        return (int)Math.Clamp(n - OpenNow() - Reserve, Floor, Unbounded);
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

    /// <summary>Descriptors the process holds now; where that cannot be read, a typical count at start.</summary>
    public static long OpenNow()
    {
        foreach (string folder in new[] { "/proc/self/fd", "/dev/fd" })
        {
            try
            {
                if (Directory.Exists(folder))
                {
                    return Directory.EnumerateFileSystemEntries(folder).LongCount();
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }

        return 256;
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
