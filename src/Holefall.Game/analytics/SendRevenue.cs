using Holefall.Platform.Metrics;
using Holefall.Platform.Nimbus;
using Holefall.Platform.Tally;

namespace Holefall.Game.Analytics;

// Ad revenue: one report per paid impression to attribution, metrics and the backend.
public sealed partial class AnalyticsManager
{
    /// <summary>Reports what one impression earned; the same for either source.</summary>
    public void SendRevenue(RevenueSource source, string unit, float value, string CurrencyCodes)
    {
        var tally = new TallyEvent(TallyToken);
        tally.SetRevenue(value, CurrencyCodes);
        TallySdk.TrackEvent(tally);

        // The decimal conversion of a float keeps 7 significant digits: 0.0025f stays 0.0025.
        var revenue = new MetricsRevenue(new decimal(value), CurrencyCodes)
        {
            ProductId = unit,
            Receipt = new MetricsReceipt(),
        };
        MetricsClient.SharedInstance.ReportRevenue(revenue);

        if (IsNimbusInitialized)
        {
            NimbusAnalytics.LogEvent(
                "app_revenue",
                new Parameter("source", "Medley"),
                new Parameter("ad_format", unit),
                new Parameter("value", (double)value),
                new Parameter("currency", CurrencyCodes));
        }
    }
}
