using Microsoft.Data.Sqlite;

namespace Holefall.Collector.Storage;

/// <summary>
/// Copies the write-ahead log into the database on a connection of its own, every tenth of a second, so the
/// writer seldom has to. SQLite's automatic checkpoint runs on the writer after a commit, and the uploads
/// queued behind it wait for it to copy the whole log and flush the file; after a background pass it finds
/// little left to do. The writer's own checkpoint stays on: it is the one that sees the log all copied, so
/// that the next write starts the log over.
/// </summary>
internal sealed class SqliteCheckpoints : IAsyncDisposable
{
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(100);

    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public SqliteCheckpoints(string path)
    {
        string connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
        }.ToString();
        _loop = Task.Run(() => RunAsync(connectionString, _stop.Token));
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _loop;
        _stop.Dispose();
    }

    private static async Task RunAsync(string connectionString, CancellationToken stop)
    {
        using var conn = new SqliteConnection(connectionString);
        using var cmd = conn.CreateCommand();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    if (conn.State != System.Data.ConnectionState.Open)
                    {
                        conn.Open();
                        // A connection learns that the file is in WAL mode from its first read.
                        cmd.CommandText = "PRAGMA journal_mode";
                        cmd.ExecuteNonQuery();
                        cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                    }

                    // PASSIVE waits for neither the writer nor readers: what it cannot copy now, it copies next time.
                    cmd.ExecuteNonQuery();
                }
                catch (SqliteException)
                {
                    // Busy or a passing I/O error: the writer's own checkpoint still keeps the log bounded.
                }

                await Task.Delay(Interval, stop);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
