using Holefall.Engine;

namespace Utility;

/// <summary>
/// Base of the game's long-lived services: one live instance per service type, kept across scene
/// loads, found or created by <see cref="GetInstance"/>, and none handed out once quitting began.
/// </summary>
/// <remarks>
/// A service that overrides <see cref="OnCreate"/> calls the base first and then returns at once
/// when <see cref="IsDuplicate"/> is set: a duplicate is destroyed at the end of the frame and must
/// not run its own set-up (a second reward service would otherwise grant every reward twice).
/// </remarks>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    // Class-wide per service type, and reset with every new runtime.
    private static readonly RuntimeStatic<T?> InstanceSlot = new(null);
    private static readonly RuntimeStatic<bool> QuittingSlot = new(false);

    /// <summary>The live instance of this service type (none when destroyed).</summary>
    protected static T? instance
    {
        get => InstanceSlot.Value;
        set => InstanceSlot.Value = value;
    }

    /// <summary>Set once the application has begun to quit; never cleared.</summary>
    protected static bool m_applicationIsQuitting
    {
        get => QuittingSlot.Value;
        set => QuittingSlot.Value = value;
    }

    /// <summary>This component lost to an existing instance and is being destroyed.</summary>
    protected bool IsDuplicate { get; private set; }

    /// <summary>The live service: found in the loaded scenes or created; none once quitting began.</summary>
    public static T? GetInstance()
    {
        if (m_applicationIsQuitting) return null;
        if (!instance.IsLive())
        {
            instance = GameObject.FindObjectOfType<T>();
            if (!instance.IsLive())
            {
                var go = new GameObject(typeof(T).Name);
                // The creation step runs inside AddComponent, so the object is kept across loads on return.
                instance = go.AddComponent<T>();
            }
        }

        return instance;
    }

    /// <summary>The creation step: the first instance becomes the service; a later one removes its object.</summary>
    protected override void OnCreate()
    {
        if (!instance.IsLive())
        {
            instance = (T)this;
            GameObject.DontDestroyOnLoad(gameObject);
        }
        else if (instance != this)
        {
            IsDuplicate = true;
            GameObject.Destroy(gameObject);
        }
        else
        {
            GameObject.DontDestroyOnLoad(gameObject);
        }
    }

    /// <summary>The quit step: from here on no instance is handed out; then <see cref="OnQuitting"/>.</summary>
    protected sealed override void OnQuit()
    {
        m_applicationIsQuitting = true;
        if (!IsDuplicate) OnQuitting();
    }

    /// <summary>The live service's last word before the application ends (after the quitting flag is set).</summary>
    protected virtual void OnQuitting() { }
}
