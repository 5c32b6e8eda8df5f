/*
 * Checks how HarnessCommandLine.Parse turns an argument array into a result, without running a
 * harness. The result holds either options to run with (ShouldRun, Options) or an exit code with
 * text to print: Errors for a refused line, Output for help. Each case is written as one line of
 * text and split at its spaces, so no argument here can contain a space.
 */
namespace Holefall.Harness.Tests;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("fuzz --inptus 50", "'--inptus'")]
    [InlineData("kill --kills 5 --pads 10", "'--pads'")]
    [InlineData("delivery 600", "'600'")]
    [InlineData("fuzz --inputs many", "--inputs must be a whole number, 0 or more (got 'many')")]
    [InlineData("kill-outbox --seconds -1", "--seconds must be a whole number, 0 or more (got '-1')")]
    [InlineData("fuzz --kind stores", "'stores'")]
    [InlineData("fuzz --inputs", "--inputs")]
    [InlineData("kil", "'kil'")]
    [InlineData("", "Required command")]
    public void An_unknown_or_malformed_option_is_refused_with_the_commands_usage_and_nothing_runs(string line, string named)
    {
        // Dropping empty entries turns the "" case into no arguments at all instead of one empty
        // argument, which is what brings up "Required command".
        var parsed = HarnessCommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));

        Assert.False(parsed.ShouldRun);
        Assert.Equal(2, parsed.ExitCode);
        Assert.Contains(named, parsed.Errors);
        Assert.Contains("Usage:", parsed.Errors);
        // Only a known command can show its own usage line; for "kil" and "" the general "Usage:"
        // check above is the last one.
        string verb = line.Split(' ')[0];
        if (verb is "fuzz" or "kill" or "kill-outbox" or "delivery") Assert.Contains(" " + verb + " [options]", parsed.Errors);
    }

    [Fact]
    public void Each_commands_help_lists_its_own_options()
    {
        // Asking for help is not an error: nothing runs, yet the exit code is 0, where a refused
        // line gives 2.
        var fuzz = HarnessCommandLine.Parse(["fuzz", "--help"]);
        var kill = HarnessCommandLine.Parse(["kill", "--help"]);

        Assert.Equal((false, 0), (fuzz.ShouldRun, fuzz.ExitCode));
        Assert.All(new[] { "--inputs", "--seconds", "--kind", "--seed" }, o => Assert.Contains(o, fuzz.Output));
        Assert.DoesNotContain("--kills", fuzz.Output);
        Assert.All(new[] { "--kills", "--seconds", "--pad", "--seed" }, o => Assert.Contains(o, kill.Output));
    }

    [Theory]
    [InlineData("fuzz --inputs 50 --kind env --seed 7", "fuzz", 50, 900, 7, 0, "env")]
    [InlineData("fuzz", "fuzz", 10_000, 900, 1, 0, null)]
    [InlineData("kill --seconds 30", "kill", 1000, 30, 1, 256 * 1024, null)]
    [InlineData("kill-outbox --kills 3", "kill-outbox", 3, 900, 1, 0, null)]
    [InlineData("delivery --records 600 --seed 2", "delivery", 600, 1200, 2, 0, null)]
    public void A_good_command_line_gives_its_values_and_the_defaults_for_the_rest(string line, string command, int count, int seconds, int seed, int pad, string? kind)
    {
        var parsed = HarnessCommandLine.Parse(line.Split(' '));

        Assert.True(parsed.ShouldRun, parsed.Errors);
        // The options are compared as a whole, so a default that slips is caught too: "kill
        // --seconds 30" must still give 1000 kills and a pad of 262,144 bytes.
        Assert.Equal(new HarnessOptions { Command = command, Count = count, Limit = TimeSpan.FromSeconds(seconds), Seed = seed, Pad = pad, Kind = kind }, parsed.Options);
    }

    [Fact]
    public void The_kill_proofs_children_take_their_folder_and_padding()
    {
        // These two commands take their values by position, without option names; only kill-child
        // has a second one, the padding.
        Assert.Equal(new HarnessOptions { Command = "kill-child", ChildDirectory = "d", Pad = 64 }, HarnessCommandLine.Parse(["kill-child", "d", "64"]).Options);
        Assert.Equal(new HarnessOptions { Command = "kill-outbox-child", ChildDirectory = "d" }, HarnessCommandLine.Parse(["kill-outbox-child", "d"]).Options);
    }
}
