using System.Collections;

namespace Holefall.Engine;

/// <summary>
/// A component with callbacks. Within a frame they run in this order:
/// <list type="number">
/// <item><see cref="OnCreate"/> when created (also when instantiated or added at run time), then <see cref="OnEnable"/>;</item>
/// <item><see cref="OnStart"/> once, before the first frame the component sees;</item>
/// <item>per fixed step of 0.02 s: <see cref="OnPhysicsStep"/> on every behaviour, the physics step, then
/// <see cref="OnContact"/> and <see cref="OnTriggerEnter"/> for what began touching in that step;</item>
/// <item><see cref="OnUpdate"/>, then timed routines resume, then <see cref="OnLateUpdate"/>;</item>
/// <item>the host draws; at the end of the frame pending destructions run, then a pending scene switch.</item>
/// </list>
/// Also <see cref="OnDisable"/>, <see cref="OnDestroy"/>, <see cref="OnPause"/> and <see cref="OnQuit"/>.
/// A callback that throws is logged with its owner's name and does not stop the frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Created { get; set; }

    internal bool Started { get; set; }

    internal bool EnabledCalled { get; set; }

    internal CallbackMask Callbacks { get; set; }

    /// <summary>An enabled behaviour on an active object receives its callbacks.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Created && IsAlive) Runtime.Current.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && IsAlive && gameObject.activeInHierarchy;

    protected virtual void OnCreate() { }

    protected virtual void OnEnable() { }

    protected virtual void OnStart() { }

    protected virtual void OnPhysicsStep() { }

    protected virtual void OnUpdate() { }

    protected virtual void OnLateUpdate() { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    /// <summary>The application was paused (minimised, focus lost) or resumed.</summary>
    protected virtual void OnPause(bool paused) { }

    /// <summary>The application is quitting.</summary>
    protected virtual void OnQuit() { }

    /// <summary>A body began touching a collider on this object (or this object's body).</summary>
    protected virtual void OnContact(Collision collision) { }

    /// <summary>A collider entered a trigger collider on this object.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }


    // Dispatchers the runtime calls; the callbacks themselves stay protected.
    internal void CallCreate() => OnCreate();

    internal void CallEnable() => OnEnable();

    internal void CallStart() => OnStart();

    internal void CallPhysicsStep() => OnPhysicsStep();

    internal void CallUpdate() => OnUpdate();

    internal void CallLateUpdate() => OnLateUpdate();

    internal void CallDisable() => OnDisable();

    internal void CallDestroy() => OnDestroy();

    internal void CallQuit() => OnQuit();

    internal void CallPause(bool paused) => OnPause(paused);

    internal void CallContact(Collision c) => OnContact(c);

    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);

    /// <summary>Starts a timed routine owned by this behaviour; its first step runs inside this call.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => Runtime.Current.Routines.Start(this, routine);

    /// <summary>Stops one routine; stopping a finished one does nothing.</summary>
    public void StopRoutine(RoutineHandle handle) => Runtime.Current.Routines.Stop(handle);

    /// <summary>Stops every routine owned by this behaviour.</summary>
    public void StopAllRoutines() => Runtime.Current.Routines.StopAll(this);
}

[Flags]
internal enum CallbackMask
{
    None = 0,
    PhysicsStep = 1,
    Update = 2,
    LateUpdate = 4,
    Pause = 8,
    Quit = 16,
    Contact = 32,
    TriggerEnter = 64,
}
