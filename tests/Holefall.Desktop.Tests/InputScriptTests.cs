/*
 * Checks how input script text becomes events. ParseLine turns one line into a ScriptEvent, or
 * null when there is nothing to run. Parse takes a whole script, returns its events sorted by
 * time, and throws a ScriptException that names the file and line when one is wrong.
 */
using System.Numerics;

namespace Holefall.Desktop.Tests;

public sealed class InputScriptTests
{
    /// <summary>
    /// Each line is paired with the complete event it must give; the leading 1 is the line number
    /// the test passes in. Arguments left out of an expected event take ScriptEvent's defaults, so
    /// "1.2 up" must match the default finger. Action and key names are read in any letter case,
    /// and keys come back in their standard spelling: "escape" gives "Escape". Surrounding tabs and
    /// a trailing carriage return are ignored.
    /// </summary>
    public static TheoryData<string, ScriptEvent> GoodLines => new()
    {
        { "0.50 down 540 1500", new ScriptEvent(1, 0.5, ScriptAction.Down, 0, new Vector2(540, 1500)) },
        { "0.5 down#1 10.5 -20   # a second finger", new ScriptEvent(1, 0.5, ScriptAction.Down, 1, new Vector2(10.5f, -20)) },
        { "0.60 MOVE 540 1400", new ScriptEvent(1, 0.6, ScriptAction.Move, 0, new Vector2(540, 1400)) },
        { "1.2 up", new ScriptEvent(1, 1.2, ScriptAction.Up) },
        { "1.2 up#3", new ScriptEvent(1, 1.2, ScriptAction.Up, 3) },
        { "2 press Play", new ScriptEvent(1, 2, ScriptAction.Press, Name: "Play") },
        { "3.00 key escape", new ScriptEvent(1, 3, ScriptAction.Key, Name: "Escape") },
        { "4 pause", new ScriptEvent(1, 4, ScriptAction.Pause) },
        { "4e0 resume", new ScriptEvent(1, 4, ScriptAction.Resume) },
        { "\t0 key Space\r", new ScriptEvent(1, 0, ScriptAction.Key, Name: "Space") },
        { "3.5 keydown right", new ScriptEvent(1, 3.5, ScriptAction.KeyDown, Name: "Right") },
        { "3.6 KEYUP LeftAlt", new ScriptEvent(1, 3.6, ScriptAction.KeyUp, Name: "LeftAlt") },
        { "3.6 stick 1 0", new ScriptEvent(1, 3.6, ScriptAction.Stick, Stick: new Vector2(1, 0)) },
        { "4 stick -0.5 -1   # half left, full down", new ScriptEvent(1, 4, ScriptAction.Stick, Stick: new Vector2(-0.5f, -1)) },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Reads_good_lines(string line, ScriptEvent expected)
    {
        Assert.Equal(expected, InputScript.ParseLine(line, 1));
    }

    /// <summary>
    /// Null means nothing to do and is not an error, so blank lines and comments may stand anywhere
    /// in a script.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("# just a comment")]
    [InlineData("   # indented comment")]
    public void Blank_and_comment_lines_are_skipped(string line)
    {
        Assert.Null(InputScript.ParseLine(line, 1));
    }

    /// <summary>
    /// The second argument is only a fragment of the expected message. The cases mark the limits: a
    /// time must be a number and not negative, a stick axis must lie within -1 to 1 (1 passes
    /// above, -1.01 fails here), and finger 3 is accepted but 10 is not. Numbers and comma lists
    /// such as "256" and "A,B", which .NET enum parsing can accept, must be refused as key names.
    /// </summary>
    [Theory]
    [InlineData("down 540 1500", "start with a time")]
    [InlineData("-1 up", "start with a time")]
    [InlineData("NaN up", "start with a time")]
    [InlineData("1.5", "an action must follow")]
    [InlineData("1 jump", "unknown action 'jump'")]
    [InlineData("1 down 540", "down takes a position")]
    [InlineData("1 down 540 1500 7", "down takes a position")]
    [InlineData("1 move x 1500", "'x' is not a position")]
    [InlineData("1 down 540 Infinity", "'Infinity' is not a position")]
    [InlineData("1 down#10 5 5", "finger number")]
    [InlineData("1 down#a 5 5", "finger number")]
    [InlineData("1 up now", "up takes no arguments")]
    [InlineData("1 press", "press takes the name")]
    [InlineData("1 press#1 Play", "takes no finger number")]
    [InlineData("1 key Escapee", "unknown key 'Escapee'")]
    [InlineData("1 key 256", "unknown key")]
    [InlineData("1 key Null", "unknown key")]
    [InlineData("1 key A,B", "unknown key")]
    [InlineData("1 pause now", "pause takes no arguments")]
    [InlineData("1 keydown", "keydown takes one key name")]
    [InlineData("1 keyup Right Left", "keyup takes one key name")]
    [InlineData("1 keydown Rigth", "unknown key 'Rigth'")]
    [InlineData("1 keydown#1 Right", "takes no finger number")]
    [InlineData("1 stick 1", "stick takes the stick's x and y")]
    [InlineData("1 stick 1.5 0", "'1.5' is not a stick position")]
    [InlineData("1 stick 0 -1.01", "'-1.01' is not a stick position")]
    [InlineData("1 stick NaN 0", "'NaN' is not a stick position")]
    public void Bad_lines_name_the_line_and_the_problem(string line, string problem)
    {
        var e = Assert.Throws<ScriptException>(() => InputScript.Parse("# header\n\n" + line + "\n", "run.txt"));
        Assert.StartsWith("run.txt line 3: ", e.Message);
        Assert.Contains(problem, e.Message);
        // The message must also quote the faulty line itself, so its writer can find it without
        // counting.
        Assert.Contains(line.Trim(), e.Message);
    }

    [Fact]
    public void Events_come_in_time_order_keeping_the_file_order_for_equal_times()
    {
        var events = InputScript.Parse("2 up\n1 down 1 1\n1 move 2 2\n0.5 key A\n");
        Assert.Equal([4, 2, 3, 1], events.Select(e => e.Line));
    }
}
