/*
 * Renders a Summary as one complete HTML page, returned as a string. RenderAsync first draws the
 * charts on parallel tasks, then appends the page from top to bottom to a single StringBuilder.
 * Inline embeds each finished drawing, Esc encodes the text taken from events, and the small
 * formatters at the end write numbers and times the same way whatever the machine's culture. No
 * state is kept between calls, and the page updates by reloading itself.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Holefall.Collector.Storage;

namespace Holefall.Collector;

/// <summary>The page at /: charts of the level funnel and of arrivals, counts by event name and the latest arrivals.</summary>
internal static partial class DashboardPage
{
    /// <summary>
    /// Used for both the refresh tag and the sentence that tells the reader about it, so the two
    /// stay in step.
    /// </summary>
    public const int RefreshSeconds = 5;

    /// <summary>Nothing is loaded from anywhere; the charts are inline SVG.</summary>
    public const string ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'";

    /// <summary>
    /// The summary is only read, which lets the drawings share it across threads. The caller's
    /// clock value sets the time axes and the "generated" time, so one page agrees with itself.
    /// </summary>
    public static async Task<string> RenderAsync(Summary s, DateTimeOffset now)
    {
        // The charts are independent drawings: draw them side by side.
        var funnel = s.Funnel.Count == 0 ? null : Task.Run(() => DashboardCharts.Funnel(s.Funnel, 1100, 330));
        var arrivals = Task.Run(() => DashboardCharts.ArrivalsPerMinute(s.Arrivals, now, 1100, 260));
        // The same days are drawn twice; the flag picks whether events or installations are
        // plotted.
        var events = Task.Run(() => DashboardCharts.PerDay(s.Days, now, installations: false, 540, 240));
        var installs = Task.Run(() => DashboardCharts.PerDay(s.Days, now, installations: true, 540, 240));
        // All drawings are finished past this line, so the Result reads below do not block. A
        // failed drawing throws here, before any HTML is built. An empty funnel has no task, and a
        // completed one takes its place.
        await Task.WhenAll(arrivals, events, installs, funnel ?? Task.FromResult(""));

        var html = new StringBuilder(16 * 1024);
        // With two dollar signs only double braces are filled in, so the single braces of the CSS
        // stay literal. The styles sit inline because the content security policy allows no other
        // source.
        html.Append($$"""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta http-equiv="refresh" content="{{RefreshSeconds}}">
            <title>Holefall collector</title>
            <style>
            body { font: 14px/1.4 system-ui, sans-serif; margin: 1.5em; color: #222; background: #fafafa; }
            h1 { font-size: 1.4em; margin: 0 0 .3em; }
            h2 { font-size: 1.1em; margin: 1.4em 0 .4em; }
            .meta { color: #666; }
            .cols { display: flex; flex-wrap: wrap; gap: 2.5em; align-items: flex-start; }
            .chart { display: inline-block; background: #fff; border: 1px solid #e4e4e4; padding: .3em; max-width: 100%; }
            .chart svg { display: block; max-width: 100%; height: auto; }
            td.id { white-space: nowrap; }
            td.data { max-width: 28em; overflow-wrap: anywhere; }
            table { border-collapse: collapse; background: #fff; }
            th, td { padding: .25em .7em; border-bottom: 1px solid #e4e4e4; text-align: left; }
            td.n, th.n { text-align: right; font-variant-numeric: tabular-nums; }
            th { background: #f0f0f0; }
            code { font-size: .95em; }
            .empty { color: #888; font-style: italic; }
            </style>
            </head>
            <body>
            <h1>Holefall collector</h1>

            """);

        html.Append("<p class=\"meta\">")
            .Append(Count(s.Total)).Append(" events from ")
            .Append(Count(s.Installations)).Append(s.Installations == 1 ? " installation" : " installations");
        // Left out altogether at zero, so the line mentions such events only when there are some.
        if (s.Flagged > 0)
        {
            html.Append(", ").Append(Count(s.Flagged)).Append(" with a data text that is not a JSON object");
        }

        html.Append(". Last upload: ")
            .Append(s.LastReceivedMs is long ms ? Time(ms) : "none yet")
            .Append(". Page refreshes every ").Append(RefreshSeconds).Append(" s; generated ")
            .Append(now.UtcDateTime.ToString("HH:mm:ss", CultureInfo.InvariantCulture)).Append(" UTC.</p>\n");

        html.Append("<h2>Level funnel</h2>\n");
        if (funnel is null)
        {
            html.Append("<p class=\"empty\">No level_start, level_finish or level_fail with a level yet.</p>\n");
        }
        else
        {
            html.Append("<div class=\"chart\">");
            Inline(html, funnel.Result, "funnel-chart", "Started, finished and failed per level");
            html.Append("</div>\n");
            // The chart stops at its own limit while the Levels table further down walks the whole
            // funnel list, hence the note.
            if (s.Funnel.Count > DashboardCharts.MaxChartLevels)
            {
                html.Append("<p class=\"meta\">The chart shows the first ").Append(DashboardCharts.MaxChartLevels)
                    .Append(" levels; the table below lists them all.</p>\n");
            }
        }

        // Integer division: the heading shows whole hours, and a window that is no multiple of 60
        // minutes would be rounded down.
        html.Append("<h2>Arrivals per minute, last ").Append(IEventStore.ArrivalMinutes / 60).Append(" hours</h2>\n<div class=\"chart\">");
        Inline(html, arrivals.Result, "arrivals-chart", "Events received per minute");
        html.Append("</div>\n<div class=\"cols\">\n<section>\n<h2>Events per day</h2>\n<div class=\"chart\">");
        Inline(html, events.Result, "events-per-day-chart", "Events received per day");
        html.Append("</div>\n</section>\n<section>\n<h2>Installations per day</h2>\n<div class=\"chart\">");
        Inline(html, installs.Result, "installations-per-day-chart", "Installations that sent events, per day");
        html.Append("</div>\n</section>\n</div>\n");

        html.Append("<div class=\"cols\">\n<section>\n<h2>Events by name</h2>\n");
        if (s.ByName.Count == 0)
        {
            html.Append("<p class=\"empty\">No events yet.</p>\n");
        }
        else
        {
            html.Append("<table id=\"names\">\n<tr><th>event</th><th class=\"n\">count</th></tr>\n");
            foreach (var (en, count) in s.ByName)
            {
                // The name appears twice, as an attribute for finding the row and as its visible
                // text, and is encoded in both places.
                html.Append("<tr data-en=\"").Append(Esc(en)).Append("\"><td><code>").Append(Esc(en))
                    .Append("</code></td><td class=\"n\">").Append(Count(count)).Append("</td></tr>\n");
            }

            html.Append("</table>\n");
            // The list was cut before it got here; this flag is the only sign of it, as the rows
            // alone cannot tell.
            if (s.MoreNames)
            {
                html.Append("<p class=\"meta\">Only the ").Append(IEventStore.MaxNames).Append(" most frequent names are shown.</p>\n");
            }
        }

        html.Append("</section>\n");
        // Without levels the section is omitted, since the funnel heading above already says there
        // are none. The table's id "funnel" differs from the drawing's "funnel-chart", as ids must
        // be unique in a page.
        if (s.Funnel.Count > 0)
        {
            html.Append("<section>\n<h2>Levels</h2>\n<table id=\"funnel\">\n<tr><th>level</th><th class=\"n\">started</th>")
                .Append("<th class=\"n\">finished</th><th class=\"n\">failed</th><th class=\"n\">finish rate</th></tr>\n");
            foreach (var row in s.Funnel)
            {
                // No starts means no rate, so a dash avoids dividing by zero. The 100.0 forces
                // floating-point division: 7 finishes of 9 starts give "77.8 %", and 1 of 2 gives
                // "50 %" without a decimal.
                string rate = row.Starts == 0
                    ? "–"
                    : (100.0 * row.Finishes / row.Starts).ToString("0.#", CultureInfo.InvariantCulture) + " %";
                html.Append("<tr data-level=\"").Append(Esc(row.Level)).Append("\"><td>").Append(Esc(row.Level))
                    .Append("</td><td class=\"n\">").Append(Count(row.Starts))
                    .Append("</td><td class=\"n\">").Append(Count(row.Finishes))
                    .Append("</td><td class=\"n\">").Append(Count(row.Fails))
                    .Append("</td><td class=\"n\">").Append(rate).Append("</td></tr>\n");
            }

            html.Append("</table>\n");
            if (s.MoreLevels)
            {
                html.Append("<p class=\"meta\">Only the first ").Append(IEventStore.MaxLevels).Append(" levels are shown.</p>\n");
            }

            html.Append("</section>\n");
        }

        html.Append("</div>\n<h2>Latest arrivals</h2>\n");
        if (s.Recent.Count == 0)
        {
            html.Append("<p class=\"empty\">Nothing has arrived yet. The game posts to <code>/events</code> every ten seconds.</p>\n");
        }
        else
        {
            html.Append("<table id=\"recent\">\n<tr><th>received (UTC)</th><th>installation</th><th>app / ver</th>")
                .Append("<th class=\"n\">sqn</th><th>event</th><th>data</th><th>event time (UTC)</th></tr>\n");
            foreach (var e in s.Recent)
            {
                // Data that is a JSON object goes through DashboardTokens.InData before it is
                // encoded; any other text is shown as received and marked. Encoding comes last, so
                // it covers whatever InData returns.
                html.Append("<tr><td class=\"id\">").Append(Time(e.ReceivedMs))
                    .Append("</td><td class=\"id\" title=\"").Append(Esc(e.Uid)).Append("\"><code>")
                    .Append(Esc(ShortId(e.Uid))).Append("</code></td><td>")
                    .Append(Esc(e.App)).Append(' ').Append(Esc(e.Ver))
                    .Append("</td><td class=\"n\">").Append(e.Sqn)
                    .Append("</td><td><code>").Append(Esc(e.En))
                    .Append("</code></td><td class=\"data\"><code>").Append(Esc(e.DataIsObject ? DashboardTokens.InData(e.Data) : e.Data)).Append("</code>")
                    .Append(e.DataIsObject ? "" : " (not an object)")
                    .Append("</td><td class=\"id\">").Append(EventTime(e.Edt)).Append("</td></tr>\n");
            }

            html.Append("</table>\n");
        }

        html.Append("</body>\n</html>\n");
        return html.ToString();
    }

    /// <summary>
    /// Encodes quotes as well as angle brackets and ampersands, so the result fits both element
    /// text and the double-quoted attributes used here.
    /// </summary>
    private static string Esc(string text) => WebUtility.HtmlEncode(text);

    /// <summary>An installation id is told apart by its first eight digits; the whole one is its tooltip.</summary>
    private static string ShortId(string uid) => uid.Length > 13 ? uid[..8] + "…" : uid;

    /// <summary>
    /// Puts one chart into the page. Its ids are prefixed, since every drawing numbers its clip paths from the
    /// same start and the page holds several.
    /// </summary>
    private static void Inline(StringBuilder html, string svg, string id, string label)
    {
        // Drops whatever precedes the root element, such as an XML declaration, which has no place
        // inside HTML. The drawing must contain an svg element, or the slice below throws.
        int open = svg.IndexOf("<svg", StringComparison.Ordinal);
        string body = svg[open..];
        // With the id "funnel-chart", an inner id "c1" becomes "funnel-chart-c1".
        body = SvgId().Replace(body, m => $"{m.Groups[1].Value}=\"{id}-{m.Groups[2].Value}\"");
        // References need the same prefix as the ids they point to, or the clip paths are no
        // longer found. The url(#...) form is the only one rewritten.
        body = body.Replace("url(#", $"url(#{id}-", StringComparison.Ordinal);
        // The page's CSS shrinks a wide drawing to fit, and its content scales along only with a
        // viewBox. One of 1100 by 330 gets "0 0 1100 330"; if no size is matched, the attribute is
        // left out.
        var size = SvgSize().Match(body);
        html.Append("<svg id=\"").Append(id).Append("\" role=\"img\" aria-label=\"").Append(Esc(label)).Append('"');
        if (size.Success)
        {
            html.Append(" viewBox=\"0 0 ").Append(size.Groups[1].Value).Append(' ').Append(size.Groups[2].Value).Append('"');
        }

        // Skips the four characters of "<svg", already written above with the new attributes; the
        // drawing's own attributes carry on in the same tag.
        html.Append(body, 4, body.Length - 4);
    }

    /// <summary>
    /// Group 1 is the attribute name and group 2 its value, which Inline puts back together around
    /// the prefix.
    /// </summary>
    [GeneratedRegex(@"\b(id)=""([^""]+)""")]
    private static partial Regex SvgId();

    /// <summary>
    /// Matches the root tag only, with width before height and both whole numbers. The blank before
    /// "width" keeps "stroke-width" from matching.
    /// </summary>
    [GeneratedRegex(@"^<svg[^>]*\swidth=""(\d+)""[^>]*\sheight=""(\d+)""")]
    private static partial Regex SvgSize();

    /// <summary>
    /// Groups thousands with commas: 1234567 becomes "1,234,567".
    /// </summary>
    private static string Count(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes milliseconds, unlike EventTime below, which takes seconds; mixing them up puts a date
    /// off by a factor of 1000.
    /// </summary>
    private static string Time(long unixMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime
            .ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// A value past the year 9999, from 253402300800 on, is printed as the bare number, because
    /// converting it would throw and one event would cost the whole page.
    /// </summary>
    private static string EventTime(long unixSeconds) =>
        unixSeconds <= DateTimeOffset.MaxValue.ToUnixTimeSeconds()
            ? DateTimeOffset.FromUnixTimeSeconds(unixSeconds).UtcDateTime
                .ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)
            : unixSeconds.ToString(CultureInfo.InvariantCulture);
}
