using System.Diagnostics;
using System.Text;

namespace Holefall.Collector.Tests;

/// <summary>
/// The collector in a process of its own, as it is run: what it prints is kept, so that a failure can say how the
/// child ended (its exit code and its last words) rather than only that it is gone.
/// </summary>
internal sealed class CollectorChild : IAsyncDisposable
{
    private const string Listening = "Holefall collector listening on ";

    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _errors = new();
    private readonly TaskCompletionSource<Uri?> _url = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task _reading;

    private CollectorChild(Process process)
    {
        _process = process;
        _reading = Task.WhenAll(Read(process.StandardOutput, _output, watch: true), Read(process.StandardError, _errors, watch: false));
    }

    public int Pid => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>Starts the collector with these arguments; under prlimit when an open-file limit is given.</summary>
    public static CollectorChild Start(IEnumerable<string> args, int? openFiles = null)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "holefall-collector.dll");
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (openFiles is int n)
        {
            Assert.True(OperatingSystem.IsLinux() && File.Exists("/usr/bin/prlimit"), "needs Linux's prlimit (util-linux)");
            start.FileName = "prlimit";
            start.ArgumentList.Add($"--nofile={n}:{n}");
            start.ArgumentList.Add("dotnet");
        }
        else
        {
            start.FileName = "dotnet";
        }

        start.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        return new CollectorChild(Process.Start(start) ?? throw new InvalidOperationException("could not start the collector"));
    }

    /// <summary>Where it listens, once it says so; fails with what it printed if it ends or stays silent.</summary>
    public async Task<Uri> UrlAsync()
    {
        var url = await _url.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(url is not null, "the collector did not start: " + Describe());
        return url;
    }

    /// <summary>Waits for the process to end by itself and returns its exit code.</summary>
    public async Task<int> ExitAsync(TimeSpan within)
    {
        using var cancel = new CancellationTokenSource(within);
        try
        {
            await _process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            Assert.Fail($"the collector was still running after {within.TotalSeconds:0} s: " + Describe());
        }

        await _reading;
        return _process.ExitCode;
    }

    public string Errors
    {
        get
        {
            lock (_errors)
            {
                return _errors.ToString();
            }
        }
    }

    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    /// <summary>How the child is doing, for a failure message: running or its exit code, and what it printed.</summary>
    public string Describe()
    {
        string state = _process.HasExited ? $"exited with code {_process.ExitCode}" : "still running";
        return $"collector {state}; stderr: [{Tail(Errors)}]; stdout: [{Tail(Output)}]";
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
        }

        await _process.WaitForExitAsync();
        _process.Dispose();
    }

    private async Task Read(StreamReader reader, StringBuilder into, bool watch)
    {
        string? line;
        while ((line = await reader.ReadLineAsync()) is not null)
        {
            lock (into)
            {
                into.AppendLine(line);
            }

            if (watch && line.StartsWith(Listening, StringComparison.Ordinal))
            {
                _url.TrySetResult(new Uri(line[Listening.Length..]));
            }
        }

        _url.TrySetResult(null);
    }

    private static string Tail(string text) => text.Length <= 2000 ? text.Trim() : "..." + text[^2000..].Trim();
}
