using System.CommandLine;

namespace Holefall.CommandLine;

/// <summary>The outcome of reading a command line: options to run with, or an exit code with text to print.</summary>
/// <remarks>
/// One source compiled into each executable (the game, the collector, the harness) as its own internal
/// type, so the three read and refuse their command lines alike.
/// </remarks>
internal sealed record ParsedCommandLine<TOptions>(TOptions? Options, int ExitCode, string Output, string Errors)
    where TOptions : class
{
    public bool ShouldRun => Options is not null;
}

/// <summary>What every executable does with System.CommandLine's result before it reads its own options.</summary>
internal static class CommandLineOutcome
{
    /// <summary>Exit code for a command line that cannot be used.</summary>
    public const int UsageError = 2;

    /// <summary>Options to run with.</summary>
    public static ParsedCommandLine<TOptions> Run<TOptions>(TOptions options)
        where TOptions : class => new(options, 0, "", "");

    /// <summary>Each problem on a line of its own after the program's name, then where the usage is; <see cref="UsageError"/>.</summary>
    public static ParsedCommandLine<TOptions> Refuse<TOptions>(string program, IEnumerable<string> problems)
        where TOptions : class
    {
        string text = string.Concat(problems.Select(m => program + ": " + m + Environment.NewLine));
        return new(null, UsageError, "", text + $"Try '{program} --help'." + Environment.NewLine);
    }

    /// <summary>
    /// The library's own errors refused, or its --help and --version printed; null when the result holds
    /// options for the program to read.
    /// </summary>
    public static ParsedCommandLine<TOptions>? Settled<TOptions>(ParseResult result, string program)
        where TOptions : class
    {
        if (result.Errors.Count > 0) return Refuse<TOptions>(program, result.Errors.Select(e => e.Message));
        if (result.Action is null) return null;

        // --help and --version print through the library.
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = result.Invoke(new InvocationConfiguration { Output = output, Error = errors });
        return new(null, code, output.ToString(), errors.ToString());
    }
}
