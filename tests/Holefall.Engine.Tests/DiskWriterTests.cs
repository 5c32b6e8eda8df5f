/*
 * Checks the runtime's disk queue, which runs jobs away from the caller, and the static helpers
 * that replace or delete a file. The queue tests hold a job back with an event, so its state is
 * known while WaitIdle or Dispose is examined. Such an event must be set before an unlimited wait,
 * or the test would hang. The file tests list the whole folder afterwards, so a leftover temporary
 * file of any name is noticed.
 */
using System.Diagnostics;
using Holefall.Tests;

namespace Holefall.Engine.Tests;

public sealed class DiskWriterTests
{
    [Fact]
    public void A_wait_with_a_limit_gives_up_on_a_job_that_hangs_and_reports_it_unfinished()
    {
        using var rt = new Runtime(new RuntimeOptions());
        using var release = new ManualResetEventSlim();
        rt.Disk.Enqueue(() => release.Wait());
        var watch = Stopwatch.StartNew();
        Assert.False(rt.Disk.WaitIdle(TimeSpan.FromMilliseconds(100)));
        // The bound is 90 ms for a 100 ms limit, to allow for timer granularity.
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(90), $"gave up after {watch.Elapsed.TotalMilliseconds} ms");
        Assert.False(rt.Disk.IsIdle);

        // Let the job go before the unlimited wait. The event is also disposed before the runtime,
        // as using works in reverse order, so the job must be past its Wait by then.
        release.Set();
        Assert.True(rt.Disk.WaitIdle());
        Assert.True(rt.Disk.IsIdle);
    }

    [Fact]
    public void A_job_that_throws_is_logged_and_the_jobs_after_it_still_run()
    {
        using var rt = new Runtime(new RuntimeOptions());
        bool ran = false;
        rt.Disk.Enqueue(() => throw new InvalidOperationException("the disk said no"));
        rt.Disk.Enqueue(() => ran = true);
        // A failed job still counts as done: WaitIdle returns true and the failure shows only in
        // the log.
        Assert.True(rt.Disk.WaitIdle());
        Assert.True(ran);
        Assert.Equal(["Disk: a write failed: InvalidOperationException: the disk said no"], rt.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
    }

    [Fact]
    public void Disposing_finishes_every_job_and_brings_their_reports_to_the_log()
    {
        var rt = new Runtime(new RuntimeOptions());
        var disk = rt.Disk;
        using var go = new ManualResetEventSlim();
        disk.Enqueue(() =>
        {
            go.Wait();
            disk.Report(LogLevel.Info, "last job done");
        });
        // Dispose waits for queued jobs, so it would block forever if the event were still unset.
        go.Set();
        disk.Dispose();
        // The report was made on the job's side; Dispose itself has to carry it to the log, as no
        // frame runs here.
        Assert.True(rt.Log.Contains("last job done"));
        Assert.Throws<ObjectDisposedException>(() => disk.Enqueue(() => { }));
        // The runtime is disposed with its disk already disposed, which must not throw.
        rt.Dispose();
        using var other = new Runtime(new RuntimeOptions());
        // A fresh runtime, so that the null argument and not the disposed state causes the
        // exception.
        Assert.Throws<ArgumentNullException>(() => other.Disk.Enqueue(null!));
    }

    [Fact]
    public void An_atomic_write_replaces_the_whole_file_and_leaves_nothing_beside_it()
    {
        var dir = TestPaths.NewScratchDir("disk");
        var path = Path.Combine(dir, "batch.json");
        // Longer than the new content, so an overwrite that did not shorten the file would leave a
        // tail behind. The first call joins its segments in order; the second passes the bytes as
        // a single span.
        File.WriteAllText(path, "an older and longer content");
        DiskWriter.WriteAtomic(path, [new ArraySegment<byte>("{\"a\":"u8.ToArray()), new ArraySegment<byte>("1}"u8.ToArray())]);
        Assert.Equal("{\"a\":1}", File.ReadAllText(path));
        DiskWriter.WriteAtomic(path, "2"u8);
        Assert.Equal("2", File.ReadAllText(path));
        Assert.Equal(["batch.json"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_failed_atomic_write_throws_and_removes_its_temporary_file()
    {
        var dir = TestPaths.NewScratchDir("disk");
        var path = Path.Combine(dir, "batch.json");
        Directory.CreateDirectory(path); // the rename cannot replace a folder
        Assert.ThrowsAny<IOException>(() => DiskWriter.WriteAtomic(path, "{}"u8));
        // The folder in the way makes the write fail only at the rename, when the temporary file
        // already exists; only the folder itself may remain.
        Assert.Equal(["batch.json"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
        Assert.True(Directory.Exists(path));
    }

    /// <summary>
    /// The result means "no file is there now", not "a file was deleted": a second call on the same
    /// path is true as well, while a folder gives false.
    /// </summary>
    [Fact]
    public void Deleting_says_whether_the_file_is_gone()
    {
        var dir = TestPaths.NewScratchDir("disk");
        var file = Path.Combine(dir, "f");
        File.WriteAllText(file, "x");
        var folder = Path.Combine(dir, "d");
        Directory.CreateDirectory(folder);

        Assert.True(DiskWriter.TryDelete(file));
        Assert.False(File.Exists(file));
        Assert.True(DiskWriter.TryDelete(file)); // already gone
        Assert.False(DiskWriter.TryDelete(folder)); // not a file: left alone
        Assert.True(Directory.Exists(folder));
    }
}
