using System.Numerics;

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

    /// <summary>Each row: a script, and what the game sees in each frame (fingers down, "|" between frames).</summary>
    [Theory]
    // Positions are read from the top-left reference space.
    [InlineData("0 down 540 960\n0.02 move 0 0\n0.04 move 1080 1920\n", "0@0,0|0@-540,960|0@540,-960")]
    // An event fires on the first frame whose time reaches it: 0.05 s by frame 3, 0.051 only by frame 4.
    [InlineData("0.05 down 540 960\n0.051 up\n", "||0@0,0||")]
    // A press holds the button's centre for exactly one frame.
    [InlineData("0 press Play\n", "0@0,-300||")]
    // A release in the frame of the touch waits a frame.
    [InlineData("0 down 540 960\n0 up\n", "0@0,0||")]
    // A touch right after a release waits, so the game sees the finger lift between them.
    [InlineData("0 press Play\n0.02 down 540 960\n", "0@0,-300||0@0,0|0@0,0")]
    // A press takes a free finger while another is held.
    [InlineData("0 down 540 960\n0.02 press Play\n", "0@0,0|0@0,0 1@0,-300|0@0,0")]
    public void The_game_sees_each_scripted_finger_on_the_frames_its_times_reach(string script, string expected)
    {
        var frames = expected.Split('|');
        Assert.Equal(frames, Frames(script, frames.Length));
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

    /// <summary>Per frame: keys pressed, keys held and the stick ("pad x,y" once a stick line plugged one in).</summary>
    private static List<string> KeyFrames(string script, int frames)
    {
        var player = new ScriptPlayer(InputScript.Parse(script));
        var frame = new InputFrame();
        var seen = new List<string>();
        for (int i = 1; i <= frames; i++)
        {
            frame.Clear();
            player.Fill(frame, i * Dt, _ => null, p => p, _ => { });
            var pad = frame.PadConnected ? $" pad {frame.Stick.X},{frame.Stick.Y}" : "";
            seen.Add($"[{string.Join(",", frame.Keys)}] [{string.Join(",", frame.HeldKeys.Order(StringComparer.Ordinal))}]{pad}");
        }

        return seen;
    }

    [Fact]
    public void Keydown_holds_a_key_until_keyup_and_a_key_line_is_a_one_frame_tap()
    {
        var seen = KeyFrames("0.02 keydown Right\n0.03 keydown Up\n0.06 keyup Right\n0.08 key Space\n0.10 keyup Up\n0.10 keyup Down\n", 6);
        Assert.Equal(
            [
                "[] []",
                "[Right,Up] [Right,Up]",
                "[] [Right,Up]",
                "[] [Up]",
                "[Space] [Space,Up]",
                "[] []",
            ],
            seen);
    }

    [Fact]
    public void A_stick_line_plugs_in_a_gamepad_that_keeps_its_tilt_until_the_next()
    {
        var seen = KeyFrames("0.02 stick 1 0\n0.06 stick -0.25 0.5\n", 4);
        Assert.Equal(["[] []", "[] [] pad 1,0", "[] [] pad 1,0", "[] [] pad -0.25,0.5"], seen);
    }
}
