using Velmo.Engine.UI.Controls;

namespace Velmo.Common;

/// <summary>
/// The subscriptions an owner has made, each kept with its removal where it is made, so that what is removed is
/// always what was added. <see cref="Dispose"/> removes them all, the latest first, and leaves the set empty for
/// reuse; disposing an empty set does nothing.
/// </summary>
public sealed class Subscriptions : IDisposable
{
    private readonly List<Action> _removals = [];

    /// <summary>Whether a subscription is kept.</summary>
    public bool Any => _removals.Count > 0;

    /// <summary>Subscribes now (for example <c>() => module.Closed += OnClosed</c>) and keeps the matching removal.</summary>
    public void Add(Action subscribe, Action unsubscribe)
    {
        ArgumentNullException.ThrowIfNull(subscribe);
        ArgumentNullException.ThrowIfNull(unsubscribe);
        subscribe();
        _removals.Add(unsubscribe);
    }

    /// <summary>Adds a listener to a control's event; the removal follows from it.</summary>
    public void Listen(UIEvent uiEvent, Action listener)
    {
        ArgumentNullException.ThrowIfNull(uiEvent);
        Add(() => uiEvent.AddListener(listener), () => uiEvent.RemoveListener(listener));
    }

    /// <summary>Adds a listener to a control's event with a value; the removal follows from it.</summary>
    public void Listen<T>(UIEvent<T> uiEvent, Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(uiEvent);
        Add(() => uiEvent.AddListener(listener), () => uiEvent.RemoveListener(listener));
    }

    public void Dispose()
    {
        // Taken out first, so that a removal that subscribes or disposes again finds the set empty.
        var removals = _removals.ToArray();
        _removals.Clear();
        for (var i = removals.Length - 1; i >= 0; i--)
        {
            removals[i]();
        }
    }
}
