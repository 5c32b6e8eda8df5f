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
/// <remarks>
/// A test process may end before it disposes (the test host is stopped as soon as the tests are done, or
/// killed): on Linux a watcher in a session of its own stops the server and removes the folder once the
/// process that started it is gone. The folder names that process ("owner"), and the first server a
/// process starts removes what dead owners left behind (a machine restarted under a run, a watcher killed).
/// </remarks>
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
        await Leftovers.Value;
        string folder = Path.Combine(Path.GetTempPath(), FolderPrefix + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        await File.WriteAllTextAsync(Path.Combine(folder, OwnerFile), OwnerStamp(Environment.ProcessId) ?? "");
        string password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        string pwfile = Path.Combine(folder, "pw");
        await File.WriteAllTextAsync(pwfile, password);
        if (RunningAsRoot)
        {
            await Run("chown", ["-R", User, folder], asPostgres: false);
        }

        string options = "-c listen_addresses=127.0.0.1 -c unix_socket_directories='' -c max_connections=300"
            + (durable ? "" : " -c fsync=off -c synchronous_commit=off -c full_page_writes=off")
            + (extraOptions is null ? "" : " " + extraOptions);
        var server = new PostgresServer(bin, folder, FreePort(), password, options);
        try
        {
            await server.Tool("initdb", "-D", server.Data, "-U", User, "--auth=scram-sha-256", "--pwfile=" + pwfile,
                "-E", "UTF8", "--locale=C", "-N");
            await server.StartAgainAsync();
            server.WatchOwner();
            return server;
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
    }

    private const string FolderPrefix = "holefall-pg-";
    private const string OwnerFile = "owner";

    // A folder from before owners were written is taken for a leftover once it is this old.
    private static readonly TimeSpan UnownedAge = TimeSpan.FromHours(1);

    private static readonly Lazy<Task> Leftovers = new(() => Task.Run(RemoveLeftoversAsync));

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

    /// <summary>A process's id and start time, so a later process with the same id is not taken for it; null when it is gone.</summary>
    private static string? OwnerStamp(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return $"{pid} {p.StartTime.ToUniversalTime().Ticks}";
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    /// <summary>Stops the server and removes the folder once this process is gone, however it ends.</summary>
    private void WatchOwner()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        string stop = RunningAsRoot ? $"runuser -u {User} -- \"$3\"" : "\"$3\"";
        var watcher = new ProcessStartInfo("setsid")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[]
        {
            "sh", "-c",
            "exec >/dev/null 2>&1 </dev/null; while kill -0 \"$1\"; do sleep 1; done; " +
            $"[ -d \"$2\" ] || exit 0; {stop} -D \"$2/data\" -m immediate -w -t 30 stop; rm -rf \"$2\"",
            "holefall-pg-watch", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), _folder,
            Path.Combine(_bin, "pg_ctl"),
        })
        {
            watcher.ArgumentList.Add(a);
        }

        try
        {
            Process.Start(watcher)?.Dispose();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No setsid: the next run's first server removes what this one leaves.
        }
    }

    /// <summary>
    /// Folders (and their servers) whose owner is gone. A server is stopped only when its postmaster.pid names
    /// a live process started on that very folder, so nothing but our own servers is ever stopped.
    /// </summary>
    private static async Task RemoveLeftoversAsync()
    {
        string[] folders;
        try
        {
            folders = Directory.GetDirectories(Path.GetTempPath(), FolderPrefix + "*");
        }
        catch (IOException)
        {
            return;
        }

        foreach (var folder in folders)
        {
            if (!IsLeftover(folder))
            {
                continue;
            }

            if (ServerPid(folder) is { } pid)
            {
                try
                {
                    await Run(Path.Combine(FindBinaries(), "pg_ctl"), ["-D", Path.Combine(folder, "data"), "-m", "immediate", "-w", "-t", "30", "stop"], RunningAsRoot);
                }
                catch (InvalidOperationException)
                {
                    try
                    {
                        using var p = Process.GetProcessById(pid);
                        p.Kill(entireProcessTree: true);
                        await p.WaitForExitAsync();
                    }
                    catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
                    {
                    }
                }
            }

            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private static bool IsLeftover(string folder)
    {
        string ownerFile = Path.Combine(folder, OwnerFile);
        try
        {
            if (!File.Exists(ownerFile))
            {
                return DateTime.UtcNow - Directory.GetLastWriteTimeUtc(folder) > UnownedAge;
            }

            string stamp = File.ReadAllText(ownerFile).Trim();
            return stamp.Length == 0 || !int.TryParse(stamp.Split(' ')[0], out int pid) || OwnerStamp(pid) != stamp;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The postmaster of the folder's cluster, when one runs; its command line must name the folder.</summary>
    private static int? ServerPid(string folder)
    {
        string data = Path.Combine(folder, "data");
        try
        {
            string[] lines = File.ReadAllLines(Path.Combine(data, "postmaster.pid"));
            if (lines.Length < 2 || !int.TryParse(lines[0], out int pid) || lines[1] != data)
            {
                return null;
            }

            string cmdline = File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' ');
            return cmdline.Contains(data, StringComparison.Ordinal) ? pid : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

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
