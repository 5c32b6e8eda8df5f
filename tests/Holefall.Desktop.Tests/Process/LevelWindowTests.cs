using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Holefall.Tests;

namespace Holefall.Desktop.Tests.Process;

/// <summary>Level "0" in a real window, played by a scripted finger.</summary>
[Collection(ChildProcessCollection.LevelWindow)]
public sealed class LevelWindowTests
{
    [Fact]
    public void Mid_drag_the_opening_is_drawn_where_the_hole_is()
    {
        var dir = TestPaths.NewScratchDir("level-window");
        var shot = Path.Combine(dir, "drag.png");
        var report = Path.Combine(dir, "r.json");
        var script = Path.Combine(dir, "drag.txt");
        // Consent is answered on the boot screen; once the level is up: play, past the tutorial; a finger
        // goes down low on the screen and drags up and to the right; it is still down at the last frame.
        var sb = new StringBuilder("1.00 press ConsentAccept\n4.00 press Play\n4.20 press CloseTutorial\n4.40 down 540 1500\n");
        for (int i = 1; i <= 30; i++)
            sb.Append(CultureInfo.InvariantCulture, $"{4.40 + (i * 0.02):F2} move {540 + (i * 3)} {1500 - (i * 6)}\n");
        File.WriteAllText(script, sb.ToString());
        using var display = new XvfbDisplay();

        var run = HolefallProcess.Run(
            ["--level", "0", "--frames", "300", "--input", script, "--track", "Hole", "--screenshot", shot, "--report", report,
             "--data-dir", Path.Combine(dir, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name });

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        var parsed = JsonNode.Parse(File.ReadAllText(report))!;
        var hole = parsed["tracked"]!["Hole"]!;
        // Objects that share a mesh go in one draw: some dozen draws for the level's hundred-odd parts, not one each.
        Assert.InRange((double)parsed["perf"]!["drawCalls"]!["median"]!, 3, 40);
        // The draw phase split: smoothing is on by default, and the parts lie inside the phase.
        var parts = parsed["perf"]!["drawPartsMs"]!;
        double Mean(JsonNode n) => (double)n["mean"]!;
        Assert.True(Mean(parts["world"]!) > 0 && Mean(parts["smoothing"]!) > 0 && Mean(parts["interface"]!) > 0, parts.ToJsonString());
        Assert.True(Mean(parts["world"]!) + Mean(parts["smoothing"]!) + Mean(parts["interface"]!) <= Mean(parsed["perf"]!["phasesMs"]!["draw"]!) + 0.01, parsed["perf"]!.ToJsonString());
        var world = hole["world"]!.AsArray().Select(v => (float)v!).ToArray();
        var screen = hole["screen"]!.AsArray().Select(v => (double)v!).ToArray();
        Assert.True(world[2] > -6.5f, $"the drag should have moved the hole forward from z = -7: {hole}");
        Assert.True(world[0] < -0.2f, $"a drag to the right of the screen moves the hole to world -x: {hole}");

        // The opening shows the dark pit: the darkest blob's centre sits where the hole is drawn.
        var png = Png.Read(shot);
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = 0; y < png.Height; y++)
        {
            for (int x = 0; x < png.Width; x++)
            {
                var c = png[x, y];
                if (c.R + c.G + c.B >= 60) continue;
                sx += x;
                sy += y;
                n++;
            }
        }

        Assert.True(n > 300, $"no dark opening on screen ({n} dark pixels)");
        double cx = sx / n, cy = sy / n;
        double off = Math.Sqrt(((cx - screen[0]) * (cx - screen[0])) + ((cy - screen[1]) * (cy - screen[1])));
        Assert.True(off < 25, $"dark opening centred at ({cx:F0}, {cy:F0}), hole drawn at ({screen[0]:F0}, {screen[1]:F0})");
    }

