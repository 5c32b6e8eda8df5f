using System.Net;

namespace Holefall.Collector;

/// <summary>The collector's web host and its store; started by the program, the tests and the load test.</summary>
public sealed class CollectorServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly EventStore _store;

    private CollectorServer(WebApplication app, EventStore store, IReadOnlyList<string> urls)
    {
        _app = app;
        _store = store;
        Urls = urls;
    }

    /// <summary>The addresses actually bound (port 0 is resolved to the port chosen).</summary>
    public IReadOnlyList<string> Urls { get; }

    public Uri BaseAddress => new(Urls[0]);

    public string DatabasePath => _store.Path;

    public static async Task<CollectorServer> StartAsync(CollectorOptions options, CancellationToken cancel = default)
    {
        var store = EventStore.Open(options.DatabasePath);
        WebApplication? app = null;
        try
        {
            // No args and a fixed content root: only our own options decide where we listen.
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
            {
                Args = [],
                ContentRootPath = AppContext.BaseDirectory,
            });

            if (options.Quiet)
            {
                builder.Logging.ClearProviders();
            }
            else
            {
                // Per-request lines would cost more than storing the batch.
                builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
                builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning);
                // A failed start (port taken) surfaces as an exception that the program reports in one line.
                builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
            }

            builder.WebHost.ConfigureKestrel(kestrel =>
            {
                kestrel.AddServerHeader = false;
                foreach (var bind in options.Bindings)
                {
                    if (bind.Host == "localhost")
                    {
                        kestrel.ListenLocalhost(bind.Port);
                    }
                    else
                    {
                        kestrel.Listen(IPAddress.Parse(bind.Host), bind.Port);
                    }
                }
            });

            app = builder.Build();
            CollectorEndpoints.Map(app, store);
            await app.StartAsync(cancel);
            return new CollectorServer(app, store, app.Urls.ToArray());
        }
        catch
        {
            if (app is not null)
            {
                await app.DisposeAsync();
            }

            store.Dispose();
            throw;
        }
    }

    /// <summary>Completes when the host stops, e.g. on Ctrl+C or SIGTERM.</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _store.Dispose();
    }
}
