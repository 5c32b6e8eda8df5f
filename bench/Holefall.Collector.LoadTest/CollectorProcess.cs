using System.Diagnostics;

namespace Holefall.Collector.LoadTest;

/// <summary>
/// A collector in a process of its own, as a studio would run several behind a load balancer. With cores given
/// it is pinned to cores of its own (through taskset), standing in for a machine of its own.
/// </summary>
internal sealed class CollectorProcess : IDisposable
{
    /// <summary>
    /// Must match the start of the line the collector prints, because the rest of that line is
    /// parsed as its URL.
    /// </summary>
    private const string Listening = "Holefall collector listening on ";

    private readonly Process _process;
    private bool _disposed;

    private CollectorProcess(Process process, Uri url)
    {
        _process = process;
        Url = url;
    }

    public Uri Url { get; }

    public int Pid => _process.Id;

    public static async Task<CollectorProcess> StartAsync(string database, int cores, int index)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "holefall-collector.dll");
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Every client of the load test comes from loopback.
        var args = new List<string> { dll, "--port", "0", "--db", database, "--max-client-connections", "0" };
        if (cores > 0 && OperatingSystem.IsLinux() && File.Exists("/usr/bin/taskset"))
        {
            int first = index * cores % Environment.ProcessorCount;
            int last = Math.Min(first + cores - 1, Environment.ProcessorCount - 1);
            start.FileName = "taskset";
            args.InsertRange(0, ["-c", $"{first}-{last}", "dotnet"]);
        }
        else
        {
            start.FileName = "dotnet";
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the collector");
        var errors = process.StandardError.ReadToEndAsync();
        try
        {
            string? line;
            while ((line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30))) is not null)
            {
                if (line.StartsWith(Listening, StringComparison.Ordinal))
                {
                    // Keep reading its output so the pipe never fills.
                    _ = process.StandardOutput.ReadToEndAsync();
                    return new CollectorProcess(process, new Uri(line[Listening.Length..]));
                }
            }

            throw new InvalidOperationException("the collector stopped before listening: " + await errors);
        }
        catch
        {
            process.Kill(entireProcessTree: true);
            process.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }

        _process.Dispose();
    }
}
