/*
 * Obtains the installation's registration token and turns JSON files dropped into an inbox folder
 * into messages, raising both to subscribed handlers. Start schedules the token notification and
 * launches the background poll. Each scan reads, parses and moves a file under a lock, and only
 * then posts its message to the main thread. The handler and held lists have no lock, so they
 * depend on subscribing, unsubscribing and delivering all happening on the main thread.
 */
using System.Text.Json.Nodes;
using Holefall.Engine;
using Holefall.Platform.Common;

namespace Holefall.Platform.Nimbus;

/// <summary>
/// The messaging state of one runtime: the installation's token, notifications held back until a
/// handler subscribes, and the inbox folder, scanned off the main thread.
/// </summary>
internal sealed class MessagingService
{
    public const string InboxFolder = "nimbus/inbox";

    private readonly Runtime _rt;
    private readonly NimbusConfig _cfg;
    private readonly List<EventHandler<TokenReceivedEventArgs>> _tokenHandlers = new();
    private readonly List<EventHandler<MessageReceivedEventArgs>> _messageHandlers = new();
    private readonly List<string> _heldTokens = new();
    private readonly List<NimbusMessage> _heldMessages = new();
    /// <summary>
    /// Keeps the poller and a direct ScanInbox call from handling the same file at once, which
    /// could deliver it twice.
    /// </summary>
    private readonly object _scanLock = new();
    /// <summary>
    /// Null when the runtime has no data directory; tokens still work then, but Start and ScanInbox
    /// skip the inbox.
    /// </summary>
    private readonly string? _inbox;
    private CancellationTokenSource? _poller;
    private string? _token;

    public MessagingService(Runtime rt, NimbusConfig cfg)
    {
        _rt = rt;
        _cfg = cfg;
        if (rt.Options.DataDirectory is { } dir) _inbox = Path.Combine(dir, InboxFolder);
    }

    private static SdkJournal Journal => SdkJournal.For(NimbusAnalytics.JournalName);

    /// <summary>Registers the installation (the token notification follows after a delay) and starts watching the inbox.</summary>
    public void Start()
    {
        Journal.Add("messaging", "start");
        // With a configured TokenError no notification is scheduled; the failure shows only
        // through GetTokenAsync.
        if (_cfg.TokenError is null)
        {
            PlatformServices.Scheduler.After(_cfg.TokenDelay, () =>
            {
                var token = Token();
                _rt.Log.Write(LogLevel.Info, $"[Nimbus] registration token ready ({Common.TokenMask.Mask(token)})");
                Deliver(token);
            });
        }

        if (_inbox is null) return;
        try
        {
            Directory.CreateDirectory(_inbox);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _rt.Log.Write(LogLevel.Error, $"[Nimbus] cannot create the inbox folder: {e.Message}");
            return;
        }

        // A zero or negative interval means no background scan, so files are read only when
        // ScanInbox is called.
        if (_cfg.InboxPollInterval > 0)
        {
            _poller = new CancellationTokenSource();
            var stop = _poller.Token;
            var interval = TimeSpan.FromSeconds(_cfg.InboxPollInterval);
            // ScanInbox is synchronous, so Task.Run keeps the first scan from blocking the caller.
            // The task is discarded because PollAsync reports its own failures.
            _ = Task.Run(() => PollAsync(interval, stop), stop);
            PlatformServices.OnQuitting(() => _poller.Cancel());
        }
    }

    public void AddTokenHandler(EventHandler<TokenReceivedEventArgs>? h)
    {
        if (h is null) return;
        _tokenHandlers.Add(h);
        // Posted rather than called, so a handler does not run inside its own subscription.
        // ReleaseHeld checks the lists again, since the handler may be gone by then.
        if (_heldTokens.Count > 0) _rt.MainThread.Post(ReleaseHeld);
    }

    public void RemoveTokenHandler(EventHandler<TokenReceivedEventArgs>? h)
    {
        // Removes one entry at most: a handler added twice is still called once per notification.
        if (h is not null) _tokenHandlers.Remove(h);
    }

    public void AddMessageHandler(EventHandler<MessageReceivedEventArgs>? h)
    {
        if (h is null) return;
        _messageHandlers.Add(h);
        if (_heldMessages.Count > 0) _rt.MainThread.Post(ReleaseHeld);
    }

    public void RemoveMessageHandler(EventHandler<MessageReceivedEventArgs>? h)
    {
        if (h is not null) _messageHandlers.Remove(h);
    }

    /// <summary>Requests the token; it ends on a later frame with the token, or faults when registration is configured to fail.</summary>
    public Task<string> GetTokenAsync()
    {
        var tcs = new TaskCompletionSource<string>();
        Journal.Add("messaging", "token_request");
        // A configured failure is reported after a fixed 0.1, not after TokenDelay. Success
        // completes only this call's task and does not raise the token event.
        PlatformServices.Scheduler.After(_cfg.TokenError is null ? _cfg.TokenDelay : 0.1, () =>
        {
            if (_cfg.TokenError is { } error) tcs.SetException(new InvalidOperationException(error));
            else tcs.SetResult(Token());
        });
        return tcs.Task;
    }

