namespace Velmo.Engine.UI.Controls;

/// <summary>
/// A list of parameterless callbacks raised by a control. <see cref="Invoke"/> calls them in subscription order;
/// an empty list does nothing; a listener may remove itself while it runs.
/// </summary>
public sealed class UIEvent
{
    private readonly ListenerList<Action> _listeners = new();

    /// <summary>Number of listeners subscribed.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Appends a listener; the same callback may be added more than once.</summary>
    public void AddListener(Action listener) => _listeners.Add(listener);

    /// <summary>Removes the latest subscription of the callback; false when it was not subscribed.</summary>
    public bool RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener in subscription order. An exception stops the call and reaches the caller.</summary>
    public void Invoke()
    {
        var count = _listeners.BeginInvoke();
        try
        {
            for (var i = 0; i < count; i++)
            {
                _listeners.Get(i)?.Invoke();
            }
        }
        finally
        {
            _listeners.EndInvoke();
        }
    }
}
