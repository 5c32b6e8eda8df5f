/*
 * Runs the command line to an exit code: parsing may end it, a difficulty option returns a
 * report's result, and otherwise a GameHost runs.
 */
namespace Holefall.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var parsed = HostCommandLine.Parse(args);
        // Written before the ShouldRun test, so a run that stops here still prints its text.
        Console.Out.Write(parsed.Output);
        Console.Error.Write(parsed.Errors);
        if (!parsed.ShouldRun) return parsed.ExitCode;

        if (parsed.Options!.Difficulty is { } difficulty) return DifficultyReport.Run(difficulty, parsed.Options, Console.Out, Console.Error);

        GameHost.CatchCrashes();
        var host = new GameHost(parsed.Options!);
        Console.CancelKeyPress += (_, e) =>
        {
            // Finish the frame and quit properly, so the store is written.
            e.Cancel = true;
            // .NET raises this event on another thread while Run occupies the main one.
            host.Interrupt();
        };
        return host.Run();
    }
}
