using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Holefall.Engine;

/// <summary>
/// The runtime's one background thread for the disk: jobs run one at a time, in the order they were
/// handed over, so a frame never waits for a write and what one part of the game writes before
/// another (an event record before the setting that depends on its delivery) reaches the disk first.
/// </summary>
/// <remarks>
/// Jobs must not touch the game's state; they report through <see cref="Report"/>, whose lines reach
/// the runtime's log on the main thread at the next frame or at <see cref="WaitIdle"/>.
/// </remarks>
public sealed class DiskWriter : IDisposable
{
    private readonly Queue<Action> _jobs = new();
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> _reports = new();
    private readonly object _gate = new();
    private readonly LogBook _log;
    private Thread? _thread;
    private long _enqueued;
    private long _finished;
    private bool _stopping;

    internal DiskWriter(LogBook log) => _log = log;

    /// <summary>True when every job handed over has finished.</summary>
    public bool IsIdle => Interlocked.Read(ref _finished) == Interlocked.Read(ref _enqueued);

    /// <summary>Hands a job to the writer thread; it runs after every job handed over before it.</summary>
    public void Enqueue(Action job)
    {
        ArgumentNullException.ThrowIfNull(job);
        lock (_gate)
        {
            if (_stopping) throw new ObjectDisposedException(nameof(DiskWriter));
            _jobs.Enqueue(job);
            _enqueued++;
            if (_thread is null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "holefall-disk" };
                _thread.Start();
            }

            Monitor.Pulse(_gate);
        }
    }

    /// <summary>
    /// Waits until every job handed over before this call has finished, or the limit passes; then
    /// writes the jobs' reports to the log. True when they all finished. Called on the main thread.
    /// </summary>
    public bool WaitIdle(TimeSpan? limit = null)
    {
        long target;
        lock (_gate) target = _enqueued;
        var deadline = limit is { } l ? DateTime.UtcNow + l : DateTime.MaxValue;
        lock (_gate)
        {
            while (_finished < target)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) break;
                Monitor.Wait(_gate, left > TimeSpan.FromSeconds(1) ? TimeSpan.FromSeconds(1) : left);
            }
        }

        DrainReports();
        return Interlocked.Read(ref _finished) >= target;
    }

    /// <summary>A line for the runtime's log, from a job (any thread).</summary>
    public void Report(LogLevel level, string text) => _reports.Enqueue((level, text));

    /// <summary>Moves the jobs' reports into the log (main thread).</summary>
    internal void DrainReports()
    {
        while (_reports.TryDequeue(out var r)) _log.Write(r.Level, r.Text);
    }

    private void Run()
    {
        while (true)
        {
            Action job;
            lock (_gate)
            {
                while (_jobs.Count == 0)
                {
                    if (_stopping) return;
                    Monitor.Wait(_gate);
                }

                job = _jobs.Dequeue();
            }

            try
            {
                job();
            }
            catch (Exception e)
            {
                Report(LogLevel.Error, $"Disk: a write failed: {e.GetType().Name}: {e.Message}");
            }

            lock (_gate)
            {
                _finished++;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Waits for every job, then ends the thread.</summary>
    public void Dispose()
    {
        WaitIdle();
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }

        _thread?.Join(TimeSpan.FromSeconds(5));
    }

    // ---- helpers for jobs ----

    /// <summary>
    /// Writes a whole file atomically: a temporary file beside it is written and flushed to the disk,
    /// renamed over the target, and the folder is synced so the rename itself survives a power cut.
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes) => WriteAtomic(path, [bytes.ToArray()]);

    /// <inheritdoc cref="WriteAtomic(string, ReadOnlySpan{byte})"/>
    public static void WriteAtomic(string path, IReadOnlyList<ArraySegment<byte>> pieces)
    {
        var tmp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                foreach (var p in pieces) fs.Write(p);
                fs.Flush(flushToDisk: true);
            }

            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }

        SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>Deletes a file if it is there; false when it could not be deleted.</summary>
    public static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Flushes a folder's entries (new names, renames, deletions) to the disk, where the system allows it.</summary>
    public static void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return;
        int fd = Native.open(folder, 0 /* O_RDONLY */);
        if (fd < 0) return;
        Native.fsync(fd);
        Native.close(fd);
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc")]
        public static extern int close(int fd);
    }
}
