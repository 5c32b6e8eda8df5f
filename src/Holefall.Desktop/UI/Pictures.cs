using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Holefall.Engine;
using Raylib_cs;
using EngineColor = Holefall.Engine.Color;

namespace Holefall.Desktop;

/// <summary>
/// Pictures by name, made into textures: pictures/NAME.png, a description in pictures/NAME.json
/// (layered shapes, see <see cref="PictureDescription"/>, or a plain gradient), or one of the
/// built-in shapes of <see cref="PictureArt"/>.
/// </summary>
/// <remarks>
/// Painting a description takes milliseconds, so pictures are painted ahead of time on two
/// background threads: every description in the content folder from the start (the boot screen
/// hides the work), and the pictures of a newly seen canvas first (<see cref="Warm"/>). Finished
/// pictures are uploaded a few at a time each frame (<see cref="UploadReady"/>). A picture wanted
/// before it is ready is painted at once on the main thread, or waited for if a worker has it in hand.
/// Textures are only made and freed on the main thread.
/// </remarks>
internal sealed class Pictures : IDisposable
{
    private const int Workers = 2;

    /// <summary>Time a frame may spend uploading pictures painted in the background.</summary>
    private static readonly TimeSpan UploadBudget = TimeSpan.FromMilliseconds(1);

    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, PictureTiles> _tiles = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Job> _jobs = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentQueue<Job> _urgent = new();
    private readonly ConcurrentQueue<Job> _later = new();
    private readonly ConcurrentQueue<Job> _finished = new();
    private readonly SemaphoreSlim _work = new(0);
    private readonly List<Thread> _threads = new();
    private readonly ContentCatalog _content;
    private readonly LogBook _log;
    private volatile bool _disposed;

