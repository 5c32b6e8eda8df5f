/*
 * Creates and controls a throwaway PostgreSQL cluster for the tests by running the initdb and
 * pg_ctl programs. StartAsync finds the programs, prepares the folder and password, initialises
 * the cluster and hands over to StartAgainAsync, which also serves to restart after StopAsync.
 * Port, password and options are fixed in the constructor, so a connection string stays valid
 * across a stop and restart. Every program goes through Run, which switches to the postgres user
 * when needed and turns a non-zero exit code into an exception with the program's output.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Holefall.Collector.Tests;

/// <summary>
/// A PostgreSQL server of our own from the machine's PostgreSQL binaries: a fresh cluster in a temporary
/// folder (owned by the postgres user when we run as root, since the server refuses to run as root), on a
/// free port of 127.0.0.1 with a random password, stopped and removed by <see cref="DisposeAsync"/>.
/// </summary>
internal sealed class PostgresServer : IAsyncDisposable
{
    public const string User = "postgres";

    private readonly string _bin;
    private readonly string _folder;
    private readonly string _options;
    private readonly string _password;
    /// <summary>
    /// Set only after pg_ctl reports a successful start, so stopping a server that never came up
    /// does nothing.
    /// </summary>
    private bool _running;

    private PostgresServer(string bin, string folder, int port, string password, string options)
    {
        _bin = bin;
        _folder = folder;
        Port = port;
        _password = password;
        _options = options;
    }

    public int Port { get; }

    public string Folder => _folder;

    /// <summary>Starts a new server; throws with what to install when the binaries are missing.</summary>
    /// <param name="durable">Keep fsync on, as a real server would; tests leave it off for speed.</param>
    public static async Task<PostgresServer> StartAsync(bool durable = false, string? extraOptions = null)
    {
        string bin = FindBinaries();
        string folder = Path.Combine(Path.GetTempPath(), "holefall-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        // Sixteen bytes make 32 hex digits, which need no quoting in a connection string.
        string password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        string pwfile = Path.Combine(folder, "pw");
        await File.WriteAllTextAsync(pwfile, password);
        // Ownership changes after the password file is written, because initdb runs as postgres
        // and has to read that file and create the data folder beside it. The chown itself must
        // run as root.
        if (RunningAsRoot)
        {
            await Run("chown", ["-R", User, folder], asPostgres: false);
        }

        // Only TCP on loopback is open, as the empty directory setting turns Unix sockets off. The
        // settings for speed can lose data if the machine crashes, but a normal stop and restart
        // keeps it.
        string options = "-c listen_addresses=127.0.0.1 -c unix_socket_directories='' -c max_connections=300"
            + (durable ? "" : " -c fsync=off -c synchronous_commit=off -c full_page_writes=off")
            + (extraOptions is null ? "" : " " + extraOptions);
        var server = new PostgresServer(bin, folder, FreePort(), password, options);
        // From here on a failure must clean up: DisposeAsync removes the folder, and skips the
        // stop if the server was not running yet.
        try
        {
            await server.Tool("initdb", "-D", server.Data, "-U", User, "--auth=scram-sha-256", "--pwfile=" + pwfile,
                "-E", "UTF8", "--locale=C", "-N");
            await server.StartAgainAsync();
            return server;
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
    }

    public string ConnectionString(string database = "postgres") =>
        $"Host=127.0.0.1;Port={Port};Username={User};Password={_password};Database={database}";

    /// <summary>A new empty database, so each test class starts from nothing.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        // The name is put straight into the SQL, since CREATE DATABASE takes no parameter for it.
        // A leading letter followed by 16 lower-case hex digits is a valid name without quotes.
        string name = "t" + Guid.NewGuid().ToString("N")[..16];
        await using var conn = new Npgsql.NpgsqlConnection(ConnectionString() + ";Pooling=false");
        await conn.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand($"CREATE DATABASE {name}", conn);
        await cmd.ExecuteNonQueryAsync();
        return ConnectionString(name);
    }

    public async Task StartAgainAsync()
    {
        // With -w, pg_ctl returns only when the server is ready or 60 seconds have passed, so
        // callers can connect right away. The -l file takes the server's own output, keeping it
        // out of the pipes that Run reads.
        await Tool("pg_ctl", "-D", Data, "-l", Path.Combine(_folder, "server.log"), "-w", "-t", "60",
            "-o", $"-p {Port} {_options}", "start");
        _running = true;
    }

    public async Task StopAsync()
    {
        if (_running)
        {
            // Cleared before the attempt, so a stop that fails is not tried again by DisposeAsync.
            // Fast mode disconnects clients instead of waiting for them, which matters while a
            // collector still holds connections.
            _running = false;
            await Tool("pg_ctl", "-D", Data, "-m", "fast", "-w", "-t", "60", "stop");
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The folder is deleted even when the stop throws. An IOException from the deletion is
        // dropped, so a leftover folder does not fail a test.
        try
        {
            await StopAsync();
        }
        finally
        {
            try
            {
                Directory.Delete(_folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private string Data => Path.Combine(_folder, "data");

    private static bool RunningAsRoot => OperatingSystem.IsLinux() && Environment.UserName == "root";

    private Task Tool(string name, params string[] args) => Run(Path.Combine(_bin, name), args, RunningAsRoot);

    private static async Task Run(string program, string[] args, bool asPostgres)
    {
        var start = new ProcessStartInfo(asPostgres ? "runuser" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Builds runuser -u postgres -- program, followed by the program's arguments. The double
        // dash keeps runuser from taking options such as -D for its own.
        if (asPostgres)
        {
            foreach (var a in new[] { "-u", User, "--", program })
            {
                start.ArgumentList.Add(a);
            }
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)
            ?? throw new InvalidOperationException($"could not start {program}");
        // Both pipes are read while the program runs. If one filled up unread, the program would
        // block on writing and the wait for its exit would not end.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(
                $"{Path.GetFileName(program)} {string.Join(' ', args)} failed ({process.ExitCode}): {await errors}{await output}");
        }
    }

    /// <summary>The server's programs: HOLEFALL_PG_BIN, else the newest Debian install, else the PATH.</summary>
    private static string FindBinaries()
    {
        if (Environment.GetEnvironmentVariable("HOLEFALL_PG_BIN") is { Length: > 0 } given)
        {
            return given;
        }

        var debian = new DirectoryInfo("/usr/lib/postgresql");
        if (debian.Exists)
        {
            // Folder names are compared as numbers, so 16 comes before 9, which text order would
            // reverse. A name that is not a whole number counts as 0 and goes last.
            var newest = debian.GetDirectories()
                .Where(d => File.Exists(Path.Combine(d.FullName, "bin", "initdb")))
                .OrderByDescending(d => int.TryParse(d.Name, out int v) ? v : 0)
                .FirstOrDefault();
            if (newest is not null)
            {
                return Path.Combine(newest.FullName, "bin");
            }
        }

        // Both programs must be in the same folder, because Tool looks for each of them under the
        // one _bin path.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl")))
            {
                return dir;
            }
        }

        throw new InvalidOperationException(
            "PostgreSQL's server programs (initdb, pg_ctl) were not found: install Debian's postgresql package "
            + "(./test does so) or point HOLEFALL_PG_BIN at the folder that holds them");
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The listener closes on return, which
    /// frees the number for the server to bind.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
