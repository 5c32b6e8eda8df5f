/*
 * Checks that MetricsClient.SharedInstance keeps reported revenue and events as given, and that
 * revenue also reaches the "metrics" journal. The kept lists belong to one SdkRun, so a run is
 * opened before the client is used and a following run starts empty.
 */
using Holefall.Platform.Common;
using Holefall.Platform.Metrics;
using Holefall.Platform.Tests.Common;

namespace Holefall.Platform.Tests.Metrics;

public sealed class MetricsTests
{
    [Fact]
    public void A_revenue_record_is_kept_exactly_with_its_decimal_price_and_empty_receipt()
    {
        using var run = new SdkRun();
        // The invariant culture keeps the point a decimal separator on any machine, and decimal
        // holds 0.0025 exactly.
        var revenue = new MetricsRevenue(decimal.Parse("0.0025", System.Globalization.CultureInfo.InvariantCulture), "USD")
        {
            ProductId = "Rewarded",
            Receipt = new MetricsReceipt(),
        };
        MetricsClient.SharedInstance.ReportRevenue(revenue);

        var kept = Assert.Single(MetricsClient.SharedInstance.Revenues);
        Assert.Equal(0.0025m, kept.Price);
        Assert.Equal("USD", kept.Currency);
        Assert.Null(kept.Quantity);
        Assert.Null(kept.PriceDouble);
        Assert.Null(kept.Receipt!.TransactionId);

        var record = Assert.Single(SdkJournal.For("metrics").OfKind("revenue"));
        // Comparing the raw JSON text shows that the price is written as an unquoted number with
        // its digits unchanged.
        Assert.Equal("0.0025", record.Data["price"]!.ToJsonString());
        Assert.Equal("Rewarded", record.Name);
    }

    [Fact]
    public void Events_are_reported_with_their_parameters_and_the_shared_instance_is_per_run()
    {
        using (var run = new SdkRun())
        {
            MetricsClient.SharedInstance.ReportEvent("level_start", new Dictionary<string, object> { ["level"] = "4" });
            MetricsClient.SharedInstance.ReportEvent("start_app", null);
            Assert.Equal(["level_start", "start_app"], MetricsClient.SharedInstance.Events.Select(e => e.Name));
            Assert.Equal("4", MetricsClient.SharedInstance.Events[0].Parameters["level"]);
            // Null parameters are kept as an empty collection, so readers need no null check.
            Assert.Empty(MetricsClient.SharedInstance.Events[1].Parameters);
        }

        using var next = new SdkRun();
        Assert.Empty(MetricsClient.SharedInstance.Events);
    }
}
