using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Holefall.Desktop;

/// <summary>
/// What a run started from, at the head of its replay: what the command line set that changes play,
/// the stored values as the run found them, and the SDK stand-ins' settings.
/// </summary>
public sealed record ReplayStart
{
    public string Version { get; init; } = "";

    public int Seed { get; init; }

    public int? Level { get; init; }

    public string? Scene { get; init; }

    public bool DeterministicPhysics { get; init; }

    /// <summary>The run's clock was virtual (headless or fixed step): its wall clock followed game time.</summary>
    public bool VirtualClock { get; init; }

    public DateTime StartUtc { get; init; }

    /// <summary>Every stored value as the run found it (int or string).</summary>
    public IReadOnlyDictionary<string, object> Store { get; init; } = new Dictionary<string, object>();

    /// <summary>The text of <c>sdk-config.json</c> in the data folder, or null when there was none.</summary>
    public string? SdkConfig { get; init; }

    public JsonObject ToJson()
    {
        var store = new JsonObject();
        foreach (var (key, value) in Store.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            store[key] = value is int i ? JsonValue.Create(i) : JsonValue.Create(value.ToString());
        return new JsonObject
        {
            ["version"] = Version,
            ["seed"] = Seed,
            ["level"] = Level,
            ["scene"] = Scene,
            ["deterministicPhysics"] = DeterministicPhysics,
            ["virtualClock"] = VirtualClock,
            ["startUtc"] = StartUtc.Ticks,
            ["store"] = store,
            ["sdkConfig"] = SdkConfig,
        };
    }

    public static ReplayStart FromJson(JsonObject o)
    {
        var store = new Dictionary<string, object>(StringComparer.Ordinal);
        if (o["store"] is JsonObject s)
        {
            foreach (var (key, value) in s)
            {
                if (value is JsonValue v && v.GetValueKind() == JsonValueKind.Number) store[key] = v.GetValue<int>();
                else if (value is JsonValue t && t.GetValueKind() == JsonValueKind.String) store[key] = t.GetValue<string>();
            }
        }

        return new ReplayStart
        {
            Version = (string?)o["version"] ?? "",
            Seed = (int?)o["seed"] ?? 12345,
            Level = (int?)o["level"],
            Scene = (string?)o["scene"],
            DeterministicPhysics = (bool?)o["deterministicPhysics"] ?? false,
            VirtualClock = (bool?)o["virtualClock"] ?? false,
            StartUtc = new DateTime((long?)o["startUtc"] ?? 0, DateTimeKind.Utc),
            Store = store,
            SdkConfig = (string?)o["sdkConfig"],
        };
    }
}

/// <summary>One recorded frame: its length, the wall clock, the game's frame size, focus and the input as read.</summary>
public sealed class ReplayFrame
{
    public float Delta { get; set; }

    /// <summary>Wall clock of the frame, in ticks after the previous frame's (the start's for the first).</summary>
    public long UtcTicks { get; set; }

    public int Width { get; set; }

    public int Height { get; set; }

    /// <summary>The window was minimised or unfocused.</summary>
    public bool WantsPause { get; set; }

    public InputFrame Input { get; } = new();
}

/// <summary>A replay as read: the start, the frames, and the identifiers the game made, in order.</summary>
public sealed record RecordedRun(ReplayStart Start, List<ReplayFrame> Frames, List<Guid> Identifiers);

/// <summary>
/// The replay file: a first line naming the format, a line of JSON with the <see cref="ReplayStart"/>,
/// then one line a frame that reached the game (frames that only built a scene are left out; the
/// game cannot tell them apart). A frame line is its length in seconds, then tokens, only those
/// that differ from nothing: <c>u</c>wall-clock ticks, <c>z</c>W<c>x</c>H a new frame size,
/// <c>w</c> unfocused, <c>fN:x,y</c> a finger, <c>k:Key</c> pressed, <c>h:Key</c> held, <c>c</c> a
/// gamepad, <c>s:x,y</c> its stick, <c>b:Button</c> pressed, <c>B:Button</c> held, <c>p1</c>/<c>p0</c>
/// pause and resume. A line <c>i GUID</c> is an identifier the game made (a new player's id), in the order made.
/// </summary>
public static class ReplayFormat
{
    public const string Magic = "holefall-replay 1";
    public const string Folder = "replays";
    public const string LastName = "last.replay";

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Writes one frame's line; <paramref name="line"/> is reused from frame to frame, so a frame allocates nothing.</summary>
    public static void WriteFrame(TextWriter w, ReplayFrame f, bool sizeChanged, LineBuilder line)
    {
        line.Length = 0;
        line.Float(f.Delta);
        if (f.UtcTicks != 0) line.Text(" u").Long(f.UtcTicks);
        if (sizeChanged) line.Text(" z").Long(f.Width).Text("x").Long(f.Height);
        if (f.WantsPause) line.Text(" w");
        var i = f.Input;
        foreach (var (index, at) in i.Fingers) line.Text(" f").Long(index).Text(":").Float(at.X).Text(",").Float(at.Y);
        foreach (var k in i.Keys) line.Text(" k:").Text(k);
        foreach (var k in i.HeldKeys) line.Text(" h:").Text(k);
        if (i.PadConnected) line.Text(" c");
        if (i.Stick != Vector2.Zero) line.Text(" s:").Float(i.Stick.X).Text(",").Float(i.Stick.Y);
        foreach (var b in i.PadPressed) line.Text(" b:").Text(PadNames[(int)b]);
        foreach (var b in i.PadHeld) line.Text(" B:").Text(PadNames[(int)b]);
        if (i.Pause is { } p) line.Text(p ? " p1" : " p0");
        line.Text("\n");
        w.Write(line.Buffer, 0, line.Length);
    }

