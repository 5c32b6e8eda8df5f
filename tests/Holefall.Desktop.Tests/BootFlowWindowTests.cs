using System.Text.Json.Nodes;
using Holefall.Desktop.Tests.Process;
using Holefall.Tests;

namespace Holefall.Desktop.Tests;

/// <summary>The boot flow of the real program in a real window: consent dialog, answer, level.</summary>
[Collection(Process.ChildProcessCollection.BootFlowWindow)]
public sealed class BootFlowWindowTests
{
    // The dialog's accept button: 620×130 reference pixels centred 180 below the panel's middle.
    private const int AcceptX = 270, AcceptY = 570;

    private static bool Greenish((byte R, byte G, byte B) c) => c.G > c.R + 40 && c.G > c.B + 40;

    private static bool White((byte R, byte G, byte B) c) => c.R > 235 && c.G > 235 && c.B > 235;

    private static (JsonNode Report, Png Shot) Run(XvfbDisplay display, string dir, int frames, string? script = null, string? content = null)
    {
        var shot = Path.Combine(dir, "shot.png");
        var report = Path.Combine(dir, "report.json");
        var args = new List<string>
        {
            "--frames", frames.ToString(), "--screenshot", shot, "--report", report,
            "--data-dir", Path.Combine(dir, "data"), "--endpoint", DeadEndpoint.Url(),
        };
        if (content is not null) args.AddRange(["--content", content]);
        if (script is not null)
        {
            var input = Path.Combine(dir, "input.txt");
            File.WriteAllText(input, script);
            args.AddRange(["--input", input]);
        }

        var run = HolefallProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        return (JsonNode.Parse(File.ReadAllText(report))!, Png.Read(shot));
    }

    private static (JsonNode Report, Png Shot) RunOnOwnScreen(string dir, int frames, string? script = null, string? content = null)
    {
        using var display = new XvfbDisplay();
        return Run(display, dir, frames, script, content);
    }

    [Fact]
    public async Task A_fresh_install_asks_for_consent_and_accepting_it_opens_level_0()
    {
        // Two fresh installs side by side, each on a screen of its own (a second window would take the
        // first one's focus and pause its game): one left on the dialog, one that accepts it.
        var asked = Task.Run(() => RunOnOwnScreen(TestPaths.NewScratchDir("consent"), frames: 60));
        var answered = Task.Run(() => RunOnOwnScreen(TestPaths.NewScratchDir("consent"), frames: 300, script: "1.0 press ConsentAccept\n"));
        await Task.WhenAll(asked, answered);

        var (asking, dialog) = await asked;
        Assert.Equal("boot", (string)asking["scene"]!);
        Assert.True(White(dialog[270, 470]), $"no dialog panel in the middle: {dialog[270, 470]}");
        Assert.True(Greenish(dialog[AcceptX, AcceptY]), $"no accept button: {dialog[AcceptX, AcceptY]}");

        var (played, level) = await answered;
        Assert.Equal("0", (string)played["scene"]!);
        // A lawn may be green where the button was: the dialog is its white panel with the green button.
        Assert.False(White(level[270, 470]) && Greenish(level[AcceptX, AcceptY]), "the consent dialog is still up");
        Assert.True(level.DistinctColours() > 50, "the level looks blank");
        var store = played["store"]!.AsObject();
        foreach (var key in new[] { "UserId", "Market", "FirstLaunch", "token" }) Assert.True(store.ContainsKey(key), key);
        var log = played["log"]!["last"]!.AsArray().Select(l => (string)l!).ToList();
        Assert.Contains(log, l => l.EndsWith("Send event: app_init parameter: System.Collections.Generic.Dictionary`2[System.String,System.Object]"));
        Assert.True((int)played["log"]!["error"]! == 0, string.Join("\n", log.Where(l => l.StartsWith("[error]", StringComparison.Ordinal))));
    }

    private static bool Orange((byte R, byte G, byte B) c) => c.R > 200 && c.G is > 50 and < 140 && c.B < 60;

    /// <summary>A copy of the game's content made into a test build (DEBUG=true), with a data folder whose remote configuration shows an ad at every request.</summary>
    private static (string Content, string Dir) TestBuild(string label)
    {
        var dir = TestPaths.NewScratchDir(label);
        var content = Path.Combine(dir, "content");
        foreach (var file in Directory.EnumerateFiles(TestPaths.Content, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(TestPaths.Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        File.WriteAllText(Path.Combine(content, "env"), "DEBUG=true\nVERSION_NUMBER=1\n");
        Directory.CreateDirectory(Path.Combine(dir, "data", "nimbus"));
        File.WriteAllText(Path.Combine(dir, "data", "nimbus", "remote_config.json"), """{"end_level": true}""");
        return (content, dir);
    }

    [Fact]
    public async Task In_a_test_build_an_interstitial_is_drawn_over_the_level_and_closes()
    {
        // Consent at 1 s: the level is up at about 2.3 s and the interstitial loaded 2 s after the ad SDK started (3.4 s).
        const string UpToTheAd = "1.0 press ConsentAccept\n4.5 key I\n";

        // One run is caught with the advertisement up, the other closes it once its close button shows (3 s).
        var shown = Task.Run(() =>
        {
            var (content, dir) = TestBuild("ad-shown");
            return RunOnOwnScreen(dir, frames: 330, script: UpToTheAd, content: content);
        });
        var closed = Task.Run(() =>
        {
            var (content, dir) = TestBuild("ad-closed");
            return RunOnOwnScreen(dir, frames: 540, script: UpToTheAd + "8.0 press AdClose\n", content: content);
        });
        await Task.WhenAll(shown, closed);

        var (showing, overlay) = await shown;
        Assert.Equal("0", (string)showing["scene"]!);
        var card = new[] { overlay[40, 480], overlay[500, 480], overlay[270, 120] };
        Assert.True(card.All(Orange), $"no advertisement card over the level: {string.Join(", ", card)}");
        bool marker = Enumerable.Range(150, 240).Any(x => Enumerable.Range(735, 50).Any(y => overlay[x, y] is { R: > 220, G: > 200, B: < 90 }));
        Assert.True(marker, "a test build marks its advertisement \"TEST AD\"");

        var (after, level) = await closed;
        var log = after["log"]!["last"]!.AsArray().Select(l => (string)l!).ToList();
        Assert.Contains(log, l => l.Contains("Send event: ad_interstitial_run ", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("Send event: ad_interstitial_end ", StringComparison.Ordinal));
        Assert.False(new[] { level[40, 480], level[500, 480], level[270, 120] }.All(Orange), "the advertisement is still on screen");
        Assert.True(level.DistinctColours() > 50, "the level looks blank after the advertisement");
    }
}
