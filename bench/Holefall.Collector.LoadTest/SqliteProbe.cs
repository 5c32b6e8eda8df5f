using System.Globalization;

namespace Holefall.Collector.LoadTest;

/// <summary>
/// What the in-process SQLite collector costs while it is loaded: processor time of its writer thread per
/// stored record (steadier than records a second on a shared machine) and the largest the WAL file grew.
/// </summary>
internal sealed class SqliteProbe : IDisposable
{
    // The kernel keeps the first 15 bytes of a thread's name.
    private const string WriterThread = "collector datab";

    private readonly string _wal;
    private readonly CancellationTokenSource _stop = new();
    private Task? _sampler;
    private long _walPeak;
    private long _startNs;

    public SqliteProbe(string database) => _wal = database + "-wal";

    public void Start()
    {
        _startNs = WriterNs();
        _sampler = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                var wal = new FileInfo(_wal);
                if (wal.Exists)
                {
                    _walPeak = Math.Max(_walPeak, wal.Length);
                }

                try
                {
                    await Task.Delay(20, _stop.Token);
                }
                catch (OperationCanceledException)
                {
                }
            }
        });
    }

    public string Stop(long records)
    {
        long ns = WriterNs() - _startNs;
        _stop.Cancel();
        _sampler?.Wait();
        var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
        return string.Create(CultureInfo.InvariantCulture,
            $"writer {ns / 1e6:N0} ms of processor time = {(records > 0 ? ns / 1e3 / records : double.NaN):0.00} µs a record; largest WAL {_walPeak / 1e6:0.0} MB; load average {load}");
    }

    public void Dispose() => _stop.Dispose();

    /// <summary>Processor time the writer thread has used so far, from the kernel's scheduler figures.</summary>
    private static long WriterNs()
    {
        foreach (string task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                if (File.ReadAllText(Path.Combine(task, "comm")).TrimEnd() == WriterThread)
                {
                    return long.Parse(File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ')[0], CultureInfo.InvariantCulture);
                }
            }
            catch (IOException)
            {
                // The thread ended meanwhile.
            }
        }

        return 0;
    }
}
