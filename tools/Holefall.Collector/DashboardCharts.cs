/*
 * Draws the dashboard's bar and line charts with ScottPlot and returns each as SVG text. Each
 * chart method starts from NewPlot, turns rows into positions on the horizontal axis, sets ticks
 * and limits by hand and ends in Svg. The time charts build their window back from the now they
 * are given and fill gaps with zero, so the store may leave out empty minutes and days. Plots are
 * not shared between calls, only the font name is, which lets DashboardPage draw the charts in
 * parallel.
 */
using System.Globalization;
using Holefall.Collector.Storage;
using ScottPlot;

namespace Holefall.Collector;

/// <summary>The dashboard's charts, drawn on the server as SVG so the page needs no script.</summary>
internal static class DashboardCharts
{
    public static readonly Color Started = Color.FromHex("#4C78A8");
    public static readonly Color Finished = Color.FromHex("#54A24B");
    public static readonly Color Failed = Color.FromHex("#E45756");
    public static readonly Color Arrivals = Color.FromHex("#4C78A8");
    public static readonly Color Installs = Color.FromHex("#F58518");

    /// <summary>Levels drawn in the funnel chart; the table below it lists them all.</summary>
    public const int MaxChartLevels = 60;

    /// <summary>
    /// Distance between the centres of a level's three bars, where one level takes 1.0 on the axis.
    /// Three bars fill 0.81, and the rest is the gap to the next level.
    /// </summary>
    private const double BarWidth = 0.27;

    // The library's own guess can land on a serif face; a plain sans reads better at small sizes.
    private static readonly Lazy<string> SansFont = new(() =>
    {
        // Runs once, on first use, even when several charts ask at the same time. The candidates
        // are tried in order of preference, ignoring case, with the library's own sans as the last
        // resort.
        var installed = SkiaSharp.SKFontManager.Default.GetFontFamilies().ToHashSet(StringComparer.OrdinalIgnoreCase);
        return new[] { "DejaVu Sans", "Liberation Sans", "Arial", "Helvetica", "Segoe UI" }.FirstOrDefault(installed.Contains)
            ?? Fonts.Sans;
    });

    /// <summary>Started, finished and failed per level, side by side.</summary>
    public static string Funnel(IReadOnlyList<FunnelRow> rows, int width, int height)
    {
        // Needs at least one row, since Max over an empty list throws; DashboardPage skips the
        // chart when there are none.
        var plot = NewPlot();
        var shown = rows.Take(MaxChartLevels).ToList();
        var bars = new List<Bar>(shown.Count * 3);
        for (int i = 0; i < shown.Count; i++)
        {
            bars.Add(Bar(i - BarWidth, shown[i].Starts, Started));
            bars.Add(Bar(i, shown[i].Finishes, Finished));
            bars.Add(Bar(i + BarWidth, shown[i].Fails, Failed));
        }

        plot.Add.Bars(bars);
        // Keeps the axis to at most 30 labels: 30 levels give a step of 1, 31 to 60 a step of 2.
        // The bars are all drawn either way.
        int every = Math.Max(1, (int)Math.Ceiling(shown.Count / 30.0));
        var ticks = Enumerable.Range(0, shown.Count).Where(i => i % every == 0).ToArray();
        plot.Axes.Bottom.SetTicks(ticks.Select(i => (double)i).ToArray(), ticks.Select(i => shown[i].Level).ToArray());
        plot.Axes.Bottom.Label.Text = "level";
        plot.Axes.Left.Label.Text = "events";
        // Level i is centred on i, so both ends get 0.6 of room, enough for the outer bars, which
        // reach about 0.4 from the centre.
        plot.Axes.SetLimitsX(-0.6, shown.Count - 0.4);
        // Leaves 12 % of headroom, so a highest count of 200 gives a top of 224. The floor of 1
        // keeps the axis from collapsing when all counts are zero.
        plot.Axes.SetLimitsY(0, Math.Max(1, shown.Max(r => Math.Max(r.Starts, Math.Max(r.Finishes, r.Fails)))) * 1.12);
        Legend(plot, ("started", Started), ("finished", Finished), ("failed", Failed));
        return Svg(plot, width, height);
    }

