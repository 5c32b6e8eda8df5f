/*
 * Checks the log RunLog keeps for a run: a file in a folder under the data folder, and the latest
 * lines in memory. Open names the file after the start time it is given, writes four opening lines
 * and clears out older files; Write then adds to the file and to the lines Recent returns. When no
 * file can be made, Open reports the problem and the log still works from memory.
 */
using Holefall.Tests;

namespace Holefall.Desktop.Tests;

public sealed class RunLogTests
{
    private readonly string _dir = TestPaths.NewScratchDir("runlog");

    [Fact]
    public void Each_run_gets_a_file_opening_with_what_it_ran_and_the_ten_newest_stay()
    {
        var logs = Path.Combine(_dir, RunLog.Folder);
        Directory.CreateDirectory(logs);
        var start = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        for (int i = 0; i < 12; i++)
        {
            // The day in the name wraps after nine files, so name order and time order differ:
            // number 9 is named 20260301 like number 0, yet is newer than number 1. Clearing out
            // by name would remove 0, 9 and 1 instead of 0, 1 and 2.
            var old = Path.Combine(logs, $"{RunLog.Prefix}2026030{i % 9 + 1}-0000{i:00}{RunLog.Extension}");
            File.WriteAllText(old, "");
            File.SetLastWriteTimeUtc(old, start.AddMinutes(i));
        }

        using (var log = RunLog.Open(_dir, "9.8.7", ["--level", "3", "a b"], start.AddDays(1), out var problem))
        {
            Assert.Null(problem);
            log.Write(new Holefall.Engine.LogLine(Holefall.Engine.LogLevel.Error, "boom", 1.5));
        }

        var kept = Directory.GetFiles(logs).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        // Twelve old files and the new one make thirteen, so three have to go.
        Assert.Equal(RunLog.KeptFiles, kept.Length);
        Assert.Contains("holefall-20260302-120000.log", kept);
        // The newest nine of the old ones by time: the first three written went.
        foreach (int gone in new[] { 0, 1, 2 })
            Assert.DoesNotContain($"{RunLog.Prefix}2026030{gone % 9 + 1}-0000{gone:00}{RunLog.Extension}", kept);

        var lines = File.ReadAllLines(Path.Combine(logs, "holefall-20260302-120000.log"));
        Assert.Equal("Holefall 9.8.7, started 2026-03-02 12:00:00 UTC", lines[0]);
        Assert.StartsWith("Platform: ", lines[1], StringComparison.Ordinal);
        Assert.Equal("Command line: --level 3 \"a b\"", lines[2]);
        Assert.Equal("Data folder: " + _dir, lines[3]);
        Assert.Equal("    1.500 [error] boom", lines[4]);
    }

    [Fact]
    public void A_second_run_in_the_same_second_gets_its_own_file_and_the_recent_lines_are_bounded()
    {
        var at = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        using var a = RunLog.Open(_dir, "1", [], at, out _);
        // Opened while the first log is still open and with the same time, so a name made from the
        // time alone would clash.
        using var b = RunLog.Open(_dir, "1", [], at, out _);
        Assert.NotEqual(a.FilePath, b.FilePath);
        // Fifty lines more than fit: the oldest must make way, and the last one written has the
        // number RecentCapacity + 49.
        for (int i = 0; i < RunLog.RecentCapacity + 50; i++) a.Write("line " + i);
        var recent = a.Recent();
        Assert.Equal(RunLog.RecentCapacity, recent.Count);
        Assert.Equal("line " + (RunLog.RecentCapacity + 49), recent[^1]);
    }

    [Fact]
    public void A_folder_that_takes_no_file_keeps_the_lines_in_memory_and_says_why()
    {
        var blocked = Path.Combine(_dir, "blocked");
        Directory.CreateDirectory(blocked);
        // A file that already has the folder's name keeps the folder from being created.
        File.WriteAllText(Path.Combine(blocked, RunLog.Folder), "a file where the folder should be");
        using var log = RunLog.Open(blocked, "1", [], DateTime.UtcNow, out var problem);
        Assert.NotNull(problem);
        Assert.Null(log.FilePath);
        log.Write("still kept");
        Assert.Equal("still kept", log.Recent()[^1]);
    }
}
