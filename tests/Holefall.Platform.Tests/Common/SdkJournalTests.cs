/*
 * Checks the journals that record what each SDK was sent, in memory and as one JSON object per
 * line under sdk/ in the data directory. Tests send through the SDKs' static calls, make the run
 * flush by disposing or pausing it, then parse the files with ReadLines. Lines are buffered, so
 * reading comes after that flush. Tests that read after quitting call Dispose themselves, in the
 * middle of the test, instead of leaving it to a using.
 */
using System.Text.Json.Nodes;
using Holefall.Engine;
using Holefall.Platform.Common;
using Holefall.Platform.Corvid;
using Holefall.Platform.Metrics;
using Holefall.Platform.Nimbus;
using Holefall.Platform.Tally;

namespace Holefall.Platform.Tests.Common;

public sealed class SdkJournalTests
{
    [Fact]
    public void What_each_sdk_was_sent_is_written_as_json_lines_under_the_data_directory()
    {
        var run = new SdkRun();
        NimbusAnalytics.LogEvent("level_start", new Parameter("level", "3"));
        NimbusAnalytics.LogEvent("app_revenue", new Parameter("value", 0.0025), new Parameter("currency", "USD"));
        MetricsClient.SharedInstance.ReportEvent("level_start", new Dictionary<string, object> { ["level"] = "3" });
        var ev = new TallyEvent("tok123");
        ev.SetRevenue(0.5, "USD");
        TallySdk.TrackEvent(ev);
        CorvidSdk.LogAppEvent("level_start", null, new Dictionary<string, object> { ["level"] = "3" });
        run.Frame();
        run.Dispose(); // quitting flushes the files

        var nimbus = ReadLines(run.DataPath("sdk/nimbus.jsonl"));
        Assert.Equal(2, nimbus.Count);
        Assert.Equal("event", (string?)nimbus[0]["kind"]);
        Assert.Equal("level_start", (string?)nimbus[0]["name"]);
        Assert.Equal("3", (string?)nimbus[0]["params"]!["level"]);
        // Value types survive the trip: the level was handed over as a string and stays one, while
        // the double is written as a JSON number.
        Assert.Equal(0.0025, (double)nimbus[1]["params"]!["value"]!);
        Assert.Equal("tok123", (string?)ReadLines(run.DataPath("sdk/tally.jsonl"))[0]["token"]);
        Assert.Single(ReadLines(run.DataPath("sdk/metrics.jsonl")));
        Assert.Single(ReadLines(run.DataPath("sdk/corvid.jsonl")));
    }

    [Fact]
    public void What_is_sent_while_other_services_quit_after_the_files_closed_still_reaches_disk()
    {
        var run = new SdkRun();
        NimbusAnalytics.LogEvent("start_app");
        run.Frame();
        // The component logs from OnQuit, so its record is made while Dispose is already shutting
        // the runtime down. Finding both names in order shows that the late line is appended and
        // does not replace the earlier one.
        new GameObject("LateService").AddComponent<LogsOnQuit>();
        run.Frame();
        run.Dispose();
        Assert.Equal(["start_app", "quit_app"], ReadLines(run.DataPath("sdk/nimbus.jsonl")).Select(l => (string?)l["name"]));
    }

    [Fact]
    public void A_later_run_appends_to_the_same_files()
    {
        var first = new SdkRun();
        NimbusAnalytics.LogEvent("start_app");
        first.Dispose();
        // Passing the first run's directory makes both runs share one file. The file grows to two
        // lines while the in-memory list starts again at one.
        using (var second = new SdkRun(first.DataDirectory))
        {
            NimbusAnalytics.LogEvent("start_app");
            Assert.Single(NimbusAnalytics.Logged); // memory is per run
        }

        Assert.Equal(2, ReadLines(first.DataPath("sdk/nimbus.jsonl")).Count);
    }

    [Fact]
    public void Without_a_data_directory_records_stay_in_memory()
    {
        using var run = new SdkRun(useDataDirectory: false);
        NimbusAnalytics.LogEvent("start_app");
        var journal = SdkJournal.For("nimbus");
        Assert.Null(journal.FilePath);
        Assert.Single(journal.OfKind("event"));
    }

    [Fact]
    public void Buffered_lines_reach_the_file_when_the_application_is_paused()
    {
        using var run = new SdkRun();
        NimbusAnalytics.LogEvent("background_app");
        run.Frame();
        // The run is still alive at the read below, so it is the pause, not quitting, that puts
        // the line on disk.
        run.Runtime.Pause(true);
        Assert.Single(ReadLines(run.DataPath("sdk/nimbus.jsonl")));
    }

    [Fact]
    public void A_record_file_past_its_limit_is_set_aside_once_and_a_new_one_begun()
    {
        var run = new SdkRun();
        var journal = SdkJournal.For("nimbus");
        // Set before the first event, so that the limit holds for all 200 records.
        journal.MaxFileBytes = 4096;
        for (int i = 0; i < 200; i++) NimbusAnalytics.LogEvent("level_start", new Parameter("level", i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        run.Dispose();

        var current = new FileInfo(journal.FilePath!);
        var previous = new FileInfo(journal.PreviousFilePath!);
        Assert.InRange(current.Length, 1, 4096);
        // The lower bound shows that a file is set aside only when it is nearly full, the upper
        // one that it does not grow past the limit first.
        Assert.InRange(previous.Length, 3000, 4096);
        Assert.Equal(["sdk/nimbus.1.jsonl", "sdk/nimbus.jsonl"], Directory.GetFiles(run.DataPath("sdk")).Select(f => "sdk/" + Path.GetFileName(f)).Order());
        // Nothing torn: the newest records are the last lines of the current file, whole.
        Assert.Equal("199", (string?)ReadLines(journal.FilePath!)[^1]["params"]!["level"]);
    }

    private sealed class LogsOnQuit : Behaviour
    {
        protected override void OnQuit() => NimbusAnalytics.LogEvent("quit_app");
    }

    /// <summary>
    /// Parses each line by itself. A torn or blank line makes the parse throw instead of being
    /// skipped, so each test that reads a file also checks that its lines are whole.
    /// </summary>
    private static List<JsonObject> ReadLines(string path)
    {
        // Sharing for writing as well lets the file be opened while a running journal may still
        // hold it, as in the pause test.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var lines = new List<JsonObject>();
        while (reader.ReadLine() is { } line) lines.Add((JsonObject)JsonNode.Parse(line)!);
        return lines;
    }
}
