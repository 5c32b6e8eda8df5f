using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;

namespace Holefall.Engine;

/// <summary>Settings a runtime is made with.</summary>
public sealed class RuntimeOptions
{
    /// <summary>Folder of the game's content (scenes, prefabs, "env", pictures...).</summary>
    public string? ContentRoot { get; set; }

    /// <summary>Folder for saves and SDK records; null keeps the store in memory only.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>The data directory can be read but not written: what is there is read, nothing is written.</summary>
    public bool ReadOnlyData { get; set; }

    public int Seed { get; set; } = 12345;

    public string AppIdentifier { get; set; } = "com.holefall.game";

    public string AppVersion { get; set; } = "1.0.0";

    /// <summary>Rethrow exceptions from callbacks and routines instead of logging them (tests).</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>Physics solver in deterministic mode with sleeping off, so replays repeat across processes.</summary>
    public bool DeterministicPhysics { get; set; }

    /// <summary>
    /// Steps a busy physics world on Jitter's worker threads (the host does; tests stay on one thread,
    /// where the default solver repeats within a process).
    /// </summary>
    public bool MultiThreadedPhysics { get; set; }

    /// <summary>
    /// Upper bound on physics steps run in one frame; what a frame owes beyond it is dropped and the
    /// game's clock slows, so a long frame cannot snowball. The window runs with 1.
    /// </summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    /// <summary>
    /// Background work a frame waits for before the clock moves on. A run whose clock is not real
    /// time (headless, fixed step) waits, so what it sees does not depend on how busy the machine is.
    /// </summary>
    public BackgroundWait WaitForBackgroundWork { get; set; } = BackgroundWait.None;

    /// <summary>
    /// Milliseconds a frame may spend building the next scene. With a budget, a scene switch (by name or
    /// from the background) is read off the main thread and its objects made a piece a frame while the
    /// game is held; 0 (the default) switches in the frame that asks, in one go.
    /// </summary>
    /// <remarks>
    /// The game cannot tell the two apart: held frames run no callback and do not move the clock, so the
    /// new scene's first frame is the one after the asking frame, as without a budget.
    /// </remarks>
    public double SceneBuildBudgetMs { get; set; }