    [Fact]
    public void At_level_56_s_start_the_van_s_road_leaves_the_hole_open_and_the_ring_shows_round_it()
    {
        // The road the van leaves by runs across the far half of the hole's start.
        var dir = TestPaths.NewScratchDir("level-window-56");
        var shot = Path.Combine(dir, "start.png");
        var report = Path.Combine(dir, "r.json");
        var script = Path.Combine(dir, "consent.txt");
        File.WriteAllText(script, "1.00 press ConsentAccept\n");
        using var display = new XvfbDisplay();

        var run = HolefallProcess.Run(
            ["--level", "56", "--frames", "150", "--input", script, "--track", "Hole", "--screenshot", shot, "--report", report,
             "--data-dir", Path.Combine(dir, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name });

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        var parsed = JsonNode.Parse(File.ReadAllText(report))!;
        Assert.Equal("56", (string)parsed["scene"]!);
        var screen = parsed["tracked"]!["Hole"]!["screen"]!.AsArray().Select(v => (double)v!).ToArray();
        int hx = (int)Math.Round(screen[0]), hy = (int)Math.Round(screen[1]);
        var png = Png.Read(shot);
        static bool Dark((byte R, byte G, byte B) c) => c.R + c.G + c.B < 300;
        static bool Ring((byte R, byte G, byte B) c) => c.B > c.G + 90 && c.B > 180;

        // Up the hole's middle from its centre the opening stays dark as far as it does downwards
        // (the far half goes further: the wall below the far edge shows); a road drawn over it stopped that at the centre.
        int up = 0, down = 0;
        while (hy - up - 1 > 0 && Dark(png[hx, hy - up - 1])) up++;
        while (hy + down + 1 < png.Height && Dark(png[hx, hy + down + 1])) down++;
        Assert.True(down > 5 && up >= down, $"dark {up} px above the hole's centre and {down} below");
        // Just beyond the dark, the ring in the plain hole's violet.
        Assert.Contains(Enumerable.Range(1, 8), k => Ring(png[hx, hy - up - k]));
    }

    [Fact]
    public void The_ring_drawn_over_what_covers_it_does_not_show_through_a_van_standing_over_its_far_edge()
    {
        // At the start menu (nothing moves yet): a van parked on the opening's far edge, as level 56's passes it.
        const string level = """
            { "theme": "park", "timeLimit": 60, "objects": [ { "prefab": "level_rig" },
              { "prefab": "getaway", "name": "Getaway", "position": [9, 0, -6.25], "overrides": { "Van": { "position": [-9, 0.42, 0] } } },
              { "prefab": "crate", "name": "Far", "position": [5, 0.3, 5] } ] }
            """;
        var dir = TestPaths.NewScratchDir("level-window-van");
        var content = Path.Combine(dir, "content");
        TestPaths.CopyTree(TestPaths.Content, content);
        File.WriteAllText(Path.Combine(content, "scenes", "levels", "1.json"), level);
        var shot = Path.Combine(dir, "start.png");
        var report = Path.Combine(dir, "r.json");
        using var display = new XvfbDisplay();

        var run = HolefallProcess.Run(
            ["--scene", "1", "--content", content, "--frames", "40", "--fixed-step", "--deterministic", "--track", "Van", "--track", "Hole",
             "--screenshot", shot, "--report", report, "--data-dir", Path.Combine(dir, "data"), "--endpoint", DeadEndpoint.Url()],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name });

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        var tracked = JsonNode.Parse(File.ReadAllText(report))!["tracked"]!;
        var png = Png.Read(shot);
        static bool Ring((byte R, byte G, byte B) c) => c.B > c.G + 90 && c.B > 180;
        int RingAround(string name, int halfWidth, int halfHeight)
        {
            var at = tracked[name]!["screen"]!.AsArray().Select(v => (int)Math.Round((double)v!)).ToArray();
            int n = 0;
            for (int y = at[1] - halfHeight; y <= at[1] + halfHeight; y++)
            {
                for (int x = at[0] - halfWidth; x <= at[0] + halfWidth; x++)
                {
                    if (Ring(png[x, y])) n++;
                }
            }

            return n;
        }

        Assert.True(RingAround("Hole", 40, 30) > 100, "the ring should be drawn round the hole");
        int through = RingAround("Van", 14, 8);
        Assert.True(through == 0, $"the ring shows through the van: {through} ring pixels on its body");
    }

    [Fact]
    public void The_ring_drawn_over_what_covers_it_stays_behind_the_iris_at_a_new_level_s_start()
    {
        // The iris after a win: the hole at its start lies under the iris's dark, not yet in its opening.
        var dir = TestPaths.NewScratchDir("level-window-iris");
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "store.json"), """{ "lvl_num": 1, "show_the_hole_enter": 1 }""");
        var shot = Path.Combine(dir, "start.png");
        var report = Path.Combine(dir, "r.json");
        using var display = new XvfbDisplay();

        var run = HolefallProcess.Run(
            ["--scene", "1", "--frames", "20", "--fixed-step", "--deterministic", "--track", "Hole",
             "--screenshot", shot, "--report", report, "--data-dir", data, "--endpoint", DeadEndpoint.Url()],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name });

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        var at = JsonNode.Parse(File.ReadAllText(report))!["tracked"]!["Hole"]!["screen"]!.AsArray().Select(v => (int)Math.Round((double)v!)).ToArray();
        var png = Png.Read(shot);
        // The ring's near half: the iris's own rim runs above the hole at this moment.
        int ring = 0;
        for (int y = at[1] + 1; y <= at[1] + 30; y++)
        {
            for (int x = at[0] - 40; x <= at[0] + 40; x++)
            {
                var c = png[x, y];
                if (c.R + c.G + c.B > 120) ring++;
            }
        }

        Assert.True(ring == 0, $"the hole's ring shows on the iris's dark: {ring} lit pixels below the hole at {at[0]}, {at[1]}");
    }
}
