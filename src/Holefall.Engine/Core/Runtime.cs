using System.Collections.Concurrent;

namespace Holefall.Engine;

/// <summary>
/// One run of the game: the loaded scenes, the clock, physics, the store, the log and the host's
/// services. The host (or a test) makes one and ticks it; <see cref="Current"/> is the one the
/// game's static helpers reach. Make a new one per test: every class-wide game field starts clean.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    private static Runtime? _current;

    private readonly List<GameObject> _objects = new();
    private readonly List<Behaviour> _behaviours = new();
    // The per-frame callbacks' own lists, in making order like _behaviours: a frame walks only the
    // behaviours that have the callback, not every behaviour of the scene (hundreds are idle).
    private readonly List<Behaviour> _physicsStepCalls = new();
    private readonly List<Behaviour> _updateCalls = new();
    private readonly List<Behaviour> _lateUpdateCalls = new();
    private readonly List<Behaviour> _pendingStarts = new();
    private readonly List<Behaviour> _startScratch = new();
    private readonly List<object> _destroyQueue = new();
    private readonly List<SceneLoadOperation> _asyncLoads = new();
    private readonly List<Scene> _scenes = new();
    private readonly Dictionary<Type, object> _services = new();
    private readonly Dictionary<Type, object> _live = new();
    private string? _pendingScene;
    private readonly List<Action<SceneCheckContext>> _sceneChecks = new();
    private bool _quitRequested;
    private bool _behavioursDirty;
    private Action<Exception, string>? _reportException;
    private SceneBuild? _build;
    private bool _held;

    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        Clock = new GameClock();
        Log = new LogBook(() => Clock.RealTime);
        Random = new RandomSource(Options.Seed);
        Routines = new RoutineScheduler(this);
        Content = new ContentCatalog(Options.ContentRoot);
        KeepScene = new Scene("DontDestroyOnLoad", this);
        ActiveScene = new Scene("Untitled", this);
        _scenes.Add(ActiveScene);
        _current = this;
        Disk = new DiskWriter(Log);
        Store = new KeyValueStore(Options.DataDirectory, Log, Disk, Options.ReadOnlyData);
        Physics = new PhysicsWorld(this);
        Background = new BackgroundWork(Options.WaitForBackgroundWork, Log);
    }

    /// <summary>The runtime the game's static helpers act on.</summary>
    public static Runtime Current => _current ?? throw new InvalidOperationException("no runtime is running");

    /// <summary>True when a runtime exists.</summary>
    public static bool HasCurrent => _current is not null;

    public RuntimeOptions Options { get; }

    public GameClock Clock { get; }

    public LogBook Log { get; }

    public RandomSource Random { get; }

    public RoutineScheduler Routines { get; }

    public MainThreadQueue MainThread { get; } = new();

    /// <summary>Work off the main thread that the frames of this run wait for.</summary>
    public BackgroundWork Background { get; }

    public ContentCatalog Content { get; }

    public KeyValueStore Store { get; }

    /// <summary>The background writer that every file of the data directory goes through, in order.</summary>
    public DiskWriter Disk { get; }

    public PhysicsWorld Physics { get; }

    public ScreenInfo Screen { get; } = new();

    public FingerInput Input { get; } = new();

    /// <summary>The scene new objects go into (the last one loaded).</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects kept across loads.</summary>
    public Scene KeepScene { get; }

    public bool IsQuitting { get; private set; }

    /// <summary>True once something asked the application to quit.</summary>
    public bool QuitRequested => _quitRequested;

    public bool IsPaused { get; private set; }

    /// <summary>
    /// The host's pause screen is up: scaled time, physics and scaled waits stand still whatever
    /// the time scale says (the game's own time scale is left alone); real time goes on.
    /// </summary>
    public bool GameTimeStopped { get; set; }

    /// <summary>
    /// Makes the identifiers the game keeps (a new player's id): random by default; a recorded run
    /// notes each one and its replay is handed the same, in order.
    /// </summary>
    public Func<Guid> IdentifierSource { get; set; } = Guid.NewGuid;

    /// <summary>A new identifier from <see cref="IdentifierSource"/>.</summary>
    public Guid NewIdentifier() => IdentifierSource();

    /// <summary>Called when an exception escaped a callback (after it was logged).</summary>
    public event Action<Exception>? UnhandledException;

    internal ConcurrentDictionary<object, object?> Statics { get; } = new();

    internal IReadOnlyList<GameObject> AllObjects => _objects;

    /// <summary>Number of live behaviours.</summary>
    public int BehaviourCount => _behaviours.Count(b => b.IsAlive);

    /// <summary>The enabled components of kind <typeparamref name="T"/> on active objects (renderers, lights, canvases).</summary>
    public LiveSet<T> Live<T>() where T : Behaviour
    {
        if (_live.TryGetValue(typeof(T), out var set)) return (LiveSet<T>)set;
        var made = new LiveSet<T>();
        _live[typeof(T)] = made;
        return made;
    }

    // ---- services of the host ----

    /// <summary>Registers a host service (renderer hooks, audio, HTTP...) under its type.</summary>
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
