using System.Reflection;
using Holefall.Engine;

namespace Holefall.Game.Ads;

/// <summary>
/// An ordered list of parameterless callbacks: subscribing appends, raising calls each in order,
/// raising an empty list does nothing. Subscribers live as long as the services, so nothing unsubscribes.
/// </summary>
/// <remarks>
/// A callback that throws is logged and the rest still run: the adapter clears the advertising
/// flag after raising a failure, and one broken subscriber must not leave it set for good.
/// </remarks>
public abstract class NotificationList
{
    private readonly List<Action> _callbacks = new();

    /// <summary>Number of subscribed callbacks.</summary>
    public int Count => _callbacks.Count;

    /// <summary>Appends a callback at the end of the list.</summary>
    public void Subscribe(Action callback) => _callbacks.Add(callback ?? throw new ArgumentNullException(nameof(callback)));

    /// <summary>Calls every callback in the order subscribed.</summary>
    public void Raise()
    {
        // A callback subscribed while raising is called from the next raise on.
        int n = _callbacks.Count;
        for (int i = 0; i < n; i++)
        {
            try
            {
                _callbacks[i]();
            }
            catch (Exception e)
            {
                var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
                if (Runtime.HasCurrent) Log.Error($"[{GetType().Name}] a callback failed: {inner.GetType().Name}: {inner.Message}");
            }
        }
    }
}
