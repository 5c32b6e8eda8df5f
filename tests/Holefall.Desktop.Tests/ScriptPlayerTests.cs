using System.Numerics;
using Holefall.Desktop;

namespace Holefall.Desktop.Tests;

/// <summary>What the game sees, frame by frame, from a script.</summary>
public sealed class ScriptPlayerTests
{
    private const double Dt = 1.0 / 60;
    private static readonly Vector2 PlayButton = new(0, -300);

    /// <summary>Runs frames and returns, per frame, the fingers down as "index@x,y" in canvas points.</summary>
    private static List<string> Frames(string script, int frames, List<string>? errors = null, List<string>? keys = null)
    {
        var player = new ScriptPlayer(InputScript.Parse(script));
        var frame = new InputFrame();
        var seen = new List<string>();
        for (int i = 1; i <= frames; i++)
        {
            frame.Clear();
            player.Fill(frame, i * Dt, name => name == "Play" ? PlayButton : null, p => p, e => errors?.Add(e));
            seen.Add(string.Join(" ", frame.Fingers.OrderBy(f => f.Index).Select(f => $"{f.Index}@{f.Screen.X},{f.Screen.Y}")));
            keys?.AddRange(frame.Keys);
        }

        return seen;
    }

    [Fact]
    public void Positions_are_read_from_the_top_left_reference_space()
    {
        var seen = Frames("0 down 540 960\n0.02 move 0 0\n0.04 move 1080 1920\n", 3);
        Assert.Equal(["0@0,0", "0@-540,960", "0@540,-960"], seen);
    }

    [Fact]
    public void An_event_fires_on_the_first_frame_whose_time_reaches_it()
    {
        // 0.05 s is reached by frame 3 (0.05 s); 0.051 only by frame 4.
        var seen = Frames("0.05 down 540 960\n0.051 up\n", 5);
        Assert.Equal(["", "", "0@0,0", "", ""], seen);
    }

    [Fact]
    public void Press_holds_the_button_centre_for_exactly_one_frame()
    {
        var seen = Frames("0 press Play\n", 3);
        Assert.Equal(["0@0,-300", "", ""], seen);
    }

    [Fact]
    public void A_release_in_the_frame_of_the_touch_waits_a_frame()
    {
        var seen = Frames("0 down 540 960\n0 up\n", 3);
        Assert.Equal(["0@0,0", "", ""], seen);
    }

    [Fact]
    public void A_touch_right_after_a_release_waits_so_the_game_sees_the_finger_lift()
    {
        // The first press releases in frame 2; the second touch must not join it into one long hold.
        var seen = Frames("0 press Play\n0.02 down 540 960\n", 4);
        Assert.Equal(["0@0,-300", "", "0@0,0", "0@0,0"], seen);
    }

    [Fact]
    public void Press_takes_a_free_finger_while_another_is_held()
    {
        var seen = Frames("0 down 540 960\n0.02 press Play\n", 3);
        Assert.Equal(["0@0,0", "0@0,0 1@0,-300", "0@0,0"], seen);
    }

    [Fact]
    public void Press_on_a_missing_button_is_reported_and_the_script_goes_on()
    {
        var errors = new List<string>();
        var keys = new List<string>();
        Frames("0 press Nowhere\n0 key Space\n", 1, errors, keys);
        Assert.Equal(["Input script line 1: no active button on an object named 'Nowhere'"], errors);
        Assert.Equal(["Space"], keys);
    }
}
