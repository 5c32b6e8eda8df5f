/*
 * Checks when DisplayCheck.Problem reports that a window cannot open, using a made-up environment
 * and a made-up server answer, so no display is needed.
 */
namespace Holefall.Desktop.Tests;

public sealed class DisplayCheckTests
{
    /// <summary>
    /// With only WAYLAND_DISPLAY set there is no problem, even though the probe would answer false.
    /// </summary>
    [LinuxTheory]
    [InlineData(null, null, true, "DISPLAY is not set")]
    [InlineData("", null, true, "DISPLAY is not set")]
    [InlineData(":5", null, false, "no X server answers at DISPLAY=:5")]
    [InlineData(":5", null, true, null)]
    [InlineData(null, "wayland-0", false, null)]
    public void A_window_is_tried_only_where_a_display_answers(string? display, string? wayland, bool answers, string? expected)
    {
        string? Env(string name) => name == "DISPLAY" ? display : name == "WAYLAND_DISPLAY" ? wayland : null;
        var problem = DisplayCheck.Problem(Env, _ => answers);
        if (expected is null) Assert.Null(problem);
        else Assert.Contains(expected, problem);
    }
}
