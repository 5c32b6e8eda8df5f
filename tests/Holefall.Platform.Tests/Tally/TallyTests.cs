/*
 * Checks what TallySdk.Tracked holds after TrackEvent: a record of the event as it stood at that
 * moment.
 */
using Holefall.Platform.Tally;
using Holefall.Platform.Tests.Common;

namespace Holefall.Platform.Tests.Tally;

public sealed class TallyTests
{
    [Fact]
    public void A_tracked_event_keeps_its_token_and_double_revenue_as_they_were_when_tracked()
    {
        using var run = new SdkRun();
        var ev = new TallyEvent("abc123");
        // Widening the float 0.0025f to double gives 0.0024999999441206455, and that value must be
        // kept without rounding.
        double widened = 0.0025f;
        ev.SetRevenue(widened, "USD");
        TallySdk.TrackEvent(ev);
        // Changing the event after tracking must not alter the record.
        ev.SetRevenue(9, "EUR");

        var t = Assert.Single(TallySdk.Tracked);
        Assert.Equal(new TallyTracked("abc123", 0.0024999999441206455, "USD"), t);
    }

    [Fact]
    public void An_event_without_a_token_is_recorded_and_flagged()
    {
        using var run = new SdkRun();
        TallySdk.TrackEvent(new TallyEvent(""));
        // A missing token causes a log line, not the loss of the event.
        Assert.Single(TallySdk.Tracked);
        Assert.True(run.Log.ContainsPart("without an event token"));
    }
}
