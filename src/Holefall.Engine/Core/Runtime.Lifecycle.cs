/*
 * Carries objects and behaviours from registration to destruction. ActivateComponent or
 * OnActiveChanged leads to CreateBehaviour, which runs the create callback, then enables; enabling
 * queues the start for the next RunPendingStarts. Destruction is queued as well, and
 * ProcessDestroyQueue carries it out at the end of a frame, after which CompactBehaviours drops
 * the dead entries from the lists. Callbacks go through Invoke, which hands exceptions to
 * ReportException so that one failing behaviour does not stop the others unless the options
 * rethrow.
 */
namespace Holefall.Engine;

// Objects and behaviours coming and going: creation, enabling, the first start, callbacks, destruction.
public sealed partial class Runtime
{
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

    /// <summary>
    /// OnAttached runs even on an inactive object; creating the behaviour then waits until
    /// OnActiveChanged reports the object active.
    /// </summary>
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
        // Set before the callback runs, so a create callback that toggles its own object cannot
        // create the behaviour twice.
        b.Created = true;
        b.Callbacks = CallbackCache.For(b.GetType());
        _behaviours.Add(b);
        if ((b.Callbacks & CallbackMask.PhysicsStep) != 0) _physicsStepCalls.Add(b);
        if ((b.Callbacks & CallbackMask.Update) != 0) _updateCalls.Add(b);
        if ((b.Callbacks & CallbackMask.LateUpdate) != 0) _lateUpdateCalls.Add(b);
        Invoke(b, static x => x.CallCreate());
        // Checked after the callback, which may have disabled or destroyed the behaviour or
        // deactivated its object.
        if (b.IsAlive && b.enabled && b.gameObject.activeInHierarchy) EnableBehaviour(b);
    }

    /// <summary>
    /// EnabledCalled pairs each enable with one disable, so repeated requests do nothing. Toggling
    /// before the first start can queue a behaviour twice; the Started test in RunPendingStarts
    /// skips the second entry.
    /// </summary>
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
        // Walks a copy, because the callbacks may add or remove components.
        var comps = go.components.ToArray();
        if (!active) Routines.StopAllOn(go);
        foreach (var c in comps)
        {
            if (c.Destroyed) continue;
            if (c is Behaviour b)
            {
                if (active)
                {
                    // CreateBehaviour enables by itself, so only behaviours created earlier need
                    // EnableBehaviour here.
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
        // A start may enable further behaviours, which queue starts of their own. Up to 16 rounds
        // run them now; what is left stays queued for the next Update.
        for (int guard = 0; guard < 16 && _pendingStarts.Count > 0; guard++)
        {
            _startScratch.Clear();
            _startScratch.AddRange(_pendingStarts);
            _pendingStarts.Clear();
            foreach (var b in _startScratch)
            {
                // A behaviour disabled since it was queued loses its entry here, and
                // EnableBehaviour queues it again later.
                if (b.Started || !b.isActiveAndEnabled) continue;
                b.Started = true;
                Invoke(b, static x => x.CallStart());
            }
        }
    }

    private void CallAll(CallbackMask mask, Action<Behaviour> call, bool includeUnstarted = false)
    {
        // The count is fixed first, so behaviours appended by a callback are left out of this
        // pass.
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

    /// <summary>
    /// Logs first, then raises the event, then throws if asked, so the log entry exists even when
    /// the exception goes on.
    /// </summary>
    internal void ReportException(Exception e, string where)
    {
        Log.Write(LogLevel.Error, $"Exception in {where}: {e.GetType().Name}: {e.Message}");
        UnhandledException?.Invoke(e);
        if (Options.RethrowExceptions) throw new InvalidOperationException($"exception in {where}", e);
    }

    /// <summary>
    /// PendingDestroy keeps a GameObject from being queued twice; repeated components are left to
    /// the IsAlive test in DestroyComponentNow.
    /// </summary>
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
        // Destroy callbacks may queue more targets. Up to 8 rounds handle them; the rest wait for
        // the next EndFrame.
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

    /// <summary>
    /// Children go before their parent, from a copy because each one detaches itself. The object is
    /// marked destroyed last, after its components' callbacks have run.
    /// </summary>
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

    /// <summary>
    /// A behaviour hears disable before destroy, and one that was never created hears neither.
    /// OnDetached comes last, once the callbacks are done.
    /// </summary>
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

    /// <summary>
    /// RemoveAll keeps the remaining entries in order, so callbacks still run in making order.
    /// </summary>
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

    /// <summary>
    /// Marks the whole subtree, and Switch passes over marked roots. Children attached later are
    /// not marked by this call.
    /// </summary>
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
}
