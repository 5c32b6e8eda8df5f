/*
 * Feeds argument arrays to HostCommandLine.Parse and checks the result it hands back, without
 * running a game. A usable line gives ShouldRun and Options, a bad value gives exit code 2 with
 * text in Errors, and a help request gives exit code 0 with text in Output. The tests share no
 * state, so they can run in any order.
 */
namespace Holefall.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// The range ends at 59, so 60 is the first number too high. "+3" and " 3" are forms that
    /// .NET's integer parsing accepts by default, yet they are refused here. 99999999999 does not
    /// fit an int, and must give the same message rather than an overflow exception.
    /// </summary>
    [Theory]
    [InlineData("-1")]
    [InlineData("60")]
    [InlineData("abc")]
    [InlineData("1.5")]
    [InlineData("+3")]
    [InlineData(" 3")]
    [InlineData("99999999999")]
    [InlineData("")]
    public void A_level_outside_0_to_59_is_a_usage_error_with_a_clear_message(string value)
    {
        var parsed = HostCommandLine.Parse(["--level", value]);
        Assert.False(parsed.ShouldRun);
        Assert.Equal(2, parsed.ExitCode);
        Assert.Contains("--level must be a level number from 0 to 59", parsed.Errors);
    }

    /// <summary>
    /// Both ends of the range are taken, and leading zeros do not change the number: "007" is 7.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("59", 59)]
    [InlineData("007", 7)]
    public void A_level_is_read_as_its_number(string value, int level)
    {
        var parsed = HostCommandLine.Parse(["--level", value]);
        Assert.True(parsed.ShouldRun);
        Assert.Equal(level, parsed.Options!.Level);
    }

    /// <summary>
    /// The count after --autoplay is optional. "3" is taken as the count, but a following "--level"
    /// must be left as the next option, so the last case has no count and AutoplayWins stays null.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false, null)]
    [InlineData(new[] { "--autoplay" }, true, null)]
    [InlineData(new[] { "--autoplay", "3" }, true, 3)]
    [InlineData(new[] { "--autoplay", "--level", "2" }, true, null)]
    public void Autoplay_plays_on_or_until_it_has_won_the_levels_asked(string[] args, bool autoplay, int? wins)
    {
        var o = HostCommandLine.Parse(args).Options!;
        Assert.Equal(autoplay, o.Autoplay);
        Assert.Equal(wins, o.AutoplayWins);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-2")]
    [InlineData("many")]
    public void Autoplay_with_a_count_below_1_is_a_usage_error(string value)
    {
        var parsed = HostCommandLine.Parse(["--autoplay", value]);
        Assert.Equal(2, parsed.ExitCode);
        Assert.Contains("--autoplay takes the number of levels to win, 1 or more", parsed.Errors);
    }

    [Fact]
    public void Every_option_is_read()
    {
        var o = HostCommandLine.Parse([
            "--data-dir", "saves", "--seed", "7", "--deterministic", "--single-thread", "--headless", "--fixed-step", "--frames", "30",
            "--input", "in.txt", "--report", "r.json", "--screenshot", "s.png", "--content", "c", "--endpoint", "http://127.0.0.1:5080/events",
            "--track", "Hole", "--track", "Mouth", "--replay", "last.replay", "--test-crash", "main:12",
        ]).Options!;
        Assert.Equal(["Hole", "Mouth"], o.Track);
        // Arguments keeps the raw words, option names and values alike, which makes 28 here.
        Assert.Equal(28, o.Arguments.Count);
        Assert.Equal("main:12", o.Arguments[^1]);
        // Both lists were checked above and are emptied here, because record equality compares
        // ordinary lists by reference and not by their elements.
        o = o with { Track = [], Arguments = [] };
        // Options missing from this initializer must still have their defaults. "main:12" is split
        // into TestCrashOnMain and TestCrashFrame 12.
        Assert.Equal(
            new HostOptions
            {
                DataDirectory = "saves",
                DataDirectoryGiven = true,
                ReplayFile = "last.replay",
                TestCrashFrame = 12,
                TestCrashOnMain = true,
                Seed = 7,
                Deterministic = true,
                SingleThread = true,
                Headless = true,
                FixedStep = true,
                Frames = 30,
                InputScript = "in.txt",
                ReportFile = "r.json",
                ScreenshotFile = "s.png",
                ContentDirectory = "c",
                Endpoint = "http://127.0.0.1:5080/events",
            },
            o);
    }

    [Fact]
    public void Defaults_start_the_boot_scene_in_a_window_for_ever()
    {
        var o = HostCommandLine.Parse([]).Options!;
        Assert.Null(o.Level);
        Assert.False(o.Headless);
        Assert.False(o.VirtualClock);
        Assert.Null(o.Frames);
        // Only the ending is compared, since the folder before it depends on the machine and the
        // user.
        Assert.EndsWith(DataDirectories.AppFolder, o.DataDirectory);
        Assert.False(o.DataDirectoryGiven);
        Assert.Null(o.TestCrashFrame);
    }

    [Theory]
    [InlineData("--level")]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "many")]
    [InlineData("--seed", "x")]
    [InlineData("--bogus", "1")]
    public void Other_bad_values_are_usage_errors(params string[] args)
    {
        // The first case ends before its value, and the last names an unknown option.
        var parsed = HostCommandLine.Parse(args);
        Assert.Equal(2, parsed.ExitCode);
        Assert.False(parsed.ShouldRun);
        Assert.NotEmpty(parsed.Errors);
    }

    [Fact]
    public void Help_lists_the_options_and_does_not_run()
    {
        // Exit code 0 alone does not mean that the game should start; a caller has to look at
        // ShouldRun.
        var parsed = HostCommandLine.Parse(["--help"]);
        Assert.False(parsed.ShouldRun);
        Assert.Equal(0, parsed.ExitCode);
        foreach (var option in new[] { "--data-dir", "--level", "--headless", "--fixed-step", "--input", "--report", "--screenshot", "--endpoint" })
            Assert.Contains(option, parsed.Output);
    }
}