    private static readonly string[] PadNames = Enum.GetNames<PadButton>();

    /// <summary>Appends to a char array, growing it when a line is longer than any before.</summary>
    public sealed class LineBuilder
    {
        public char[] Buffer = new char[256];
        public int Length;

        public LineBuilder Text(string s)
        {
            Room(s.Length);
            s.CopyTo(0, Buffer, Length, s.Length);
            Length += s.Length;
            return this;
        }

        // Shortest text that reads back as the same float.
        public LineBuilder Float(float v)
        {
            int written;
            while (!v.TryFormat(Buffer.AsSpan(Length), out written, "R", Inv)) Room(Buffer.Length);
            Length += written;
            return this;
        }

        public LineBuilder Long(long v)
        {
            int written;
            while (!v.TryFormat(Buffer.AsSpan(Length), out written, default, Inv)) Room(Buffer.Length);
            Length += written;
            return this;
        }

        private void Room(int more)
        {
            if (Length + more <= Buffer.Length) return;
            Array.Resize(ref Buffer, Math.Max(Buffer.Length * 2, Length + more));
        }
    }

    /// <summary>Reads a whole replay.</summary>
    /// <exception cref="ReplayException">The file cannot be read or is not a replay.</exception>
    public static RecordedRun Read(string path)
    {
        string[] lines;
        try
        {
            var text = File.ReadAllText(path);
            // Every line the recorder writes ends with a newline: one without it was cut by a kill.
            lines = text.Split('\n');
            lines = lines[..^1];
            // A start cut short still names itself, so its fault is told as such.
            if (lines.Length < 2) lines = text.Split('\n');
            for (int i = 0; i < lines.Length; i++) lines[i] = lines[i].TrimEnd('\r');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"cannot read replay {path}: {e.Message}");
        }

        if (lines.Length < 2 || lines[0] != Magic) throw new ReplayException($"{path} is not a Holefall replay (its first line should read '{Magic}')");
        ReplayStart start;
        try
        {
            start = ReplayStart.FromJson(JsonNode.Parse(lines[1]) as JsonObject ?? throw new ReplayException($"{path}: line 2 is not a JSON object"));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            throw new ReplayException($"{path}: line 2 is not a readable start: {e.Message}");
        }

        var frames = new List<ReplayFrame>(lines.Length);
        var ids = new List<Guid>();
        int width = 540, height = 960;
        for (int n = 2; n < lines.Length; n++)
        {
            if (lines[n].Length == 0) continue;
            if (lines[n].StartsWith("i ", StringComparison.Ordinal) && Guid.TryParse(lines[n].AsSpan(2), out var id))
            {
                ids.Add(id);
                continue;
            }

            try
            {
                var f = ParseFrame(lines[n], ref width, ref height);
                frames.Add(f);
            }
            catch (Exception e) when (e is FormatException or OverflowException or ArgumentException or IndexOutOfRangeException)
            {
                throw new ReplayException($"{path}: line {n + 1} is not a frame: {e.Message}");
            }
        }

        return new RecordedRun(start, frames, ids);
    }

