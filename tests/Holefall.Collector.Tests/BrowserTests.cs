/*
 * Checks the dashboard in a real browser. The test starts a collector on a fresh SQLite database,
 * posts a small known set of plays through the HTTP client, then loads the page in headless
 * Chromium and measures the shapes that were laid out. Bar heights are read by script and compared
 * with the posted counts by ratio, so the chart's scale does not matter. Browser finds the two
 * executables and builds the driver, which the caller must dispose. All events must be stored
 * before the page is opened, since the charts are read straight after that one load.
 */
using Holefall.Tests;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using Xunit.Abstractions;
using static Holefall.Collector.Tests.Game;

namespace Holefall.Collector.Tests;

/// <summary>The dashboard as a studio sees it: opened in headless Chromium, charts checked against the data posted.</summary>
public sealed class BrowserTests(SqliteCollector fixture, ITestOutputHelper output) : IClassFixture<SqliteCollector>
{
    /// <summary>
    /// Long enough to be masked to its first four and last four characters, f3:A…1Kd, which the end
    /// of the test looks for while the whole text must be absent.
    /// </summary>
    private const string Token = "f3:Ab-9_xQ7rLmN2pVw81Kd";

    [Fact]
    public async Task The_dashboard_draws_its_charts_from_the_stored_events()
    {
        await using var server = await fixture.StartAsync(await fixture.NewDatabaseAsync());
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        // Four installations; level 1: 4 starts, 3 finishes, 1 fail; level 2: 2, 1, 1; level 3: 1, 0, 1.
        (int Level, bool Won)[][] plays =
        [
            [(1, true), (1, true), (2, true), (3, false)],
            [(1, true), (2, false)],
            [(1, false)],
            [],
        ];
        foreach (var installation in plays)
        {
            // Numbering restarts for each installation: the token record takes 1 and each play the
            // next two, so the first installation's four plays use 2 to 9. The fourth has no plays
            // but still posts its token, which makes it count as an installation.
            string uid = NewUid();
            int sqn = 0;
            var records = new List<string> { Record(uid, "update_token", ++sqn, 1766491200, $$"""{"token":"{{Token}}"}""") };
            foreach (var (level, won) in installation)
            {
                records.Add(Record(uid, "level_start", ++sqn, 1766491200 + sqn, $$"""{"level":"{{level}}"}"""));
                records.Add(Record(uid, won ? "level_finish" : "level_fail", ++sqn, 1766491200 + sqn, $$"""{"level":"{{level}}"}"""));
            }

            await client.StoreAsync(Batch(records));
        }

        using var browser = Browser.Open();
        browser.Navigate().GoToUrl(server.BaseAddress);
        var js = (IJavaScriptExecutor)browser;

        // Bar heights per series, in level order, read from what the browser laid out.
        long[] Heights(string color) => ((IEnumerable<object>)js.ExecuteScript(
            "return [...document.querySelector('#funnel-chart g[clip-path]').querySelectorAll('rect')]"
            + ".filter(r => (r.getAttribute('fill') || '').toUpperCase() === arguments[0])"
            + ".sort((a, b) => a.getBBox().x - b.getBBox().x).map(r => Math.round(r.getBBox().height));", color)!)
            .Select(Convert.ToInt64).ToArray();

        // Heights picks a series by its fill colour, compared in upper case, and sorts by x
        // because document order need not be level order. Changing a series colour on the page
        // means changing it here too.
        long[] started = Heights("#4C78A8"), finished = Heights("#54A24B"), failed = Heights("#E45756");
        AssertProportional([4, 2, 1], started);
        AssertProportional([3, 1, 0], finished);
        AssertProportional([1, 1, 1], failed);

        string funnelText = browser.FindElement(By.Id("funnel-chart")).Text;
        Assert.Contains("started", funnelText);
        Assert.All(new[] { "1", "2", "3" }, level => Assert.Contains(level, funnelText));

        // Every event arrived in this minute and today: one non-empty bar per day chart, a peak at the line's end.
        foreach (var chart in new[] { "events-per-day-chart", "installations-per-day-chart" })
        {
            var bars = js.ExecuteScript(
                $"return [...document.querySelector('#{chart} g[clip-path]').querySelectorAll('rect')].filter(r => r.getAttribute('fill') && r.getAttribute('fill') !== 'white' && r.getBBox().height > 0.5 && r.getBBox().width < 100).length;")!;
            // The filter leaves out shapes that are not data bars: those without a fill, white
            // ones, flat ones and any 100 px wide or more. Script numbers arrive boxed, hence the
            // conversion before comparing.
            Assert.Equal(1L, Convert.ToInt64(bars));
        }

        double lineHeight = Convert.ToDouble(js.ExecuteScript(
            "return Math.max(...[...document.querySelectorAll('#arrivals-chart path')].filter(p => (p.getAttribute('stroke') || '').toUpperCase() === '#4C78A8').map(p => p.getBBox().height));"));
        Assert.True(lineHeight > 100, $"arrivals line is {lineHeight} px tall");

        string text = browser.FindElement(By.TagName("body")).Text;
        // Four token records plus two for each of the seven plays: 4 + 14 = 18.
        Assert.Contains("18 events from 4 installations", text);
        // The page source covers attributes as well as visible text, so a whole token in a tooltip
        // would fail here too.
        Assert.DoesNotContain(Token, browser.PageSource);
        Assert.Contains("f3:A…1Kd", text);

        string shot = Path.Combine(Path.GetTempPath(), "holefall-tests", "screenshots", "dashboard.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        ((ITakesScreenshot)browser).GetScreenshot().SaveAsFile(shot);
        output.WriteLine($"screenshot: {shot}");
    }

    /// <summary>Bars in level order match the counts in ratio; a count of 0 draws no bar (or a flat one).</summary>
    private static void AssertProportional(long[] counts, long[] heights)
    {
        // Zero counts and zero heights are both dropped before pairing, so [3, 1, 0] expects
        // exactly two drawn bars.
        var drawn = heights.Where(h => h > 0).ToArray();
        var expected = counts.Where(c => c > 0).ToArray();
        Assert.Equal(expected.Length, drawn.Length);
        // The scale is taken from the bars themselves: counts 4, 2, 1 drawn 400, 200 and 100 px
        // high give 100 px per event. Each bar may then miss its share by 2 px, which leaves room
        // for heights rounded to whole pixels.
        double unit = drawn.Zip(expected).Average(p => (double)p.First / p.Second);
        Assert.True(unit > 10, $"bars too small to read: {unit:0.0} px per event");
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.InRange(drawn[i], expected[i] * unit - 2, expected[i] * unit + 2);
        }
    }
}