    /// <summary>Events received per minute over the last hours, minutes without any drawn as zero.</summary>
    public static string ArrivalsPerMinute(IReadOnlyList<MinuteCount> minutes, DateTimeOffset now, int width, int height)
    {
        var plot = NewPlot();
        long last = TimeBuckets.Minute(now.ToUnixTimeMilliseconds());
        // The + 1 makes the window end with the current, still running minute and hold exactly
        // ArrivalMinutes points.
        long first = last - IEventStore.ArrivalMinutes + 1;
        // Throws if a minute occurs twice, so the store must give one row per minute. Rows outside
        // the window are never looked up.
        var counts = minutes.ToDictionary(m => m.Minute, m => m.Events);
        var xs = new double[IEventStore.ArrivalMinutes];
        var ys = new double[IEventStore.ArrivalMinutes];
        for (int i = 0; i < xs.Length; i++)
        {
            // Minutes are counted from the Unix epoch; the axis wants days as a double, which
            // ToOADate gives.
            xs[i] = DateTimeOffset.FromUnixTimeSeconds((first + i) * 60).UtcDateTime.ToOADate();
            ys[i] = counts.GetValueOrDefault(first + i);
        }

        var line = plot.Add.Scatter(xs, ys, Arrivals);
        line.MarkerSize = 0;
        line.LineWidth = 2;
        line.FillY = true;
        line.FillYColor = Arrivals.WithAlpha(0.15);
        // A tick every half hour, as "HH:mm": the date is the same all along but for the few hours around midnight.
        var ticks = Enumerable.Range(0, xs.Length).Where(i => (first + i) % 30 == 0).ToArray();
        // Ticks sit where the epoch minute divides by 30, so they fall on :00 and :30 UTC whatever
        // minute the window starts at.
        plot.Axes.Bottom.SetTicks(
            ticks.Select(i => xs[i]).ToArray(),
            ticks.Select(i => DateTimeOffset.FromUnixTimeSeconds((first + i) * 60).UtcDateTime
                .ToString("HH:mm", CultureInfo.InvariantCulture)).ToArray());
        plot.Axes.Bottom.Label.Text = "UTC";
        plot.Axes.Left.Label.Text = "events per minute";
        plot.Axes.SetLimitsX(xs[0], xs[^1]);
        plot.Axes.SetLimitsY(0, Math.Max(1, ys.Max()) * 1.12);
        return Svg(plot, width, height);
    }

    /// <summary>One bar per UTC day of the last weeks: events received, or installations that sent any.</summary>
    public static string PerDay(IReadOnlyList<DayCount> days, DateTimeOffset now, bool installations, int width, int height)
    {
        var plot = NewPlot();
        long today = TimeBuckets.Day(now.ToUnixTimeMilliseconds());
        long first = today - IEventStore.Days + 1;
        // Needs one row per day, as a repeated day throws.
        var byDay = days.ToDictionary(d => d.Day);
        var bars = new List<Bar>(IEventStore.Days);
        // Starts at 1 rather than 0, so that a window without data still gets an axis with some
        // height.
        double max = 1;
        for (int i = 0; i < IEventStore.Days; i++)
        {
            long value = byDay.TryGetValue(first + i, out var d) ? (installations ? d.Installations : d.Events) : 0;
            max = Math.Max(max, value);
            bars.Add(new Bar { Position = i, Value = value, Size = 0.8, FillColor = installations ? Installs : Arrivals, LineWidth = 0 });
        }

        plot.Add.Bars(bars);
        // Counted back from the right edge, so today is always labelled, and then every seventh
        // day before it.
        var ticks = Enumerable.Range(0, IEventStore.Days).Where(i => (IEventStore.Days - 1 - i) % 7 == 0).ToArray();
        plot.Axes.Bottom.SetTicks(
            ticks.Select(i => (double)i).ToArray(),
            ticks.Select(i => DateTimeOffset.FromUnixTimeSeconds((first + i) * 86_400).UtcDateTime
                .ToString("MMM d", CultureInfo.InvariantCulture)).ToArray());
        plot.Axes.Left.Label.Text = installations ? "installations" : "events";
        plot.Axes.SetLimitsX(-0.6, IEventStore.Days - 0.4);
        plot.Axes.SetLimitsY(0, max * 1.12);
        return Svg(plot, width, height);
    }

    private static Plot NewPlot()
    {
        var plot = new Plot();
        plot.Font.Set(SansFont.Value);
        // The values are counts, so ticks such as 0.5 would make no sense on a small scale.
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        plot.Axes.Left.TickLabelStyle.FontSize = 13;
        plot.Axes.Bottom.TickLabelStyle.FontSize = 13;
        plot.Axes.Left.Label.FontSize = 13;
        plot.Axes.Bottom.Label.FontSize = 13;
        plot.Axes.Left.Label.Bold = false;
        plot.Axes.Bottom.Label.Bold = false;
        plot.Grid.MajorLineColor = Color.FromHex("#E6E6E6");
        plot.Grid.XAxisStyle.IsVisible = false;
        return plot;
    }

    /// <summary>
    /// Drawn 5 % narrower than the spacing, which leaves a thin gap between neighbouring bars.
    /// </summary>
    private static Bar Bar(double position, long value, Color color) =>
        new() { Position = position, Value = value, Size = BarWidth * 0.95, FillColor = color, LineWidth = 0 };

    /// <summary>
    /// The entries are added by hand because a chart's bars go in as one flat list, with nothing
    /// that names a colour. Callers must pass the colours they used for the bars.
    /// </summary>
    private static void Legend(Plot plot, params (string Text, Color Color)[] items)
    {
        foreach (var (text, color) in items)
        {
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = text, FillColor = color });
        }

        plot.Legend.FontSize = 13;
        plot.ShowLegend(Alignment.UpperRight);
    }

    private static string Svg(Plot plot, int width, int height) => plot.GetSvgXml(width, height);
}
