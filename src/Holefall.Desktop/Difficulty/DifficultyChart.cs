/*
 * Draws the difficulty report's rows as two ScottPlot panels and saves them as one PNG. Write
 * fills both plots skill by skill, adds the time limit to the lower one, then renders each to PNG
 * bytes, which SkiaSharp decodes and stacks on a single bitmap. NewPlot gives both panels the same
 * font, legend place and whole-number level axis. A skill's name ties its rows, its colour and its
 * legend entries together.
 */
using ScottPlot;
using SkiaSharp;

namespace Holefall.Desktop;

/// <summary>The difficulty report's chart: win rate above, median win time (and the time limit) below, against the level, a line per skill.</summary>
public static class DifficultyChart
{
    private const int Width = 1400, PanelHeight = 420;

    private static readonly Dictionary<string, Color> Colors = new()
    {
        ["casual"] = Color.FromHex("#E4572E"),
        ["steady"] = Color.FromHex("#17BEBB"),
        ["expert"] = Color.FromHex("#4C5B9A"),
    };

    public static void Write(string file, IReadOnlyList<DifficultyReport.Row> rows, IReadOnlyList<HandSkill> skills)
    {
        var rates = NewPlot("win rate, %");
        var times = NewPlot("seconds");
        foreach (var skill in skills)
        {
            // The scatter joins points in the order given, so the rows must be sorted by level. A
            // skill without rows is left out of both panels.
            var mine = rows.Where(r => r.Skill == skill.Name).OrderBy(r => r.Level).ToList();
            if (mine.Count == 0) continue;
            var color = Colors.GetValueOrDefault(skill.Name, Color.FromHex("#555555"));
            // WinRate is a fraction of the plays: 0.85 is drawn at 85.
            var rate = rates.Add.Scatter(mine.Select(r => (double)r.Level).ToArray(), mine.Select(r => r.WinRate * 100).ToArray(), color);
            rate.LegendText = skill.Name;
            rate.LineWidth = 2;
            rate.MarkerSize = 5;
            // A level without a win has no median, so it gets no point and the line runs straight
            // over it: wins at levels 3 and 5 alone join across 4.
            var won = mine.Where(r => r.MedianWin is not null).ToList();
            if (won.Count == 0) continue;
            var time = times.Add.Scatter(won.Select(r => (double)r.Level).ToArray(), won.Select(r => r.MedianWin!.Value).ToArray(), color);
            time.LegendText = skill.Name + " median win";
            time.LineWidth = 2;
            time.MarkerSize = 5;
        }

        // The limit belongs to the level, not the skill, so any row of a level's group will do.
        var limits = rows.GroupBy(r => r.Level).OrderBy(g => g.Key).Select(g => (g.Key, g.First().Limit)).ToList();
        if (limits.Count > 0)
        {
            var limit = times.Add.Scatter(limits.Select(l => (double)l.Key).ToArray(), limits.Select(l => l.Limit).ToArray(), Color.FromHex("#999999"));
            limit.LegendText = "time limit";
            limit.LinePattern = LinePattern.Dashed;
            limit.MarkerSize = 0;
        }

        // Three points of room at each end keep lines at 0 and 100 off the frame.
        rates.Axes.SetLimitsY(-3, 103);
        rates.Title("Win rate per level and skill");
        times.Title("Median win time per level and skill");
        times.Axes.Bottom.Label.Text = "level";
        rates.Axes.Bottom.Label.Text = "level";

        using var top = SKBitmap.Decode(rates.GetImageBytes(Width, PanelHeight, ImageFormat.Png));
        using var bottom = SKBitmap.Decode(times.GetImageBytes(Width, PanelHeight, ImageFormat.Png));
        using var sheet = new SKBitmap(Width, PanelHeight * 2);
        using (var canvas = new SKCanvas(sheet))
        {
            canvas.Clear(SKColors.White);
            canvas.DrawBitmap(top, 0, 0);
            canvas.DrawBitmap(bottom, 0, PanelHeight);
        }

        using var data = sheet.Encode(SKEncodedImageFormat.Png, 100);
        using var stream = File.Create(file);
        data.SaveTo(stream);
    }

    private static Plot NewPlot(string left)
    {
        var plot = new Plot();
        var installed = SKFontManager.Default.GetFontFamilies().ToHashSet(StringComparer.OrdinalIgnoreCase);
        // The first of these fonts that is installed wins; ScottPlot's own sans choice serves when
        // none is.
        plot.Font.Set(new[] { "DejaVu Sans", "Liberation Sans", "Arial", "Helvetica", "Segoe UI" }.FirstOrDefault(installed.Contains) ?? Fonts.Sans);
        plot.Axes.Left.Label.Text = left;
        plot.Axes.Left.Label.Bold = false;
        plot.Axes.Bottom.Label.Bold = false;
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        plot.ShowLegend(Alignment.UpperRight);
        return plot;
    }
}
