namespace Holefall.Collector;

internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        CollectorOptions options;
        try
        {
            options = CollectorOptions.Parse(args);
        }
        catch (CollectorOptionsException e)
        {
            Console.Error.WriteLine($"holefall-collector: {e.Message}");
            Console.Error.WriteLine(CollectorOptions.Usage);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(CollectorOptions.Usage);
            return 0;
        }

        CollectorServer server;
        try
        {
            server = await CollectorServer.StartAsync(options);
        }
        catch (IOException e)
        {
            // Port taken, or the database folder is not writable.
            Console.Error.WriteLine($"holefall-collector: {e.Message}");
            return 1;
        }

        await using (server)
        {
            foreach (var url in server.Urls)
            {
                Console.WriteLine($"Holefall collector listening on {url}");
            }

            Console.WriteLine($"Database: {server.DatabasePath}");
            if (options.Bindings.Any(b => !b.IsLoopback))
            {
                Console.WriteLine("Warning: listening beyond loopback; anyone who can reach this machine can post and read events.");
            }

            Console.WriteLine("Press Ctrl+C to stop.");
            await server.WaitForShutdownAsync();
        }

        Console.WriteLine("Collector stopped.");
        return 0;
    }
}
