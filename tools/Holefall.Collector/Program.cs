/*
 * Runs the collector from the command line: parses the arguments, starts the server, prints where
 * it listens and waits until it is shut down. The exit code is 0 after a normal stop, 1 when
 * starting fails with an IOException, and otherwise the parser's own when it decides not to run.
 */
namespace Holefall.Collector;

internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        var parsed = CollectorCommandLine.Parse(args);
        Console.Out.Write(parsed.Output);
        Console.Error.Write(parsed.Errors);
        // The parser's output and errors have both been written by now, so nothing more is printed
        // here.
        if (!parsed.ShouldRun)
        {
            return parsed.ExitCode;
        }

        var options = parsed.Options!;
        CollectorServer server;
        // Only an IOException becomes a one-line message; other exceptions leave Main unhandled.
        try
        {
            server = await CollectorServer.StartAsync(options);
        }
        catch (IOException e)
        {
            // Port taken, or a database that can never work as given.
            Console.Error.WriteLine($"holefall-collector: {e.Message}");
            return 1;
        }

        // Disposal finishes before the closing message is printed.
        await using (server)
        {
            foreach (var url in server.Urls)
            {
                Console.WriteLine($"Holefall collector listening on {url}");
            }

            Console.WriteLine($"Database: {server.DatabaseDescription}");
            if (options.ReadTokenGenerated)
            {
                // Shown this once and kept nowhere: start again with --read-token to keep one across restarts.
                Console.WriteLine($"Read token for GET /events and the dashboard: {options.ReadToken}");
            }

            if (options.Public)
            {
                Console.WriteLine("Listening for any host name; uploads are open to anyone who can reach this machine, reads need the read token.");
            }

            Console.WriteLine("Press Ctrl+C to stop.");
            await server.WaitForShutdownAsync();
        }

        Console.WriteLine("Collector stopped.");
        return 0;
    }
}