    private static ReplayFrame ParseFrame(string line, ref int width, ref int height)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var f = new ReplayFrame { Delta = float.Parse(parts[0], NumberStyles.Float, Inv) };
        var i = f.Input;
        for (int t = 1; t < parts.Length; t++)
        {
            var p = parts[t];
            switch (p[0])
            {
                case 'u': f.UtcTicks = long.Parse(p.AsSpan(1), NumberStyles.AllowLeadingSign, Inv); break;
                case 'z':
                    int x = p.IndexOf('x');
                    width = int.Parse(p.AsSpan(1, x - 1), NumberStyles.None, Inv);
                    height = int.Parse(p.AsSpan(x + 1), NumberStyles.None, Inv);
                    break;
                case 'w': f.WantsPause = true; break;
                case 'f':
                    int colon = p.IndexOf(':');
                    i.Fingers.Add((int.Parse(p.AsSpan(1, colon - 1), NumberStyles.None, Inv), Point(p[(colon + 1)..])));
                    break;
                case 'k': i.Keys.Add(p[2..]); break;
                case 'h': i.HeldKeys.Add(p[2..]); break;
                case 'c': i.PadConnected = true; break;
                case 's': i.Stick = Point(p[2..]); break;
                case 'b': i.PadPressed.Add(Enum.Parse<PadButton>(p[2..])); break;
                case 'B': i.PadHeld.Add(Enum.Parse<PadButton>(p[2..])); break;
                case 'p': i.Pause = p == "p1"; break;
                default: throw new FormatException($"unknown token '{p}'");
            }
        }

        f.Width = width;
        f.Height = height;
        return f;
    }

    private static Vector2 Point(string s)
    {
        int comma = s.IndexOf(',');
        return new Vector2(float.Parse(s.AsSpan(0, comma), NumberStyles.Float, Inv), float.Parse(s.AsSpan(comma + 1), NumberStyles.Float, Inv));
    }
}

/// <summary>A replay that cannot be used.</summary>
public sealed class ReplayException(string message) : Exception(message);

/// <summary>
/// Writes the run's replay as it goes: the start, then a line a frame. Written through a buffer and
/// flushed every second of frames, so a kill loses at most that; a crash flushes it first.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    private const int FlushEvery = 60;

    private readonly object _lock = new();
    private readonly ReplayFrame _frame = new();
    private readonly ReplayFormat.LineBuilder _line = new();
    private StreamWriter? _writer;
    private int _width = -1, _height = -1;
    private int _sinceFlush;

    private ReplayRecorder(string path, StreamWriter writer)
    {
        FilePath = path;
        _writer = writer;
    }

    public string FilePath { get; }

    /// <summary>Frames written so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Starts <c>replays/last.replay</c> in the data folder; null, with the reason, when it cannot be written.</summary>
    public static ReplayRecorder? Start(string dataDirectory, ReplayStart start, out string? problem)
    {
        problem = null;
        var path = Path.Combine(dataDirectory, ReplayFormat.Folder, ReplayFormat.LastName);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var w = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 64 * 1024), new UTF8Encoding(false), 64 * 1024) { NewLine = "\n" };
            w.WriteLine(ReplayFormat.Magic);
            w.WriteLine(start.ToJson().ToJsonString());
            w.Flush();
            return new ReplayRecorder(path, w);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Records a frame that reached the game, with the input as read, before the host's controls act on it.</summary>
    public void Add(float delta, long utcTicks, int width, int height, bool wantsPause, InputFrame input)
    {
        lock (_lock)
        {
            if (_writer is null) return;
            _frame.Delta = delta;
            _frame.UtcTicks = utcTicks;
            _frame.Width = width;
            _frame.Height = height;
            _frame.WantsPause = wantsPause;
            Copy(input, _frame.Input);
            bool resized = width != _width || height != _height;
            _width = width;
            _height = height;
            try
            {
                ReplayFormat.WriteFrame(_writer, _frame, resized, _line);
                Frames++;
                if (++_sinceFlush >= FlushEvery) Flush();
            }
            catch (IOException)
            {
                _writer = null;
            }
        }
    }

    /// <summary>Records an identifier the game made.</summary>
    public void AddIdentifier(Guid id)
    {
        lock (_lock)
        {
            try
            {
                _writer?.Write("i " + id.ToString("D") + "\n");
            }
            catch (IOException)
            {
                _writer = null;
            }
        }
    }

    /// <summary>Pushes what is buffered to the file. Safe from any thread.</summary>
    public void Flush()
    {
        lock (_lock)
        {
            _sinceFlush = 0;
            try
            {
                _writer?.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                _writer = null;
            }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            try
            {
                _writer?.Dispose();
            }
            catch (IOException)
            {
                // What reached the file stays.
            }

            _writer = null;
        }
    }

    internal static void Copy(InputFrame from, InputFrame to)
    {
        to.Clear();
        to.Fingers.AddRange(from.Fingers);
        to.Keys.AddRange(from.Keys);
        foreach (var k in from.HeldKeys) to.HeldKeys.Add(k);
        to.PadConnected = from.PadConnected;
        to.Stick = from.Stick;
        to.PadPressed.AddRange(from.PadPressed);
        foreach (var b in from.PadHeld) to.PadHeld.Add(b);
        to.Pause = from.Pause;
    }
}
