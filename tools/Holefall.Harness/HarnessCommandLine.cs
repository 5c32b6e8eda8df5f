/*
 * Turns the harness's arguments into one options record that Program.Run dispatches on. Parse
 * builds the command tree, lets System.CommandLine match the arguments against it, and reads
 * values out only once there are no errors and nothing else has settled the outcome. Symbols are
 * declared in one method and read back by name in another, so the two must agree on each spelling.
 * The same tree also serves the child processes that the kill proofs start.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Holefall.CommandLine;

namespace Holefall.Harness;

/// <summary>One proof to run and its bounds, as the command line gave them.</summary>
internal sealed record HarnessOptions
{
    /// <summary>
    /// One of the command name constants below; Program.Run throws on a name it doesn't know.
    /// </summary>
    public required string Command { get; init; }

    /// <summary>Kills, inputs of each kind, or records: what the proof counts up to.</summary>
    public int Count { get; init; }

    /// <summary>The proof stops here even if it has not reached its count.</summary>
    public TimeSpan Limit { get; init; }

    /// <summary>
    /// The child commands have no seed option, so they keep this default.
    /// </summary>
    public int Seed { get; init; } = 1;

    /// <summary>Bytes of padding the kill proof's store carries.</summary>
    public int Pad { get; init; }

    /// <summary>The one file kind to fuzz; null fuzzes them all.</summary>
    public string? Kind { get; init; }

    /// <summary>A child process's scratch folder (the kill proofs start themselves as children).</summary>
    public string? ChildDirectory { get; init; }
}

/// <summary>Reads the harness's command line: a command and its options; anything else is refused.</summary>
internal static class HarnessCommandLine
{
    public const string Kill = "kill";
    public const string KillOutbox = "kill-outbox";
    public const string Fuzz = "fuzz";
    public const string Delivery = "delivery";
    /// <summary>
    /// KillHarness starts its children with the literals "kill-child" and "kill-outbox-child", so a
    /// changed value here must be changed there too.
    /// </summary>
    public const string KillChild = "kill-child";
    public const string KillOutboxChild = "kill-outbox-child";

    private const string Name = "holefall-harness";

    public static ParsedCommandLine<HarnessOptions> Parse(IReadOnlyList<string> args)
    {
        var root = Commands();
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            // The problem, then the usage of the command it was found in.
            string problems = string.Concat(result.Errors.Select(e => Name + ": " + e.Message + Environment.NewLine));
            // Null options go with the usage error; the caller prints the text and exits without
            // running a proof.
            return new ParsedCommandLine<HarnessOptions>(null, CommandLineOutcome.UsageError, "", problems + Environment.NewLine + Help(root, result.CommandResult.Command));
        }

        // Comes after the error check and before Read, so a settled outcome never reaches the
        // option values.
        if (CommandLineOutcome.Settled<HarnessOptions>(result, Name) is { } settled) return settled;
        return CommandLineOutcome.Run(Read(result));
    }

    private static RootCommand Commands()
    {
        var root = new RootCommand(
            "Proofs that give figures: kills during saves, delivery of events through network faults, fuzzing of the files players and operators edit. "
            + "Each run is bounded in count and in time and touches only loopback addresses and a scratch folder.");
        root.Subcommands.Add(Proof(Kill, "SIGKILL a process writing its store; count unreadable saves and lost values",
            Count("--kills", "Kills to make", 1000), Seconds(900), Count("--pad", "Bytes of padding in the store, so a save takes a while", 256 * 1024), Seed()));
        root.Subcommands.Add(Proof(KillOutbox, "SIGKILL the event sender while it takes over an old outbox; count lost records",
            Count("--kills", "Kills to make", 200), Seconds(900), Seed()));
        var kind = new Option<string>("--kind") { Description = "Fuzz only this kind of file: " + string.Join(", ", Fuzzer.Kinds), HelpName = "KIND" };
        // Any other value becomes a parse error, so Read sees a listed kind, or null when the
        // option is left out.
        kind.AcceptOnlyFromAmong(Fuzzer.Kinds);
        root.Subcommands.Add(Proof(Fuzz, "Feed generated and mutated files to each reader; count crashes",
            Count("--inputs", "Inputs of each kind", 10_000), Seconds(900), kind, Seed()));
        root.Subcommands.Add(Proof(Delivery, "Play headless against the collector through faults; count lost and doubled records",
            Count("--records", "Records to send", 10_000), Seconds(1200), Seed()));

        var directory = new Argument<string>("dir");
        // The arguments are positional: KillHarness passes the folder first and the padding
        // second.
        var pad = new Argument<int>("pad") { CustomParser = r => WholeNumber(r, "pad") };
        root.Subcommands.Add(new Command(KillChild) { Hidden = true, Arguments = { directory, pad } });
        root.Subcommands.Add(new Command(KillOutboxChild) { Hidden = true, Arguments = { new Argument<string>("dir") } });
        return root;
    }

    private static Command Proof(string name, string description, params Option[] options)
    {
        var command = new Command(name, description);
        foreach (var option in options) command.Options.Add(option);
        return command;
    }

    private static Option<int> Count(string name, string description, int fallback) => new(name)
    {
        Description = description,
        HelpName = "N",
        DefaultValueFactory = _ => fallback,
        CustomParser = r => WholeNumber(r, name),
    };

    /// <summary>
    /// Zero is accepted and makes the limit zero, so the kill loops end before their first kill.
    /// </summary>
    private static Option<int> Seconds(int fallback) => Count("--seconds", "Stop after this many seconds, counted or not", fallback);

    /// <summary>
    /// A seed repeats the kill proofs' sequence of random delays, though not the exact instant at
    /// which a child dies.
    /// </summary>
    private static Option<int> Seed() => Count("--seed", "Seed of the run's random choices", 1);

    /// <summary>
    /// Parses the same way under every culture: "+5" gives 5, while "-1", "1,000" and "3000000000"
    /// (too big for an int) are refused.
    /// </summary>
    private static int WholeNumber(ArgumentResult r, string name)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0) return n;
        r.AddError($"{name} must be a whole number, 0 or more (got '{text}')");
        // Only a placeholder: the error just added makes Parse return before any value is read.
        return 0;
    }

    private static HarnessOptions Read(ParseResult result)
    {
        string command = result.CommandResult.Command.Name;
        // Options are asked for only where they are declared: --pad on kill, --kind on fuzz. The
        // count's name varies too, with both kill proofs falling through to --kills.
        return command switch
        {
            KillChild => new HarnessOptions { Command = command, ChildDirectory = result.GetValue<string>("dir"), Pad = result.GetValue<int>("pad") },
            KillOutboxChild => new HarnessOptions { Command = command, ChildDirectory = result.GetValue<string>("dir") },
            _ => new HarnessOptions
            {
                Command = command,
                Count = result.GetValue<int>(command switch { Fuzz => "--inputs", Delivery => "--records", _ => "--kills" }),
                Limit = TimeSpan.FromSeconds(result.GetValue<int>("--seconds")),
                Seed = result.GetValue<int>("--seed"),
                Pad = command == Kill ? result.GetValue<int>("--pad") : 0,
                Kind = command == Fuzz ? result.GetValue<string>("--kind") : null,
            },
        };
    }

    /// <summary>The command's --help text.</summary>
    private static string Help(RootCommand root, Command command)
    {
        var output = new StringWriter();
        // Commands sit one level below the root, so the name alone is the path: fuzz gives "fuzz
        // --help".
        string[] args = command == root ? ["--help"] : [command.Name, "--help"];
        // Both streams go to the writer, so the help is returned as text instead of reaching the
        // console.
        root.Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = output });
        return output.ToString();
    }
}
