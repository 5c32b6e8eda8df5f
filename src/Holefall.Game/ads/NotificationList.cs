namespace Holefall.Game.Ads;

/// <summary>
/// An ordered list of parameterless callbacks: subscribing appends, raising calls each in order,
/// raising an empty list does nothing. Subscribers live as long as the services, so nothing unsubscribes.
/// </summary>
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
        for (int i = 0; i < n; i++) _callbacks[i]();
    }
}