    /// <summary>
    /// A scene loaded in the background (its progress visible to the game) is read to the end before
    /// the next frame, so the frame it is ready on depends on frames alone, even on a real-time clock
    /// (a recorded run and its replay).
    /// </summary>
    public bool RepeatableSceneLoads { get; set; }
}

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

    // ---- the frame ----

    /// <summary>Runs one whole frame headless: <see cref="Update"/> then <see cref="EndFrame"/>.</summary>
    public void Frame(float unscaledDelta = 1f / 60f)
    {
        Update(unscaledDelta);
        EndFrame();
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void Advance(float seconds, float dt = 1f / 60f)
    {
        int frames = Math.Max(1, (int)Math.Round(seconds / dt));
        for (int i = 0; i < frames; i++) Frame(dt);
    }

    /// <summary>The first half of a frame: main-thread work, starts, physics steps, updates, routines, late updates.</summary>
    public void Update(float unscaledDelta)
    {
        _current = this;
        // Before the clock moves: work the last frame started lands on this frame, however long it took.
        Background.WaitForAll();
        _held = _build is not null;
        if (_held)
        {
            ContinueBuild();
            return;
        }

        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        var c = Clock;
        c.FrameCount++;
        c.UnscaledDeltaTime = unscaledDelta;
        c.DeltaTime = GameTimeStopped ? 0 : unscaledDelta * c.TimeScale;
        c.RealTime += unscaledDelta;

        // A frame that owes more steps than the cap runs the cap and drops the rest, remainder
        // included: the game's clock slows instead of the next frame catching up.
        int steps = (int)((c.FixedAccumulator + c.DeltaTime + 1e-7) / GameClock.FixedStep);
        int cap = Math.Max(1, Options.MaxPhysicsStepsPerFrame);
        if (steps > cap)
        {
            c.DroppedPhysicsSteps += steps - cap;
            c.DeltaTime = (float)Math.Max(0, (cap * (double)GameClock.FixedStep) - c.FixedAccumulator);
            steps = cap;
        }

        c.Time += c.DeltaTime;

        // One delegate for the run: a method group here would allocate a new one every frame.
        MainThread.RunPending(_reportException ??= ReportException);
        Disk.DrainReports();
        UpdateAsyncLoads();
        RunPendingStarts();

        c.FixedAccumulator += c.DeltaTime;
        long physicsStart = steps > 0 ? Stopwatch.GetTimestamp() : 0;
        for (int i = 0; i < steps; i++)
        {
            c.FixedAccumulator = Math.Max(0, c.FixedAccumulator - GameClock.FixedStep);
            c.PhysicsSteps++;
            c.InPhysicsStep = true;
            try
            {
                CallEach(_physicsStepCalls, static b => b.CallPhysicsStep());
                Physics.Step(GameClock.FixedStep);
                Physics.DispatchNotifications();
            }
            finally
            {
                c.InPhysicsStep = false;
            }
        }

        if (steps > 0) c.PhysicsTicks += Stopwatch.GetTimestamp() - physicsStart;

        CallEach(_updateCalls, static b => b.CallUpdate());
        Routines.Tick();
        CallEach(_lateUpdateCalls, static b => b.CallLateUpdate());
    }

    /// <summary>The end of a frame: pending destructions, then a pending scene switch, then the store's write.</summary>
    public void EndFrame()
    {
        _current = this;
        // A held frame was no frame of the game's: its end was the asking frame's.
        if (_held) return;
        ProcessDestroyQueue();
        if (_build is null) ActivateAsyncLoads();
        if (_pendingScene is not null && _build is null)
        {
            var name = _pendingScene;
            _pendingScene = null;
            if (Budgeted)
            {
                StartBuild(new SceneBuild { Name = name, Parse = ParseInBackground(name) });
            }
            else
            {
                var doc = Content.TryLoadScene(name, out var error);
                if (doc is null) Log.Write(LogLevel.Error, error!);
                else SwitchTo(name, doc);
            }
        }

        if (_behavioursDirty) CompactBehaviours();
        Store.SaveIfDirty();
    }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    public void Pause(bool paused)
    {
        _current = this;
        if (IsPaused == paused) return;
        IsPaused = paused;
        // Two cached delegates rather than a lambda over the flag: its capture would be allocated on
        // every call, and the host calls this every frame.
        CallAll(CallbackMask.Pause, paused ? PauseOn : PauseOff, includeUnstarted: true);
        if (paused) Store.WaitForWrites(); // the system may end a paused application without a word
    }

    private static readonly Action<Behaviour> PauseOn = static b => b.CallPause(true);
    private static readonly Action<Behaviour> PauseOff = static b => b.CallPause(false);

    /// <summary>Quits: every behaviour hears it, then the store is written.</summary>
    public void Quit()
    {
        _current = this;
        if (IsQuitting) return;
        IsQuitting = true;
        CallAll(CallbackMask.Quit, static b => b.CallQuit(), includeUnstarted: true);
        Store.WaitForWrites();
    }

    internal void RequestQuit() => _quitRequested = true;

    public void Dispose()
    {
        if (!IsQuitting) Quit();
        Disk.Dispose();
        Physics.Dispose();
        if (_current == this) _current = null;
    }

    // ---- objects and behaviours ----

    internal void Register(GameObject go) => _objects.Add(go);

    /// <summary>Drops objects that were made but never activated (a scene file that failed half-way).</summary>
    internal void Forget(IEnumerable<GameObject> objects)
    {
        var set = objects.ToHashSet();
        foreach (var o in set)
        {
            o.transform.parent?.DetachChildForDestroy(o.transform);
            o.MarkDestroyed();
        }

        _objects.RemoveAll(set.Contains);
    }

    internal void ActivateComponent(Component c)
    {
        c.OnAttached();
        if (c is Behaviour b)
        {
            if (c.gameObject.activeInHierarchy) CreateBehaviour(b);
        }
        else if (c.gameObject.activeInHierarchy)
        {
            c.OnActiveChanged(true);
        }
    }

    private void CreateBehaviour(Behaviour b)
    {
        if (b.Created) return;
        b.Created = true;
        b.Callbacks = CallbackCache.For(b.GetType());
        _behaviours.Add(b);
        if ((b.Callbacks & CallbackMask.PhysicsStep) != 0) _physicsStepCalls.Add(b);
        if ((b.Callbacks & CallbackMask.Update) != 0) _updateCalls.Add(b);
        if ((b.Callbacks & CallbackMask.LateUpdate) != 0) _lateUpdateCalls.Add(b);
        Invoke(b, static x => x.CallCreate());
        if (b.IsAlive && b.enabled && b.gameObject.activeInHierarchy) EnableBehaviour(b);
    }

    private void EnableBehaviour(Behaviour b)
    {
        if (b.EnabledCalled) return;
        b.EnabledCalled = true;
        b.OnActiveChanged(true);
        Invoke(b, static x => x.CallEnable());
        if (!b.Started) _pendingStarts.Add(b);
    }

    private void DisableBehaviour(Behaviour b)
    {
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        Invoke(b, static x => x.CallDisable());
        b.OnActiveChanged(false);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (!b.gameObject.activeInHierarchy) return;
        if (b.enabled) EnableBehaviour(b);
        else DisableBehaviour(b);
    }

    internal void OnActiveChanged(GameObject go, bool active)
    {
        var comps = go.components.ToArray();
        if (!active) Routines.StopAllOn(go);
        foreach (var c in comps)
        {
            if (c.Destroyed) continue;
            if (c is Behaviour b)
            {
                if (active)
                {
                    if (!b.Created) CreateBehaviour(b);
                    else if (b.enabled) EnableBehaviour(b);
                }
                else
                {
                    DisableBehaviour(b);
                }
            }
            else
            {
                c.OnActiveChanged(active);
            }
        }
    }

    private void RunPendingStarts()
    {
        for (int guard = 0; guard < 16 && _pendingStarts.Count > 0; guard++)
        {
            _startScratch.Clear();
            _startScratch.AddRange(_pendingStarts);
            _pendingStarts.Clear();
            foreach (var b in _startScratch)
            {
                if (b.Started || !b.isActiveAndEnabled) continue;
                b.Started = true;
                Invoke(b, static x => x.CallStart());
            }
        }
    }

    private void CallAll(CallbackMask mask, Action<Behaviour> call, bool includeUnstarted = false)
    {
        int n = _behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _behaviours[i];
            if ((b.Callbacks & mask) == 0) continue;
            if (!b.EnabledCalled || b.Destroyed) continue;
            if (!b.Started && !includeUnstarted) continue;
            Invoke(b, call);
        }
    }

    /// <summary>A per-frame callback on its list's started, enabled behaviours; those made meanwhile wait for the next call.</summary>
    private void CallEach(List<Behaviour> list, Action<Behaviour> call)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (!b.EnabledCalled || b.Destroyed || !b.Started) continue;
            Invoke(b, call);
        }
    }

    private void Invoke(Behaviour b, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            ReportException(e, $"'{b.name}' ({b.GetType().Name})");
        }
    }

    internal void ReportException(Exception e, string where)
    {
        Log.Write(LogLevel.Error, $"Exception in {where}: {e.GetType().Name}: {e.Message}");
        UnhandledException?.Invoke(e);
        if (Options.RethrowExceptions) throw new InvalidOperationException($"exception in {where}", e);
    }

    internal void QueueDestroy(object target)
    {
        if (target is GameObject g)
        {
            if (g.PendingDestroy) return;
            g.PendingDestroy = true;
        }

        _destroyQueue.Add(target);
    }

    private void ProcessDestroyQueue()
    {
        for (int guard = 0; guard < 8 && _destroyQueue.Count > 0; guard++)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var t in batch)
            {
                if (t is GameObject g) DestroyNow(g);
                else if (t is Component c) DestroyComponentNow(c);
            }
        }
    }

    private void DestroyNow(GameObject go)
    {
        if (!go.IsAlive) return;
        foreach (var child in go.transform.children.ToArray()) DestroyNow(child.gameObject);
        Routines.StopAllOn(go);
        foreach (var c in go.components.ToArray()) FinishComponent(c);
        go.transform.parent?.DetachChildForDestroy(go.transform);
        go.MarkDestroyed();
        _behavioursDirty = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (!c.IsAlive) return;
        FinishComponent(c);
        c.Destroyed = true;
        c.gameObject.RemoveComponentNow(c);
        _behavioursDirty = true;
    }

    private void FinishComponent(Component c)
    {
        if (c is Behaviour b)
        {
            Routines.StopAll(b);
            DisableBehaviour(b);
            if (b.Created) Invoke(b, static x => x.CallDestroy());
        }

        c.OnDetached();
    }

    private void CompactBehaviours()
    {
        _behaviours.RemoveAll(IsDestroyed);
        _physicsStepCalls.RemoveAll(IsDestroyed);
        _updateCalls.RemoveAll(IsDestroyed);
        _lateUpdateCalls.RemoveAll(IsDestroyed);
        _objects.RemoveAll(o => !o.IsAlive);
        _behavioursDirty = false;
    }

    private static readonly Predicate<Behaviour> IsDestroyed = b => b.Destroyed;

    internal void KeepAcrossLoads(GameObject root)
    {
        void Mark(GameObject g)
        {
            g.KeepAcrossLoads = true;
            g.scene = KeepScene;
            foreach (var c in g.transform.children) Mark(c.gameObject);
        }

        Mark(root);
    }

    // ---- finding ----

    internal GameObject? FindObject(string name)
    {
        if (name.Contains('/'))
        {
            int slash = name.IndexOf('/');
            var root = FindObject(name[..slash]);
            var t = root?.transform.Find(name[(slash + 1)..]);
            return t is not null && t.gameObject.activeInHierarchy ? t.gameObject : null;
        }

        foreach (var o in _objects)
        {
            if (o.IsAlive && o.activeInHierarchy && o.name == name) return o;
        }

        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
        {
            if (o.IsAlive && o.activeInHierarchy && o.tag == tag) return o;
        }

        return null;
    }

    internal GameObject[] FindAllWithTag(string tag) =>
        _objects.Where(o => o.IsAlive && o.activeInHierarchy && o.tag == tag).ToArray();

    internal T? FindObjectOfType<T>() where T : Component
    {
        foreach (var o in _objects)
        {
            if (!o.IsAlive || !o.activeInHierarchy) continue;
            foreach (var c in o.components)
            {
                if (c is T t && !c.Destroyed && (c is not Behaviour b || b.enabled)) return t;
            }
        }

        return null;
    }

    internal T[] FindObjectsOfType<T>() where T : Component
    {
        var list = new List<T>();
        FindObjectsOfType(list);
        return list.ToArray();
    }

    internal void FindObjectsOfType<T>(List<T> results) where T : Component
    {
        foreach (var o in _objects)
        {
            if (!o.IsAlive || !o.activeInHierarchy) continue;
            foreach (var c in o.components)
            {
                if (c is T t && !c.Destroyed) results.Add(t);
            }
        }
    }

    // ---- scenes ----

    /// <summary>Loads a scene now, replacing the loaded ones (the host's first scene, tests).</summary>
    public bool LoadSceneNow(string name)
    {
        _current = this;
        if (_build is { } building)
        {
            building.Work?.Abandon();
            FinishBuild(building, $"Scene '{building.Name}': its load was replaced by '{name}'");
        }

        var doc = Content.TryLoadScene(name, out var error);
        if (doc is null)
        {
            Log.Write(LogLevel.Error, error!);
            return false;
        }

        return SwitchTo(name, doc);
    }

    internal void RequestSceneLoad(string name) => _pendingScene = name;

    /// <summary>
    /// Adds a check that every scene load passes before it replaces the loaded scenes; a check
    /// refuses a scene by throwing a <see cref="ContentException"/> (see <see cref="SceneCheckContext"/>).
    /// </summary>
    public void AddSceneCheck(Action<SceneCheckContext> check)
    {
        ArgumentNullException.ThrowIfNull(check);
        _sceneChecks.Add(check);
    }

    internal List<GameObject> Spawn(string objectsJson, string file)
    {
        _current = this;
        var doc = SceneParser.Parse(ActiveScene.name, file, objectsJson, Content);
        var prepared = SceneBuilder.Prepare(this, ActiveScene, doc);
        var roots = new List<GameObject>();
        foreach (var (_, go) in prepared.Made)
        {
            if (go.transform.parent is null) roots.Add(go);
        }

        SceneBuilder.Activate(this, prepared);
        return roots;
    }

    internal SceneLoadOperation RequestSceneLoadAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        if (!Content.SceneExists(name))
        {
            op.Error = Content.MissingSceneMessage(name);
            op.isDone = true;
            Log.Write(LogLevel.Error, op.Error);
            return op;
        }

        // Reading and parsing happen off the main thread; objects are made on it when activated.
        op.Parse = ParseInBackground(name);
        _asyncLoads.Add(op);
        return op;
    }

    private void UpdateAsyncLoads()
    {
        foreach (var op in _asyncLoads)
        {
            if (Options.RepeatableSceneLoads && op.Parse is { IsCompleted: false } pending)
                ((IAsyncResult)pending).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(BackgroundWork.DefaultLimitSeconds));
            if (op.Parse is { IsCompleted: true })
            {
                if (op.progress < 0.9f) op.ReadyFrame = Clock.FrameCount;
                op.progress = 0.9f;
            }
            else op.progress = Math.Min(0.85f, op.progress + 0.1f);
        }
    }

    private void ActivateAsyncLoads()
    {
        for (int i = 0; i < _asyncLoads.Count; i++)
        {
            var op = _asyncLoads[i];
            if (op.Parse is not { IsCompleted: true } || !op.allowSceneActivation) continue;
            // The load shows 0.9 for at least one whole frame before the switch, as a background loader does.
            if (op.progress < 0.9f || op.ReadyFrame >= Clock.FrameCount) continue;
            _asyncLoads.RemoveAt(i--);
            if (op.Parse.IsFaulted)
            {
                op.Error = op.Parse.Exception!.InnerException!.Message;
                op.isDone = true;
                Log.Write(LogLevel.Error, op.Error);
                continue;
            }

            if (Budgeted)
            {
                // One build at a time; another load that is ready waits for the frame after it.
                StartBuild(new SceneBuild { Name = op.SceneName, Doc = op.Parse.Result, Operation = op });
                return;
            }

            op.Error = TrySwitchTo(op.SceneName, op.Parse.Result);
            if (op.Error is null) op.progress = 1f;
            op.isDone = true;
        }
    }

    private Task<SceneDocument> ParseInBackground(string name)
    {
        var parse = Task.Run(() => Content.LoadSceneDocument(name));
        Background.Track(parse, $"the scene '{name}' to load", BackgroundKind.SceneLoad, BackgroundWork.DefaultLimitSeconds);
        return parse;
    }

    // ---- a scene built over several frames ----

    /// <summary>A scene switch in progress: its document (read off the main thread), its objects made a piece a frame, then the switch.</summary>
    private sealed class SceneBuild
    {
        public required string Name;
        public Task<SceneDocument>? Parse;
        public SceneDocument? Doc;
        public SceneLoadOperation? Operation;
        public Scene? Scene;
        public SceneBuilder.Preparation? Work;
    }

    private bool Budgeted => Options.SceneBuildBudgetMs > 0;

    /// <summary>
    /// True while a scene is being built: the game is held (no callbacks, the clock stands still) and the
    /// loaded scene stays as it was until the new one replaces it at once.
    /// </summary>
    public bool IsBuildingScene => _build is not null;

    private void StartBuild(SceneBuild build) => _build = build;

    /// <summary>One held frame's share of the build: the wait for the document, then objects until the budget is spent, then the switch.</summary>
    private void ContinueBuild()
    {
        var b = _build!;
        long deadline = Stopwatch.GetTimestamp() + (long)(Options.SceneBuildBudgetMs * Stopwatch.Frequency / 1000);
        if (b.Doc is null)
        {
            var parse = b.Parse!;
            if (!parse.IsCompleted && !parse.Wait(TimeSpan.FromMilliseconds(Options.SceneBuildBudgetMs))) return;
            if (parse.IsFaulted)
            {
                var e = parse.Exception!.InnerException!;
                FailBuild(b, e is ContentException ? e.Message : $"Scene '{b.Name}' could not be read: {e.GetType().Name}: {e.Message}");
                return;
            }

            b.Doc = parse.Result;
        }

        if (b.Work is null)
        {
            b.Scene = new Scene(b.Name, this) { settings = b.Doc.Settings };
            b.Work = new SceneBuilder.Preparation(this, b.Scene, b.Doc);
        }

        if (b.Work.Result is null)
        {
            try
            {
                if (!b.Work.Step(deadline)) return;
            }
            catch (ContentException e)
            {
                FailBuild(b, e.Message);
                return;
            }

            // The switch itself cannot be cut: it gets a frame of its own.
            return;
        }

        FinishBuild(b, Switch(b.Doc, b.Scene!, b.Work.Result));
    }

    private void FailBuild(SceneBuild b, string error)
    {
        Log.Write(LogLevel.Error, error);
        FinishBuild(b, error);
    }

    private void FinishBuild(SceneBuild b, string? error)
    {
        _build = null;
        if (b.Operation is not { } op) return;
        op.Error = error;
        if (error is null) op.progress = 1f;
        op.isDone = true;
    }

    private bool SwitchTo(string name, SceneDocument doc) => TrySwitchTo(name, doc) is null;

    /// <summary>Switches to the scene, or logs and returns why it could not be loaded.</summary>
    private string? TrySwitchTo(string name, SceneDocument doc)
    {
        // The new scene's objects are made and checked first, so a broken file leaves the loaded scene as it was.
        var scene = new Scene(name, this) { settings = doc.Settings };
        SceneBuilder.Prepared prepared;
        try
        {
            prepared = SceneBuilder.Prepare(this, scene, doc);
        }
        catch (ContentException e)
        {
            Log.Write(LogLevel.Error, e.Message);
            return e.Message;
        }

        return Switch(doc, scene, prepared);
    }

    /// <summary>Checks the prepared scene, then replaces the loaded ones by it; or logs and returns why not.</summary>
    private string? Switch(SceneDocument doc, Scene scene, SceneBuilder.Prepared prepared)
    {
        if (_sceneChecks.Count > 0 && RunSceneChecks(doc, prepared) is { } refused)
        {
            Forget(prepared.Made.Select(m => m.Go));
            Log.Write(LogLevel.Error, refused);
            return refused;
        }

        Physics.BeginLeaving();
        try
        {
            foreach (var o in _objects.ToArray())
            {
                if (o.IsAlive && !o.KeepAcrossLoads && o.scene != scene && o.transform.parent is null) DestroyNow(o);
            }
        }
        finally
        {
            Physics.EndLeaving();
        }

        foreach (var s in _scenes) s.isLoaded = false;
        _scenes.Clear();
        _scenes.Add(scene);
        ActiveScene = scene;
        CompactBehaviours();
        SceneBuilder.Activate(this, prepared);
        return null;
    }

    private string? RunSceneChecks(SceneDocument doc, SceneBuilder.Prepared prepared)
    {
        var context = new SceneCheckContext(doc, prepared);
        foreach (var check in _sceneChecks)
        {
            try
            {
                check(context);
            }
            catch (ContentException e)
            {
                return e.Message;
            }
            catch (Exception e) when (!Options.RethrowExceptions)
            {
                // A check that breaks cannot vouch for the scene.
                return $"Scene '{doc.Name}' ({doc.File}): its check failed: {e}";
            }
        }

        return null;
    }

    /// <summary>Names of the loaded scenes.</summary>
    public IEnumerable<string> LoadedSceneNames => _scenes.Select(s => s.name);

    private static class CallbackCache
    {
        private static readonly ConcurrentDictionary<Type, CallbackMask> Masks = new();

        public static CallbackMask For(Type t) => Masks.GetOrAdd(t, Compute);

        private static CallbackMask Compute(Type t)
        {
            var m = CallbackMask.None;
            if (Overrides(t, "OnPhysicsStep")) m |= CallbackMask.PhysicsStep;
            if (Overrides(t, "OnUpdate")) m |= CallbackMask.Update;
            if (Overrides(t, "OnLateUpdate")) m |= CallbackMask.LateUpdate;
            if (Overrides(t, "OnPause")) m |= CallbackMask.Pause;
            if (Overrides(t, "OnQuit")) m |= CallbackMask.Quit;
            if (Overrides(t, "OnContact")) m |= CallbackMask.Contact;
            if (Overrides(t, "OnTriggerEnter")) m |= CallbackMask.TriggerEnter;
            return m;
        }

        private static bool Overrides(Type t, string method)
        {
            var mi = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            return mi is not null && mi.GetBaseDefinition().DeclaringType != mi.DeclaringType || (mi is not null && mi.DeclaringType != typeof(Behaviour));
        }
    }
}
