using System.Net;
using Holefall.Collector.Storage;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace Holefall.Collector;

/// <summary>The collector's web host and its store; started by the program, the tests and the load test.</summary>
public sealed class CollectorServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly StoreGuard _guard;

    private readonly Func<string, string> _mask;

    private CollectorServer(WebApplication app, StoreGuard guard, IReadOnlyList<string> urls, Func<string, string> mask)
    {
        _app = app;
        _guard = guard;
        _mask = mask;
        Urls = urls;
    }

    /// <summary>The addresses actually bound (port 0 is resolved to the port chosen).</summary>
    public IReadOnlyList<string> Urls { get; }

    public Uri BaseAddress => new(Urls[0]);

    /// <summary>The SQLite file, or the PostgreSQL server and database.</summary>
    public string DatabaseDescription => _mask(_guard.Store.Description);

    /// <summary>False while the database cannot be reached (uploads then get 503).</summary>
    public bool DatabaseAvailable => !_guard.IsDown;

    /// <summary>
    /// Starts listening. A database that cannot be reached yet does not stop the start: uploads get 503 until it
    /// answers. One that can never work as given (a folder that cannot be made, a newer layout) throws
    /// <see cref="IOException"/>.
    /// </summary>
    public static async Task<CollectorServer> StartAsync(
        CollectorOptions options, CancellationToken cancel = default, TimeProvider? clock = null)
    {
        clock ??= TimeProvider.System;
        Action<string> print = options.Report ?? (options.Quiet ? _ => { } : Console.Error.WriteLine);
        // The password never shows, whatever the database or the driver put in a message.
        string? secret = StoreLocation.Secret(options.Database);
        string Mask(string text) => ConnectionStrings.Mask(text, secret);
        Action<string> report = line => print(Mask(line));
        Warmup.Once();

        IEventStore store;
        try
        {
            store = StoreLocation.Create(options.Database, clock, report);
        }
        catch (ArgumentException e)
        {
            throw new IOException($"--db: {e.Message}", e);
        }

        var guard = new StoreGuard(store, report, clock);
        WebApplication? app = null;
        try
        {
            try
            {
                await guard.TryOpenAsync(cancel);
            }
            catch (StoreConfigurationException e)
            {
                throw new IOException(Mask(e.Message), e);
            }

            // An empty builder reads no configuration, environment variables included: where we listen
            // and how we behave come from our own options alone.
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
            {
                Args = [],
                ContentRootPath = AppContext.BaseDirectory,
            });
            builder.WebHost.UseKestrelCore();
            // Each connection holds a file descriptor; past the process's limit nothing could be opened any more,
            // not the database, not even a thread, so no more connections are taken than the limit leaves room for.
            int budget = FileLimits.ConnectionBudget();
            builder.Services.RemoveAll<IConnectionListenerFactory>();
            builder.Services.AddSingleton<IConnectionListenerFactory>(services => new Accepting(
                new SocketTransportFactory(Options.Create(new SocketTransportOptions()), services.GetRequiredService<ILoggerFactory>()),
                budget));
            builder.Services.AddRoutingCore();
            if (!options.Quiet)
            {
                builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
                builder.Logging.SetMinimumLevel(LogLevel.Warning);
                // One line per refused connection would flood the log just when connections run out.
                builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error);
                // A start that fails (a port taken) is said in one line by the caller, not with the host's stack trace.
                builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.Critical);
            }

            var clients = options.MaxConnectionsPerClient > 0
                ? new ClientConnections(options.MaxConnectionsPerClient, report, clock)
                : null;
            builder.WebHost.ConfigureKestrel(kestrel =>
            {
                kestrel.AddServerHeader = false;
                // Idle and slow connections are let go within seconds (the defaults hold an idle one for two
                // minutes): each holds a file descriptor and memory, and a client that opens them by the thousand
                // would otherwise keep everyone else out.
                kestrel.Limits.KeepAliveTimeout = options.IdleTimeout;
                kestrel.Limits.RequestHeadersTimeout = options.IdleTimeout;
                kestrel.Limits.MinRequestBodyDataRate = new MinDataRate(bytesPerSecond: 1024, gracePeriod: TimeSpan.FromSeconds(5));
                Action<ListenOptions> limit = listen =>
                {
                    if (clients is not null)
                    {
                        listen.Use(clients.Middleware);
                    }
                };
                foreach (var bind in options.Bindings)
                {
                    if (bind.Host == "localhost")
                    {
                        kestrel.ListenLocalhost(bind.Port, limit);
                    }
                    else
                    {
                        kestrel.Listen(IPAddress.Parse(bind.Host), bind.Port, limit);
                    }
                }
            });

            app = builder.Build();
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Holefall.Collector");
            var access = new ReadAccess(options);
            CollectorEndpoints.Map(app, guard, access, log, Mask);
            try
            {
                await app.StartAsync(cancel);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException)
            {
                throw new IOException(Mask(e.Message), e);
            }

            var urls = app.Urls.ToArray();
            access.Listening(urls.Select(u => new Uri(u)));
            await Warmup.OverHttpAsync(new Uri(urls[0]));
            return new CollectorServer(app, guard, urls, Mask);
        }
        catch
        {
            if (app is not null)
            {
                await app.DisposeAsync();
            }

            await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>Completes when the host stops, e.g. on Ctrl+C or SIGTERM.</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        await _guard.Store.DisposeAsync();
    }
}
