/*
 * Answers the collector's HTTP traffic: batches posted to /events, queries of stored events on the
 * same path, and an HTML dashboard at the root. Map registers one middleware around all three
 * handlers; it checks host and read access first and turns exceptions into JSON errors, so
 * handlers simply let failures escape. A handler validates its request, goes to the database
 * through StoreGuard.RunAsync, and only then starts its response, which is what leaves the
 * middleware free to answer 503 or 500 instead. Request bodies live in pooled arrays whose
 * ownership passes from ReadBody to PostEvents.
 */
using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Holefall.Collector.Storage;
using Microsoft.Net.Http.Headers;

namespace Holefall.Collector;

internal static class CollectorEndpoints
{
    /// <summary>
    /// 1,048,576 bytes: a body of exactly this size is taken, one byte more gets a 413. ReadBody
    /// derives its cap from it, but the two "1 MiB" error texts are written by hand and have to
    /// change with it.
    /// </summary>
    public const int MaxBodyBytes = 1 << 20;

    /// <summary>Seconds a client is told to wait after a 503; the game's own cycle is ten.</summary>
    public const int RetryAfterSeconds = 10;

    internal const string NothingStored = "the database is not available right now; this request stored nothing, send it again later";

    /// <summary>
    /// Sent when the exception's MayHaveStored is set, whatever the method. The promise about
    /// duplicates rests on the client resending the same bytes, since PostEvents identifies a batch
    /// by their hash.
    /// </summary>
    internal const string MayHaveStored =
        "the database did not confirm the batch in time and may still store it; send it again later: a batch already stored is answered as duplicates, never stored twice";

    /// <summary>
    /// The mask function is run over exception text before it is logged. The catch clauses below
    /// require that the response has not started: after that, status and headers can no longer
    /// change, so the exception travels on to the server.
    /// </summary>
    public static void Map(WebApplication app, StoreGuard store, ReadAccess access, ILogger log, Func<string, string> mask)
    {
        app.Use(async (ctx, next) =>
        {
            try
            {
                // Checked for every method and before the token, so a request with a refused host
                // is never asked for credentials.
                if (!access.HostAllowed(ctx.Request))
                {
                    await WriteError(ctx, StatusCodes.Status421MisdirectedRequest, ReadAccess.HostRefusal(ctx.Request));
                    return;
                }

                // Only GET needs the read token; a POST goes on to its handler without one.
                if (HttpMethods.IsGet(ctx.Request.Method) && !access.ReadAllowed(ctx.Request))
                {
                    ctx.Response.Headers.WWWAuthenticate = "Basic realm=\"Holefall collector\", charset=\"UTF-8\"";
                    await WriteError(ctx, StatusCodes.Status401Unauthorized,
                        "reading needs the collector's read token (as a bearer token, or as the password when the browser asks)");
                    return;
                }

                await next(ctx);
            }
            catch (StoreUnavailableException e) when (!ctx.Response.HasStarted)
            {
                // Has to be set before WriteError, whose body write starts the response and
                // freezes the headers.
                ctx.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
                await WriteError(ctx, StatusCodes.Status503ServiceUnavailable, e.MayHaveStored
                    ? MayHaveStored
                    : HttpMethods.IsPost(ctx.Request.Method) ? NothingStored : "the database is not available right now; try again later");
            }
            catch (BadHttpRequestException e) when (!ctx.Response.HasStarted)
            {
                // The status comes from the exception, so a refusal by the server while the body
                // is being read keeps its own code.
                await WriteError(ctx, e.StatusCode, "the request could not be read");
            }
            catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
            {
                // The client went away; there is no one to answer.
            }
            catch (Exception e) when (!ctx.Response.HasStarted)
            {
                // The details go to our log only: an answer never carries internals.
                log.LogError("{Method} {Path} failed: {Error}", ctx.Request.Method, ctx.Request.Path, mask(e.ToString()).ReplaceLineEndings(" "));
                // Drops whatever status and headers a handler had set before it failed, so that
                // they don't end up on the error answer.
                ctx.Response.Clear();
                await WriteError(ctx, StatusCodes.Status500InternalServerError, "internal error; the request was not completed");
            }
        });

        app.MapPost("/events", ctx => PostEvents(ctx, store));
        app.MapGet("/events", ctx => GetEvents(ctx, store));
        app.MapGet("/", ctx => GetDashboard(ctx, store));
    }

