using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;

namespace Holefall.Engine;

// A scene built over several frames while the game is held.
public sealed partial class Runtime
{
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
