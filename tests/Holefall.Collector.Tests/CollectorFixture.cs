using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

using Holefall.Tests;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Holefall.Collector.Tests;

/// <summary>A real collector on a free loopback port with a database of its own, shared by one test class.</summary>
public abstract class CollectorFixture : IAsyncLifetime
{
    public CollectorServer Server { get; private set; } = null!;

    public HttpClient Client { get; private set; } = null!;

    /// <summary>What the collector said (the database going away and coming back).</summary>
    public List<string> Notices { get; } = [];

    /// <summary>A database for one collector: a SQLite file path or a PostgreSQL connection string.</summary>
    public abstract Task<string> NewDatabaseAsync();

    /// <summary>The shared collector's database.</summary>
    public string Database { get; private set; } = null!;

    /// <summary>Makes the shared collector's database itself refuse every record with this event name.</summary>
    public abstract Task RefuseRecordsNamedAsync(string en);

    public async Task InitializeAsync()
    {
        Database = await NewDatabaseAsync();
        Server = await StartAsync(Database);
        Client = new HttpClient { BaseAddress = Server.BaseAddress };
    }

    public virtual async Task DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
    }

    public Task<CollectorServer> StartAsync(string database, Func<CollectorOptions, CollectorOptions>? adjust = null)
    {
        var options = new CollectorOptions
        {
            Bindings = [new BindAddress("127.0.0.1", 0)],
            Database = database,
            Quiet = true,
            Report = line =>
            {
                lock (Notices)
                {
                    Notices.Add(line);
                }
            },
        };
        return CollectorServer.StartAsync(adjust is null ? options : adjust(options));
    }
}

public sealed class SqliteCollector : CollectorFixture
{
    private readonly string _folder = TestPaths.NewScratchDir("collector");

    public override Task<string> NewDatabaseAsync() =>
        Task.FromResult(Path.Combine(_folder, Guid.NewGuid().ToString("N")[..8] + ".db"));

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    public override async Task RefuseRecordsNamedAsync(string en)
    {
        await using var conn = new SqliteConnection($"Data Source={Database};Pooling=false");
        await conn.OpenAsync();
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = $"CREATE TRIGGER refuse_{en} BEFORE INSERT ON events WHEN NEW.en = '{en}' BEGIN SELECT RAISE(ABORT, 'refused'); END";
        await cmd.ExecuteNonQueryAsync();
    }
}

public sealed class PostgresCollector : CollectorFixture
{
    public override async Task<string> NewDatabaseAsync() =>
        await (await SharedPostgres.ServerAsync()).CreateDatabaseAsync();

    public override async Task RefuseRecordsNamedAsync(string en)
    {
        await using var conn = new NpgsqlConnection(Database + ";Pooling=false");
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand($"""
            CREATE FUNCTION refuse_{en}() RETURNS trigger LANGUAGE plpgsql AS $$BEGIN RAISE EXCEPTION 'refused'; END$$;
            CREATE TRIGGER refuse_{en} BEFORE INSERT ON events FOR EACH ROW WHEN (NEW.en = '{en}') EXECUTE FUNCTION refuse_{en}();
            """, conn);
        await cmd.ExecuteNonQueryAsync();
    }
}

/// <summary>
/// One PostgreSQL server for the whole test run, started on first use and stopped when the run ends. A
/// machine without PostgreSQL fails these tests with what to install: CI installs it, so a silent pass would
/// hide a broken set-up.
/// </summary>
internal static class SharedPostgres
{
    private static readonly Lazy<Task<PostgresServer>> Server = new(async () =>
    {
        var server = await PostgresServer.StartAsync();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return server;
    });

    public static Task<PostgresServer> ServerAsync() => Server.Value;
}

/// <summary>Builds bodies the way the game writes them: no whitespace, data as an escaped JSON string.</summary>
internal static class Game
{
    public const string ContentType = "application/json;charset=UTF-8";

    private static readonly JsonSerializerOptions GameEscaping =
        new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string NewUid() => Guid.NewGuid().ToString();

    /// <summary>Text that hardly compresses, three bytes of UTF-8 a character: the worst case for an index key.</summary>
    public static string Incompressible(int length)
    {
        var random = new Random(length);
        return string.Create(length, random, (chars, r) =>
        {
            for (int i = 0; i < chars.Length; i++)
            {
                chars[i] = (char)r.Next(0x4E00, 0x9FFF);
            }
        });
    }

    public static string Record(
        string uid, string en, int sqn, long edt, string data, string app = "holefall", string ver = "1.4.0") =>
        $"{{\"app\":{Str(app)},\"ver\":{Str(ver)},\"uid\":{Str(uid)},\"en\":{Str(en)},"
        + $"\"sqn\":{sqn},\"edt\":\"{edt}\",\"data\":{Str(data)}}}";

    public static string Batch(params IEnumerable<string> records) =>
        "{\"events\":[" + string.Join(",", records) + "]}";

    public static string Str(string text) => JsonSerializer.Serialize(text, GameEscaping);

    public static Task<HttpResponseMessage> PostAsync(
        this HttpClient client, string body, string? contentType = ContentType) =>
        client.PostBytesAsync(Encoding.UTF8.GetBytes(body), contentType);

    public static Task<HttpResponseMessage> PostBytesAsync(
        this HttpClient client, byte[] body, string? contentType = ContentType, bool chunked = false)
    {
        HttpContent content = chunked ? new ChunkedContent(body) : new ByteArrayContent(body);
        if (contentType is not null)
        {
            content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }

        return client.PostAsync("/events", content);
    }

    public static async Task<JsonElement> JsonAsync(this HttpResponseMessage response)
    {
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return doc.RootElement.Clone();
    }

    /// <summary>Posts a batch that must be accepted and returns (stored, duplicates).</summary>
    public static async Task<(int Stored, int Duplicates)> StoreAsync(this HttpClient client, string body)
    {
        using var response = await client.PostAsync(body);
        var json = await response.JsonAsync();
        Assert.True(response.IsSuccessStatusCode, $"{(int)response.StatusCode}: {json}");
        return (json.GetProperty("stored").GetInt32(), json.GetProperty("duplicates").GetInt32());
    }

    public static async Task<JsonElement[]> EventsAsync(this HttpClient client, string query)
    {
        using var response = await client.GetAsync("/events?" + query);
        var json = await response.JsonAsync();
        Assert.True(response.IsSuccessStatusCode, $"{(int)response.StatusCode}: {json}");
        return [.. json.GetProperty("events").EnumerateArray()];
    }

    /// <summary>A body sent without Content-Length, as a streaming client would.</summary>
    private sealed class ChunkedContent(byte[] body) : HttpContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context) =>
            stream.WriteAsync(body).AsTask();

        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }
}