    private static async Task PostEvents(HttpContext ctx, StoreGuard store)
    {
        var request = ctx.Request;
        if (!IsUtf8Json(request.ContentType))
        {
            await WriteError(ctx, StatusCodes.Status415UnsupportedMediaType,
                "Content-Type must be application/json, in UTF-8");
            return;
        }

        // A chunked request has no Content-Length; comparing null with the limit gives false, so
        // such a body goes on to ReadBody and is measured there.
        if (request.ContentLength > MaxBodyBytes)
        {
            await WriteError(ctx, StatusCodes.Status413PayloadTooLarge, "body is larger than 1 MiB");
            return;
        }

        var (buffer, length) = await ReadBody(request, ctx.RequestAborted);
        bool parsed;
        List<IncomingEvent>? events;
        string? error;
        byte[] digest;
        try
        {
            // ReadBody stops at 1,048,577 bytes, so a length over the limit means "too large" and
            // not the body's real size.
            if (length > MaxBodyBytes)
            {
                await WriteError(ctx, StatusCodes.Status413PayloadTooLarge, "body is larger than 1 MiB");
                return;
            }

            parsed = BatchParser.TryParse(buffer.AsMemory(0, length), out events, out error);
            // The game resends a batch byte for byte, so the bytes identify it.
            digest = SHA256.HashData(buffer.AsSpan(0, length));
        }
        finally
        {
            // From ReadBody's return on, this method owns the buffer, and this is the one place
            // that gives it back. Parsing and hashing must both be finished by now, because the
            // pool may hand the array to another request; the records hold their own strings, not
            // slices of it.
            ArrayPool<byte>.Shared.Return(buffer);
        }

        if (!parsed)
        {
            await WriteError(ctx, StatusCodes.Status400BadRequest, error!);
            return;
        }

        var batch = new IncomingBatch(digest, events!);
        // The digest travels with the events so the store can tell a resent batch from a new one.
        // This is the one call that passes writes: true.
        var outcome = await store.RunAsync((s, c) => s.InsertAsync(batch, c), ctx.RequestAborted, writes: true);
        await WriteJson(ctx, StatusCodes.Status200OK, w =>
        {
            w.WriteStartObject();
            w.WriteNumber("stored", outcome.Stored);
            w.WriteNumber("duplicates", outcome.Duplicates);
            w.WriteEndObject();
        });
    }

