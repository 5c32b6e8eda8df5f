using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Gameplay;

namespace Holefall.Benchmarks;

/// <summary>
/// A level scene from the game's content, in play: loaded, settled for a second, the suction on, and
/// the hole driven along a fixed serpentine through the objects, one physics step per frame.
/// </summary>
internal sealed class PlayWorld : IDisposable
{
    /// <summary>How fast the hole travels along its path, world units per second (a brisk drag).</summary>
    public const float HoleSpeed = 2.5f;

    /// <summary>Frames run before play starts, so the objects have landed and the first contacts are made.</summary>
    public const int SettleFrames = 50;

    private readonly Transform _hole;
    private readonly Vector3[] _path;
    private int _frame;

    private PlayWorld(Runtime rt, Transform hole, Vector3[] path)
    {
        Runtime = rt;
        _hole = hole;
        _path = path;
    }

    public Runtime Runtime { get; }

    /// <summary>Where the hole stands now.</summary>
    public Vector3 Hole => _hole.position;

    /// <summary>Level "0" and the 1,000-crate benchmark level, the two worlds the play benchmarks step.</summary>
    public static readonly string[] Scenes = ["0", "crates_1000"];

    /// <summary>Loads <paramref name="scene"/> and brings it to the moment play starts.</summary>
    /// <param name="beforeSettle">Runs once the scene is built and its objects started, before the settling frames.</param>
    public static PlayWorld Start(string scene, bool deterministic = false, Action<Runtime>? beforeSettle = null)
    {
        ComponentTypes.Register(typeof(EatTheBoxes).Assembly);
        ComponentTypes.Register(typeof(Holefall.Platform.Glide.GlideTouch).Assembly);
        var rt = new Runtime(new RuntimeOptions { ContentRoot = ContentRoot(), DeterministicPhysics = deterministic, MultiThreadedPhysics = MultiThreaded });
        if (!rt.LoadSceneNow(scene)) throw new InvalidOperationException($"scene '{scene}' did not load: {rt.Log.Lines.LastOrDefault().Text}");
        rt.Frame(GameClock.FixedStep);
        beforeSettle?.Invoke(rt);
        for (int i = 0; i < SettleFrames; i++) rt.Frame(GameClock.FixedStep);

        var eat = EatTheBoxes.eatTheBoxes ?? throw new InvalidOperationException($"scene '{scene}' has no suction field");
        eat.Starttoeat = true;
        return new PlayWorld(rt, eat.transform, Serpentine(PathFor(scene)));
    }

    /// <summary>One frame of play: the hole moves one step along its path, then one physics step runs.</summary>
    public void Frame()
    {
        _hole.position = At(_path, _frame++);
        Runtime.Frame(GameClock.FixedStep);
    }

    /// <summary>Position of the hole on frame <paramref name="frame"/> of play (shared with the bare world).</summary>
    public Vector3 HoleAt(int frame) => At(_path, frame);

    /// <summary>Whether our layer steps on several threads as the game does (the bare world then does the same).</summary>
    public static bool MultiThreaded => Environment.GetEnvironmentVariable("HOLEFALL_BENCH_THREADS") != "1";

    public void Dispose() => Runtime.Dispose();

    /// <summary>Rows (z) swept from side to side (half width in x) over where the scene's objects stand.</summary>
    private static (float[] Rows, float Half) PathFor(string scene) => scene == "0"
        ? ([-4.5f, -2.5f, -0.5f, 1.5f, 3.5f, 5.5f], 5f)
        : ([-4f, -2f, 0f, 2f, 4f, 6f], 6f);

    private static Vector3[] Serpentine((float[] Rows, float Half) p)
    {
        var corners = new List<Vector3> { Hole_mesh.StartPosition };
        for (int r = 0; r < p.Rows.Length; r++)
        {
            float from = r % 2 == 0 ? -p.Half : p.Half;
            corners.Add(new Vector3(from, 0, p.Rows[r]));
            corners.Add(new Vector3(-from, 0, p.Rows[r]));
        }

        // Sampled once per physics step; after the last corner it runs back along the same line.
        var points = new List<Vector3>();
        float step = HoleSpeed * GameClock.FixedStep;
        for (int i = 1; i < corners.Count; i++)
        {
            var a = corners[i - 1];
            var b = corners[i];
            int n = Math.Max(1, (int)(Vector3.Distance(a, b) / step));
            for (int k = 0; k < n; k++) points.Add(Vector3.Lerp(a, b, (float)k / n));
        }

        return points.ToArray();
    }

    private static Vector3 At(Vector3[] path, int frame)
    {
        int period = 2 * path.Length - 2;
        int k = frame % period;
        return path[k < path.Length ? k : period - k];
    }

    /// <summary>The repository's content folder, found upwards from the benchmark's own folder.</summary>
    public static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "scenes")) && Directory.Exists(Path.Combine(candidate, "prefabs"))) return candidate;
        }

        throw new DirectoryNotFoundException("the game's content folder was not found above " + AppContext.BaseDirectory);
    }
}