/// <summary>Headless Chromium through Debian's chromium-driver; both found on the PATH or named by a setting.</summary>
internal static class Browser
{
    public static ChromeDriver Open()
    {
        // A full path is needed for both programs, since the driver is told where the browser is
        // and is itself started from a folder and a file name.
        string chromium = Find("HOLEFALL_CHROMIUM", "chromium", "chromium-browser", "google-chrome");
        string driver = Find("HOLEFALL_CHROMEDRIVER", "chromedriver");
        var options = new ChromeOptions { BinaryLocation = chromium };
        options.AddArguments(
            "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--window-size=1280,2200",
            "--user-data-dir=" + TestPaths.NewScratchDir("chromium"));
        if (Environment.UserName == "root")
        {
            // Chromium's sandbox refuses to run as root.
            options.AddArgument("--no-sandbox");
        }

        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(driver)!, Path.GetFileName(driver));
        service.HideCommandPromptWindow = true;
        service.SuppressInitialDiagnosticInformation = true;
        return new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
    }

    private static string Find(string setting, params string[] names)
    {
        // A non-empty setting wins and is returned without looking for the file; an empty one
        // counts as unset and the search goes on.
        if (Environment.GetEnvironmentVariable(setting) is { Length: > 0 } given)
        {
            return given;
        }

        // Folders are the outer loop, so an earlier PATH folder beats an earlier name:
        // google-chrome in the first folder is chosen over chromium in the second.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            foreach (var name in names)
            {
                string path = Path.Combine(dir, name);
                // An empty PATH entry would combine to the bare name and be looked up in the
                // current directory, so it is skipped.
                if (dir.Length > 0 && File.Exists(path))
                {
                    return path;
                }
            }
        }

        throw new InvalidOperationException(
            $"{names[0]} was not found on the PATH: install Debian's chromium and chromium-driver (./test does so) or set {setting}");
    }
}