    private static async Task GetEvents(HttpContext ctx, StoreGuard store)
    {
        if (!TryReadQuery(ctx.Request.Query, out var query, out string? error))
        {
            await WriteError(ctx, StatusCodes.Status400BadRequest, error);
            return;
        }

        var events = await store.RunAsync((s, c) => s.QueryAsync(query, c), ctx.RequestAborted);
        await WriteJson(ctx, StatusCodes.Status200OK, w =>
        {
            w.WriteStartObject();
            w.WriteNumber("count", events.Count);
            w.WriteStartArray("events");
            foreach (var e in events)
            {
                w.WriteStartObject();
                w.WriteNumber("id", e.Id);
                w.WriteString("app", e.App);
                w.WriteString("ver", e.Ver);
                w.WriteString("uid", e.Uid);
                w.WriteString("en", e.En);
                w.WriteNumber("sqn", e.Sqn);
                // A string of digits, the same form in which an upload carries edt.
                w.WriteString("edt", e.Edt.ToString(CultureInfo.InvariantCulture));
                // The text was found to be a JSON object on upload, so it is embedded as JSON
                // rather than as a quoted string. Flagged text can't be embedded that way: data is
                // then null and the text appears, escaped, as rawData.
                if (e.DataIsObject)
                {
                    w.WritePropertyName("data");
                    w.WriteRawValue(e.Data);
                }
                else
                {
                    w.WriteNull("data");
                    w.WriteString("rawData", e.Data);
                }

                w.WriteString("received", DateTimeOffset.FromUnixTimeMilliseconds(e.ReceivedMs).UtcDateTime);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            // A full page may have more behind it: pass this back as "after" for the next one.
            if (events.Count == query.Limit)
            {
                // The mark is taken from the last event of this page, in the order the query
                // returned them. When the final page happens to be exactly full, the client still
                // gets a "next", and following it yields an empty page without one.
                w.WriteString("next", PageMark.Of(events[^1]).ToString());
            }

            w.WriteEndObject();
        });
    }

    private static async Task GetDashboard(HttpContext ctx, StoreGuard store)
    {
        // Taken once, so that the summary and the page rendered from it agree on the current time.
        var now = DateTimeOffset.UtcNow;
        var summary = await store.RunAsync((s, c) => s.SummariseAsync(now, c), ctx.RequestAborted);
        // The page is rendered in full before the response is touched, so a failure here still
        // becomes a proper 500.
        string html = await DashboardPage.RenderAsync(summary, now);
        var response = ctx.Response;
        response.ContentType = "text/html; charset=utf-8";
        response.Headers.CacheControl = "no-store";
        response.Headers.XContentTypeOptions = "nosniff";
        response.Headers.ContentSecurityPolicy = DashboardPage.ContentSecurityPolicy;
        await response.WriteAsync(html, Encoding.UTF8);
    }

    /// <summary>
    /// A missing or malformed header is refused; a missing charset counts as UTF-8. So
    /// application/json; charset="UTF-8" passes once its quotes are removed, and application/json;
    /// charset=iso-8859-1 does not.
    /// </summary>
    internal static bool IsUtf8Json(string? contentType)
    {
        if (!MediaTypeHeaderValue.TryParse(contentType, out var type)
            || !type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        var charset = HeaderUtilities.RemoveQuotes(type.Charset);
        return charset.Length == 0
            || charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase)
            || charset.Equals("utf8", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Reads at most one byte past the limit, so an oversized chunked body is caught without buffering it.</summary>
    private static async Task<(byte[] Buffer, int Length)> ReadBody(HttpRequest request, CancellationToken cancel)
    {
        const int cap = MaxBodyBytes + 1;
        // One byte more than announced, so the last read, which returns 0, still has room and
        // needs no larger array: a 4,096-byte body asks for 4,097. Without a Content-Length it
        // starts at 16 KiB and doubles.
        int first = request.ContentLength is long n ? (int)Math.Min(n + 1, cap) : 16 * 1024;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(Math.Max(first, 1024));
        int length = 0;
        try
        {
            while (length < cap)
            {
                if (length == buffer.Length)
                {
                    // The old array is full but shorter than the cap, so the new one is always
                    // longer. Doubling from 16 KiB reaches 1,048,576, where the cap limits the
                    // next request to 1,048,577. The copy must come before the old array is
                    // returned.
                    byte[] bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, cap));
                    buffer.AsSpan(0, length).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }

                // Rent may give a longer array than asked for, so the cap bounds the room too.
                // Room is never 0 here; a read into an empty span would return 0 and pass for the
                // end of the body.
                int room = Math.Min(buffer.Length, cap) - length;
                int read = await request.Body.ReadAsync(buffer.AsMemory(length, room), cancel);
                if (read == 0)
                {
                    break;
                }

                length += read;
            }

            return (buffer, length);
        }
        catch
        {
            // The caller never receives the buffer when this throws, for instance when the client
            // disconnects, so it is returned here.
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
    }

    /// <summary>
    /// Starts from EventQuery's defaults and overrides what the query string names; no parameters
    /// at all is a valid query. On false, result may be half filled and must not be used. Names
    /// match by exact case in the switch, so "Limit=5" is refused as unknown.
    /// </summary>
    private static bool TryReadQuery(IQueryCollection query, out EventQuery result, [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? error)
    {
        result = new EventQuery();
        error = null;
        foreach (var (key, values) in query)
        {
            // ToString would join repeated values with a comma, turning uid=a&uid=b into a search
            // for "a,b".
            if (values.Count > 1)
            {
                error = $"'{Clip(key)}' is given more than once";
                return false;
            }

            string value = values.ToString();
            // The "or" patterns bind tighter than &&, so the NUL test applies to all three names
            // and not just to "level".
            if (key is "uid" or "en" or "level" && value.Contains('\0'))
            {
                // Nothing stored holds one, and PostgreSQL could not even compare with it.
                error = $"{key} must not hold U+0000";
                return false;
            }

            switch (key)
            {
                case "uid":
                    result = result with { Uid = value };
                    break;
                case "en":
                    result = result with { En = value };
                    break;
                case "level":
                    result = result with { Level = value };
                    break;
                case "since" or "until":
                    // The same rule as for edt in an upload: signs, spaces and an empty value are
                    // refused, and TryParse also turns down digits that overflow a long, such as
                    // 9223372036854775808.
                    if (value.Length == 0 || !value.All(char.IsAsciiDigit)
                        || !long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long seconds))
                    {
                        error = $"{key} must be Unix seconds in decimal digits";
                        return false;
                    }

                    result = key == "since" ? result with { Since = seconds } : result with { Until = seconds };
                    break;
                case "limit":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int limit) || limit < 1)
                    {
                        error = $"limit must be a whole number from 1 (values over {EventQuery.MaxLimit} are capped)";
                        return false;
                    }

                    // Capped here and not later, because GetEvents compares the event count with
                    // this limit to decide whether to offer a next page.
                    result = result with { Limit = Math.Min(limit, EventQuery.MaxLimit) };
                    break;
                case "order":
                    if (value is not ("asc" or "desc"))
                    {
                        error = "order must be asc or desc";
                        return false;
                    }

                    result = result with { Ascending = value == "asc" };
                    break;
                case "after":
                    if (!PageMark.TryParse(value, out var mark))
                    {
                        error = "after must be the \"next\" of the previous page";
                        return false;
                    }

                    result = result with { After = mark };
                    break;
                default:
                    // Refused rather than ignored: a misspelt filter would otherwise return
                    // unfiltered events that look like a valid answer.
                    error = $"unknown query parameter '{Clip(key)}' (use uid, en, level, since, until, limit, order, after)";
                    return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Keeps a long parameter name from swelling the error: 41 characters become the first 40 and
    /// "...".
    /// </summary>
    private static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "...";

    // Reasons stay readable ("has no \"app\"" rather than \u0022); they are served as JSON with nosniff,
    // never as HTML. Event listings keep the default, stricter escaping.
    private static readonly JsonWriterOptions ErrorJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static Task WriteError(HttpContext ctx, int status, string message) =>
        WriteJson(ctx, status, w =>
        {
            w.WriteStartObject();
            w.WriteString("error", message);
            w.WriteEndObject();
        }, ErrorJson);

    /// <summary>
    /// Builds the whole body in memory before touching the response. That gives an exact
    /// Content-Length, and an exception thrown by the write callback leaves the response unstarted,
    /// so the middleware can still report it. Default options keep the stricter escaping.
    /// </summary>
    private static Task WriteJson(
        HttpContext ctx, int status, Action<Utf8JsonWriter> write, JsonWriterOptions options = default)
    {
        var body = new ArrayBufferWriter<byte>(256);
        // Disposing the writer flushes its last bytes into body, so this block must end before
        // WrittenCount and WrittenMemory are read.
        using (var writer = new Utf8JsonWriter(body, options))
        {
            write(writer);
        }

        var response = ctx.Response;
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = body.WrittenCount;
        response.Headers.XContentTypeOptions = "nosniff";
        return response.Body.WriteAsync(body.WrittenMemory, ctx.RequestAborted).AsTask();
    }

}