    public Pictures(ContentCatalog content, LogBook log, bool warmContent = true)
    {
        _content = content;
        _log = log;
        if (warmContent && content.Root is { } root && Directory.Exists(Path.Combine(root, "pictures")))
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "pictures"), "*.json").Order(StringComparer.Ordinal))
                Warm(Path.GetFileNameWithoutExtension(file), urgent: false);
        }
    }

    /// <summary>Pictures painted, or being painted, and not yet uploaded.</summary>
    public int Waiting => _jobs.Count;

    /// <summary>
    /// Has the picture painted in the background unless it is already made or on its way;
    /// <paramref name="urgent"/> ones go before the content folder's.
    /// </summary>
    public void Warm(string name, bool urgent = true)
    {
        if (_disposed || string.IsNullOrEmpty(name) || _textures.ContainsKey(name) || _jobs.ContainsKey(name)) return;
        var job = new Job(name);
        _jobs[name] = job;
        (urgent ? _urgent : _later).Enqueue(job);
        if (_threads.Count < Workers)
        {
            var t = new Thread(Work) { IsBackground = true, Name = "Picture painter", Priority = ThreadPriority.BelowNormal };
            _threads.Add(t);
            t.Start();
        }

        _work.Release();
    }

    /// <summary>Uploads pictures finished in the background, for at most a millisecond.</summary>
    public void UploadReady()
    {
        if (_finished.IsEmpty) return;
        long start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(start) < UploadBudget && _finished.TryDequeue(out var job))
        {
            // Taken by Get in the meantime, or left over from a name made again.
            if (!_jobs.TryGetValue(job.Name, out var current) || current != job) continue;
            _jobs.Remove(job.Name);
            Store(job.Name, Finish(job.Name, job.Result));
        }
    }

    /// <summary>The picture's texture; null (and one error line) when there is no such picture.</summary>
    public Texture2D? Get(string name)
    {
        if (_textures.TryGetValue(name, out var t)) return t;
        Painted painted;
        if (_jobs.Remove(name, out var job))
        {
            // Not started yet: paint it here, on every core; in a worker's hands: it is nearly done.
            if (job.TryClaim()) painted = Paint(_content, name, parallel: true);
            else painted = job.Wait();
        }
        else
        {
            painted = Paint(_content, name, parallel: true);
        }

        t = Finish(name, painted);
        Store(name, t);
        return t;
    }

    private void Store(string name, Texture2D? t)
    {
        _textures[name] = t;
        if (t is null) _log.Write(LogLevel.Error, $"UI: no picture named '{name}' (pictures/{name}.png, pictures/{name}.json or one of {string.Join(", ", PictureArt.Names)}, shadow)");
    }

    private Texture2D? Finish(string name, Painted p)
    {
        if (p.Png is { } png)
        {
            var tex = Raylib.LoadTexture(png);
            if (Raylib.IsTextureValid(tex))
            {
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                return tex;
            }

            p = Paint(_content, name, parallel: true, skipPng: true);
        }

        if (p.Error is { } error)
        {
            _log.Write(LogLevel.Error, $"UI: pictures/{name}.json: {error}");
            return null;
        }

        if (p.Pixels is not { } px) return null;
        if (p.Tiles is { } tiles) _tiles[name] = tiles;
        return Upload(p.Width, p.Height, px);
    }

    /// <summary>The clear cells of a painted picture already made into a texture; null when it has none.</summary>
    public PictureTiles? TilesOf(string name) => _tiles.GetValueOrDefault(name);

    private void Work()
    {
        while (true)
        {
            _work.Wait();
            if (_disposed) return;
            if (!_urgent.TryDequeue(out var job) && !_later.TryDequeue(out job)) continue;
            if (!job.TryClaim()) continue;
            // One picture per worker, its rows on this thread: the frame's own work keeps the other cores.
            job.Done(Paint(_content, job.Name, parallel: false));
            _finished.Enqueue(job);
        }
    }

    /// <summary>What a picture is made from, found and painted without touching the graphics device (any thread).</summary>
    private static Painted Paint(ContentCatalog content, string name, bool parallel, bool skipPng = false)
    {
        if (name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..")) return default;
        if (!skipPng && content.ResourcePath($"pictures/{name}.png") is { } png) return new Painted { Png = png };
        try
        {
            if (content.ReadText($"pictures/{name}.json") is { } json)
            {
                var (w, h, px) = Describe(json, parallel);
                return new Painted { Width = w, Height = h, Pixels = px, Tiles = PictureTiles.Of(w, h, px) };
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            return new Painted { Error = e.Message };
        }
        catch (IOException e)
        {
            return new Painted { Error = e.Message };
        }

        var art = PictureArt.Render(name);
        return art is null ? default : new Painted { Width = PictureArt.Size, Height = PictureArt.Size, Pixels = art };
    }

    /// <summary>A layered description, or a gradient: {"shape": "gradient", "top": "#RRGGBB", "bottom": "#RRGGBB"} or "radial" with inner/outer.</summary>
    private static (int W, int H, byte[] Pixels) Describe(string json, bool parallel)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("layers", out _)) return PictureDescription.Render(root, parallel);
        var shape = root.GetProperty("shape").GetString();
        EngineColor Col(string key) => EngineColor.TryParse(root.GetProperty(key).GetString() ?? "", out var c) ? c : throw new FormatException($"'{key}' is not a colour (#RRGGBB)");
        switch (shape)
        {
            case "gradient":
                {
                    EngineColor top = Col("top"), bottom = Col("bottom");
                    const int h = 256;
                    var px = new byte[4 * 4 * h];
                    for (int y = 0; y < h; y++)
                    {
                        var c = EngineColor.Lerp(top, bottom, y / (float)(h - 1));
                        for (int x = 0; x < 4; x++) Put(px, ((y * 4) + x) * 4, c);
                    }

                    return (4, h, px);
                }

            case "radial":
                {
                    EngineColor inner = Col("inner"), outer = Col("outer");
                    const int s = 256;
                    var px = new byte[s * s * 4];
                    for (int y = 0; y < s; y++)
                    {
                        for (int x = 0; x < s; x++)
                        {
                            float u = ((x + 0.5f) / s * 2) - 1, v = ((y + 0.5f) / s * 2) - 1;
                            Put(px, ((y * s) + x) * 4, EngineColor.Lerp(inner, outer, MathF.Sqrt((u * u) + (v * v)) / 1.4142f));
                        }
                    }

                    return (s, s, px);
                }

            default:
                throw new FormatException($"unknown picture shape '{shape}' (gradient, radial)");
        }
    }

    private static void Put(byte[] px, int i, EngineColor c)
    {
        px[i] = (byte)(Math.Clamp(c.r, 0, 1) * 255);
        px[i + 1] = (byte)(Math.Clamp(c.g, 0, 1) * 255);
        px[i + 2] = (byte)(Math.Clamp(c.b, 0, 1) * 255);
        px[i + 3] = (byte)(Math.Clamp(c.a, 0, 1) * 255);
    }

    /// <summary>An RGBA picture made into a texture, filtered bilinearly.</summary>
    internal static unsafe Texture2D Upload(int w, int h, byte[] rgba)
    {
        fixed (byte* p = rgba)
        {
            var image = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            return tex;
        }
    }

    public void Dispose()
    {
        _disposed = true;
        _work.Release(_threads.Count);
        foreach (var t in _textures.Values)
        {
            if (t is { } tex) Raylib.UnloadTexture(tex);
        }

        _textures.Clear();
        _jobs.Clear();
    }

    /// <summary>A picture's file or pixels, or the reason it has none; all empty when there is no such picture.</summary>
    private struct Painted
    {
        public string? Png;
        public int Width, Height;
        public byte[]? Pixels;
        public PictureTiles? Tiles;
        public string? Error;
    }

    /// <summary>One picture to paint, claimed by whichever thread gets to it first.</summary>
    private sealed class Job(string name)
    {
        private readonly ManualResetEventSlim _done = new();
        private int _claimed;
        private Painted _result;

        public string Name { get; } = name;

        public Painted Result => _result;

        public bool TryClaim() => Interlocked.Exchange(ref _claimed, 1) == 0;

        public void Done(Painted result)
        {
            _result = result;
            _done.Set();
        }

        public Painted Wait()
        {
            _done.Wait();
            return _result;
        }
    }
}
