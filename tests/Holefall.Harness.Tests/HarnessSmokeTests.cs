namespace Holefall.Harness.Tests;

/// <summary>
/// A few seconds of each proof harness, so the harnesses keep working; the figures come from
/// full runs outside the test command (see the harness's usage). The time limits only stop a
/// harness that hangs: each run ends at its count in about ten seconds on an idle machine, and a
/// busy one (the whole suite runs side by side) may need several times that.
/// </summary>
public sealed class HarnessSmokeTests
{
    [Fact]
    public void A_few_kills_while_the_store_is_written_leave_every_save_readable_and_whole()
    {
        var r = KillHarness.Run(kills: 5, TimeSpan.FromSeconds(180), padBytes: 64 * 1024, seed: 3, TextWriter.Null);

        Assert.Equal(5, r.Kills);
        Assert.Equal((0, 0, 0), (r.Unreadable, r.Lost, r.Torn));
    }

    [Fact]
    public void A_few_kills_while_the_sender_takes_over_an_old_outbox_lose_no_record()
    {
        var r = OutboxKillHarness.Run(kills: 5, TimeSpan.FromSeconds(180), seed: 3, TextWriter.Null);

        Assert.Equal(5, r.Kills);
        Assert.Equal((0, 0), (r.Lost, r.Twice));
    }

    [Fact]
    public void A_hundred_inputs_of_each_file_kind_crash_nothing_and_lose_nothing()
    {
        // The limit is shared out among the kinds (ten now): a busy machine gave the slowest one too little at 180 s.
        var results = Fuzzer.Run(inputs: 100, TimeSpan.FromSeconds(600), onlyKind: null, seed: 5, TextWriter.Null);

        Assert.Equal(Fuzzer.Kinds, results.Select(r => r.Kind));
        Assert.All(results, r => Assert.True(r.Crashes == 0 && r.Lost == 0, r.ToString()));
        Assert.All(results, r => Assert.Equal(100, r.Inputs));
    }

    [Fact]
    public void A_short_delivery_run_through_faults_a_kill_and_an_outbox_that_cannot_be_created_loses_and_doubles_nothing()
    {
        var r = DeliveryHarness.Run(records: 600, TimeSpan.FromSeconds(180), seed: 2, TextWriter.Null);

        Assert.True(r.Runs >= 2, r.ToString());
        Assert.True(r.Recorded >= 600, r.ToString());
        Assert.True(r.Blocked.Runs >= 1 && r.Blocked.Records > 0, r.ToString());
        Assert.True((r.Lost, r.Doubled, r.LeftInOutbox) == (0, 0, 0), r.ToString());
        // What was planted: the refused batch set aside, the rest (top-of-range numbers, 12,000 records over 1 MiB) stored once.
        Assert.True(r.Planted == (12_050, 0, 0) && r.SetAside == (3, 0), r.ToString());
    }
}
