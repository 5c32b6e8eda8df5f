namespace Holefall.Engine;

// Loading scenes: at once, at the end of the frame, or read in the background.
public sealed partial class Runtime
{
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
}
