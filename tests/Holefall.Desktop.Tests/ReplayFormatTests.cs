/*
 * Checks the replay file from both ends: what ReplayRecorder writes must come back unchanged from
 * ReplayFormat.Read, and files written by hand show how damage is treated. A file holds a header
 * line, a JSON line with the start, then the frames line by line. In the round trip the recorder
 * is disposed before its file is read.
 */
using System.Numerics;
using Holefall.Tests;

namespace Holefall.Desktop.Tests;

public sealed class ReplayFormatTests
{
    private readonly string _dir = TestPaths.NewScratchDir("replay-format");

    [Fact]
    public void Every_kind_of_input_and_the_start_read_back_exactly()
    {
        var start = new ReplayStart
        {
            Version = "1.2.3",
            Seed = 77,
            Level = 5,
            DeterministicPhysics = true,
            StartUtc = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc),
            Store = new Dictionary<string, object> { ["lvl_num"] = 5, ["name"] = "a \"quoted\" value" },
            SdkConfig = "{ \"ads\": {} }",
        };
        var id = Guid.NewGuid();
        string path;
        using (var rec = ReplayRecorder.Start(_dir, start, out var problem)!)
        {
            Assert.Null(problem);
            path = rec.FilePath;
            var f = new InputFrame();
            f.Fingers.Add((0, new Vector2(123.456789f, 0.1f)));
            // 959.99994 is the nearest float below 960, so a writer that kept too few digits would
            // make it read back as 960.
            f.Fingers.Add((11, new Vector2(-1e-7f, 959.99994f)));
            f.Keys.Add("Escape");
            f.HeldKeys.Add("Right");
            f.PadConnected = true;
            f.Stick = new Vector2(0.33333334f, -1f);
            f.PadPressed.Add(PadButton.A);
            f.PadHeld.Add(PadButton.Start);
            // Pause has three states and the three frames take one each: false here, null in the
            // second, true in the third.
            f.Pause = false;
            rec.Add(1f / 60f, 166_667, 540, 960, wantsPause: true, f);
            rec.AddIdentifier(id);
            rec.Add(0.1f, -3, 540, 960, wantsPause: false, new InputFrame());
            rec.Add(0.02f, 0, 800, 1000, wantsPause: false, new InputFrame { Pause = true });
        }

        var run = ReplayFormat.Read(path);
        // Dictionaries compare by reference, so both sides get the same Store here to let the
        // other members be compared. The contents are checked next, sorted by key so that their
        // order doesn't matter.
        Assert.Equal(start with { Store = start.Store }, run.Start with { Store = start.Store });
        Assert.Equal(start.Store.OrderBy(kv => kv.Key), run.Start.Store.OrderBy(kv => kv.Key));
        Assert.Equal([id], run.Identifiers);
        Assert.Equal(3, run.Frames.Count);
        var a = run.Frames[0];
        Assert.Equal(1f / 60f, a.Delta);
        Assert.Equal(166_667, a.UtcTicks);
        Assert.True(a.WantsPause);
        Assert.Equal([(0, new Vector2(123.456789f, 0.1f)), (11, new Vector2(-1e-7f, 959.99994f))], a.Input.Fingers);
        Assert.Equal(["Escape"], a.Input.Keys);
        Assert.Equal(["Right"], a.Input.HeldKeys);
        Assert.True(a.Input.PadConnected);
        Assert.Equal(new Vector2(0.33333334f, -1f), a.Input.Stick);
        Assert.Equal([PadButton.A], a.Input.PadPressed);
        Assert.Equal([PadButton.Start], a.Input.PadHeld);
        Assert.False(a.Input.Pause);
        Assert.Equal(-3, run.Frames[1].UtcTicks);
        Assert.Null(run.Frames[1].Input.Pause);
        // The second frame kept the first one's size and the third changed it; either way a frame
        // read back carries its full size.
        Assert.Equal((540, 960), (run.Frames[1].Width, run.Frames[1].Height));
        Assert.Equal((800, 1000), (run.Frames[2].Width, run.Frames[2].Height));
        Assert.True(run.Frames[2].Input.Pause);
    }

    [Fact]
    public void A_last_line_cut_by_a_kill_is_dropped_and_the_frames_before_it_play()
    {
        var path = Path.Combine(_dir, "cut.replay");
        // The final 0.0166 would parse as a frame time by itself; the missing line end is what
        // marks it as cut. Two whole frames remain, the second without a size.
        File.WriteAllText(path, "holefall-replay 1\n{\"seed\": 3}\n0.016666668 z540x960\n0.016666668 f0:12.5,3\n0.0166");
        var run = ReplayFormat.Read(path);
        Assert.Equal(3, run.Start.Seed);
        Assert.Equal(2, run.Frames.Count);
        Assert.Equal(new Vector2(12.5f, 3), run.Frames[1].Input.Fingers[0].Screen);
        // This finger lacks its y, but its line is ended and another follows, so reading throws
        // instead of dropping the frame.
        File.WriteAllText(path, "holefall-replay 1\n{}\n0.016666668 f0:12.5\n0.01\n");
        Assert.Throws<ReplayException>(() => ReplayFormat.Read(path));
    }
}
