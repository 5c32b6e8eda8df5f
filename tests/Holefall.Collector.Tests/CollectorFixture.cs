using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

using Holefall.Tests;

namespace Holefall.Collector.Tests;

/// <summary>A real collector on a free loopback port with its own database, shared by one test class.</summary>
public sealed class CollectorFixture : IAsyncLifetime
{
    private readonly string _folder = TestPaths.NewScratchDir("collector");

    public CollectorServer Server { get; private set; } = null!;

    public HttpClient Client { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Server = await StartAsync(Path.Combine(_folder, "events.db"));
        Client = new HttpClient { BaseAddress = Server.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    public static Task<CollectorServer> StartAsync(string databasePath) =>
        CollectorServer.StartAsync(new CollectorOptions
        {
            Bindings = [new BindAddress("127.0.0.1", 0)],
            DatabasePath = databasePath,
            Quiet = true,
        });
}

/// <summary>Builds bodies the way the game writes them: no whitespace, data as an escaped JSON string.</summary>
internal static class Game
{
    public const string ContentType = "application/json;charset=UTF-8";

    private static readonly JsonSerializerOptions GameEscaping =
        new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string NewUid() => Guid.NewGuid().ToString();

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
