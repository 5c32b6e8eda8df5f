/*
 * Covers how the desktop stands in for vibration: a short nudge of the picture, a count and a log
 * line. One test drives DesktopVibration with a clock it sets by hand; the other runs the whole
 * host without a window on a scene holding a Buzzer, then reads the count back from the report.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Holefall.Engine;
using Holefall.Tests;

namespace Holefall.Desktop.Tests;

/// <summary>Asks for a vibration on each of the first three frames.</summary>
public sealed class Buzzer : Behaviour
{
    private int _frames;

    protected override void OnUpdate()
    {
        // The counter is compared before it goes up, so updates 0, 1 and 2 ask and later ones do
        // not.
        if (_frames++ < 3) Vibration.Vibrate();
    }
}

public sealed class VibrationCueTests
{
    [Fact]
    public void Each_request_is_counted_and_nudges_the_picture_for_a_moment_then_it_settles()
    {
        // The lambda below captures this variable, so changing it moves the clock that Vibrate
        // reads.
        double now = 10;
        using var rt = new Runtime(new RuntimeOptions());
        var log = rt.Log;
        var v = new DesktopVibration(log, () => now);
        Assert.Equal(Vector2.Zero, v.Offset(now));

        v.Vibrate();
        // Nine samples at 60 a second cover the first 0.133 s. A single one may be zero, so the
        // check asks for at least one that is not.
        var seen = Enumerable.Range(0, 9).Select(i => v.Offset(now + (i / 60.0))).ToArray();
        Assert.Contains(seen, o => o != Vector2.Zero);
        Assert.All(seen, o => Assert.True(MathF.Abs(o.X) <= DesktopVibration.NudgePixels && MathF.Abs(o.Y) <= DesktopVibration.NudgePixels, $"{o}"));
        Assert.Equal(Vector2.Zero, v.Offset(now + DesktopVibration.NudgeSeconds + 0.001));

        // A request during a nudge extends it; the log says once how the desktop shows vibration.
        now += 0.1;
        v.Vibrate();
        Assert.NotEqual(Vector2.Zero, v.Offset(now + 0.12) + v.Offset(now + 0.13) + v.Offset(now + 0.14));
        Assert.Equal(2, v.Count);
        Assert.Single(log.Texts, t => t.StartsWith("Vibration:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_run_report_counts_the_vibrations_asked_for()
    {
        var dir = TestPaths.NewScratchDir("vibrations");
        var content = Path.Combine(dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "scenes", "boot.json"), """{"objects":[{"name":"Buzz","components":[{"type":"Buzzer"}]}]}""");
        var report = Path.Combine(dir, "r.json");
        // Ten frames against three requests show that the report counts requests and not frames.
        var parsed = HostCommandLine.Parse(["--headless", "--frames", "10", "--content", content, "--data-dir", Path.Combine(dir, "data"), "--report", report]);

        Assert.Equal(0, new GameHost(parsed.Options!, TextWriter.Null, TextWriter.Null).Run());
        Assert.Equal(3, (int)JsonNode.Parse(File.ReadAllText(report))!["vibrations"]!);
    }
}
