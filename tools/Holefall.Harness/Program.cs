using System.Globalization;

namespace Holefall.Harness;

/// <summary>
/// Proofs that give figures rather than pass or fail: kills during saves, delivery of events
/// through every network fault, and fuzzing of the files players and operators edit. Each run is
/// bounded in count and in time, and touches nothing but loopback addresses and a scratch folder.
/// </summary>
public static class Program
{
    private const string Usage = """
        usage: holefall-harness COMMAND [options]
          kill      [--kills N] [--seconds S] [--pad BYTES] [--seed N]   SIGKILL a process writing its store; count unreadable saves and lost values
          kill-outbox [--kills N] [--seconds S] [--seed N]               SIGKILL the event sender while it takes over an old outbox; count lost records
          fuzz      [--inputs N] [--seconds S] [--kind K] [--seed N]     feed generated and mutated files to each reader; count crashes
          delivery  [--records N] [--seconds S] [--seed N]               play headless against the collector through faults; count lost and doubled records
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }

        try
        {
            var options = Options.Parse(args.Skip(1));
            switch (args[0])
            {
                case "kill-child":
                    return KillHarness.Child(args[1], int.Parse(args[2], CultureInfo.InvariantCulture));
                case "kill-outbox-child":
                    return OutboxKillHarness.Child(args[1]);
                case "kill-outbox":
                {
                    var r = OutboxKillHarness.Run(options.Int("kills", 200), options.Seconds(900), options.Int("seed", 1), Console.Out);
                    Console.WriteLine(r);
                    return r.Lost + r.Twice == 0 ? 0 : 1;
                }

                case "kill":
                {
                    var r = KillHarness.Run(options.Int("kills", 1000), options.Seconds(900), options.Int("pad", 256 * 1024), options.Int("seed", 1), Console.Out);
                    Console.WriteLine(r);
                    return r.Unreadable + r.Lost + r.Torn == 0 ? 0 : 1;
                }

                case "fuzz":
                {
                    var results = Fuzzer.Run(options.Int("inputs", 10_000), options.Seconds(900), options.Text("kind"), options.Int("seed", 1), Console.Out);
                    return results.All(r => r.Crashes == 0) ? 0 : 1;
                }

                case "delivery":
                {
                    var r = DeliveryHarness.Run(options.Int("records", 10_000), options.Seconds(1200), options.Int("seed", 1), Console.Out);
                    Console.WriteLine(r);
                    return r.Lost + r.Doubled + r.Planted.Lost + r.Planted.Doubled + r.SetAside.Others == 0 && r.SetAside.Refused == 3 ? 0 : 1;
                }

                default:
                    Console.Error.WriteLine($"holefall-harness: unknown command '{args[0]}'");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("holefall-harness: " + e.Message);
            return 2;
        }
    }

    private sealed class Options
    {
        private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

        public static Options Parse(IEnumerable<string> args)
        {
            var o = new Options();
            var list = args.ToList();
            for (int i = 0; i < list.Count; i++)
            {
                if (!list[i].StartsWith("--", StringComparison.Ordinal)) continue;
                if (i + 1 >= list.Count) throw new FormatException($"{list[i]} needs a value");
                o._values[list[i][2..]] = list[++i];
            }

            return o;
        }

        public int Int(string name, int fallback) =>
            _values.TryGetValue(name, out var v)
                ? int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0 ? n : throw new FormatException($"--{name} must be a whole number")
                : fallback;

        public TimeSpan Seconds(int fallback) => TimeSpan.FromSeconds(Int("seconds", fallback));

        public string? Text(string name) => _values.GetValueOrDefault(name);
    }
}