    /// <summary>
    /// Reads every file in the inbox, in name order: a good message is moved to "done/" and handed to
    /// the main thread; a bad one is moved to "rejected/" with a log line. Safe from any thread.
    /// </summary>
    public void ScanInbox()
    {
        if (_inbox is null) return;
        lock (_scanLock)
        {
            string[] files;
            try
            {
                // Searches the top folder only, so files already moved to done or rejected are not
                // picked up again.
                files = Directory.GetFiles(_inbox, "*.json");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return; // folder removed meanwhile; the next scan tries again
            }

            // GetFiles promises no order. Ordinal order compares characters, so "10.json" comes
            // before "2.json"; senders need zero-padded names for numeric order.
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var path in files) Handle(path);
        }
    }

    private void Handle(string path)
    {
        var name = Path.GetFileName(path);
        NimbusMessage? message;
        string error;
        try
        {
            var text = ReadBounded(path, _cfg.InboxMaxBytes, out long length);
            if (text is null)
            {
                message = null;
                error = $"larger than {_cfg.InboxMaxBytes} bytes ({length})";
            }
            else
            {
                message = InboxReader.Parse(text, name, out error);
            }
        }
        catch (FileNotFoundException)
        {
            // The file vanished between listing and opening, so there is nothing to move or
            // report.
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return; // still being written or locked; the next scan sees it again
        }

        // The move comes first and decides the rest: if it fails, the message is not delivered and
        // no rejection is logged.
        if (!MoveTo(path, message is null ? "rejected" : "done")) return;
        if (message is null)
        {
            _rt.MainThread.Post(() => _rt.Log.Write(LogLevel.Error, $"[Nimbus] inbox file {name} rejected: {error}; moved to inbox/rejected"));
            return;
        }

        _rt.MainThread.Post(() => Deliver(message));
    }

    // Reads at most max bytes, so a file that grows while it is read cannot blow the limit.
    private static string? ReadBounded(string path, long max, out long length)
    {
        // Where the platform enforces sharing, this open fails while a writer holds the file, and
        // Handle leaves it for the next scan.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        length = stream.Length;
        if (length > max) return null;
        // The extra byte reveals growth past the limit: with max 10, reading 10 bytes is accepted
        // and reading 11 is refused.
        var buffer = new byte[max + 1];
        int total = 0, n;
        while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
        if (total > max)
        {
            // Reports the bytes read, which is max + 1 here and not the file's full size.
            length = total;
            return null;
        }

        // GetString would keep the mark as U+FEFF at the head of the text. Bytes EF BB BF 7B 7D
        // therefore start at 3 and give "{}".
        int start = total >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF ? 3 : 0; // editors on some systems write a byte-order mark
        return System.Text.Encoding.UTF8.GetString(buffer, start, total - start);
    }

    private bool MoveTo(string path, string folder)
    {
        var name = Path.GetFileName(path);
        try
        {
            var dir = Path.Combine(_inbox!, folder);
            Directory.CreateDirectory(dir);
            var target = Path.Combine(dir, name);
            // A reused name keeps both files: a second "a.json" is stored as "a-" plus 32 hex
            // digits and ".json".
            if (File.Exists(target)) target = Path.Combine(dir, $"{Path.GetFileNameWithoutExtension(name)}-{Guid.NewGuid():N}.json");
            File.Move(path, target);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left in place and not delivered: delivering a file we cannot move would deliver it again next scan.
            _rt.MainThread.Post(() => _rt.Log.Write(LogLevel.Error, $"[Nimbus] inbox file {name} could not be moved to inbox/{folder} ({e.Message}); not delivered"));
            return false;
        }
    }

    private async Task PollAsync(TimeSpan interval, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                // The first scan runs at once, and the wait begins after a scan ends, so a slow
                // scan delays the next one instead of overlapping it.
                ScanInbox();
                await Task.Delay(interval, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e)
            {
                _rt.MainThread.Post(() => _rt.Log.Write(LogLevel.Error, $"[Nimbus] inbox scan failed: {e.Message}"));
            }
        }
    }

    /// <summary>
    /// A configured token wins over the stored one. The result is cached, so the notification and
    /// GetTokenAsync give the same token.
    /// </summary>
    private string Token() => _token ??= _cfg.Token ?? InstallationToken.LoadOrCreate(_rt);

    private void Deliver(string token)
    {
        if (_tokenHandlers.Count == 0)
        {
            _heldTokens.Add(token);
            return;
        }

        var args = new TokenReceivedEventArgs(token);
        Listeners.Each(_tokenHandlers, h => h(null, args), "Nimbus");
    }

    private void Deliver(NimbusMessage message)
    {
        // Journaled on arrival, even when the message is then held for lack of a handler.
        Journal.Add("message", message.MessageId, new JsonObject { ["from"] = message.From, ["pairs"] = message.Data.Count });
        if (_messageHandlers.Count == 0)
        {
            _heldMessages.Add(message);
            return;
        }

        var args = new MessageReceivedEventArgs(message);
        Listeners.Each(_messageHandlers, h => h(null, args), "Nimbus");
    }

    private void ReleaseHeld()
    {
        if (_tokenHandlers.Count > 0 && _heldTokens.Count > 0)
        {
            // Copied and cleared first because Deliver can add to the held list again: if the only
            // handler unsubscribes during the first of two tokens, the second is held once more.
            var tokens = _heldTokens.ToArray();
            _heldTokens.Clear();
            foreach (var t in tokens) Deliver(t);
        }

        if (_messageHandlers.Count > 0 && _heldMessages.Count > 0)
        {
            var messages = _heldMessages.ToArray();
            _heldMessages.Clear();
            foreach (var m in messages)
            {
                // Calls the handlers directly, as going through Deliver would journal each message
                // a second time. The array copy lets a handler unsubscribe during the loop.
                foreach (var h in _messageHandlers.ToArray()) h(null, new MessageReceivedEventArgs(m));
            }
        }
    }
}
