namespace Velmo.Engine.UI.Controls;

/// <summary>
/// The ordered callbacks behind <see cref="UIEvent"/> and <see cref="UIEvent{T}"/>. A removal during an
/// invocation leaves a hole that is compacted once the outermost invocation ends, so a listener may remove
/// itself (or another) while it runs; a removed listener is not called afterwards, and one added during an
/// invocation is first called by the next one.
/// </summary>
internal sealed class ListenerList<TDelegate>
    where TDelegate : Delegate
{
    private readonly List<TDelegate?> _items = [];
    private int _depth;
    private bool _hasHoles;
    private int _count;

    public int Count => _count;

    public void Add(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _items.Add(listener);
        _count++;
    }

    public bool Remove(TDelegate listener)
    {
        if (listener is null)
        {
            return false;
        }
        // The latest subscription goes first, as with multicast delegates.
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item is not null && item.Equals(listener))
            {
                RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    public void Clear()
    {
        if (_depth > 0)
        {
            for (var i = 0; i < _items.Count; i++)
            {
                _items[i] = null;
            }
            _hasHoles = _items.Count > 0;
        }
        else
        {
            _items.Clear();
        }
        _count = 0;
    }

    private void RemoveAt(int index)
    {
        if (_depth > 0)
        {
            _items[index] = null;
            _hasHoles = true;
        }
        else
        {
            _items.RemoveAt(index);
        }
        _count--;
    }

    /// <summary>Number of slots to walk in this invocation (listeners added meanwhile are not reached).</summary>
    public int BeginInvoke()
    {
        _depth++;
        return _items.Count;
    }

    public TDelegate? Get(int index) => _items[index];

    public void EndInvoke()
    {
        _depth--;
        if (_depth == 0 && _hasHoles)
        {
            _items.RemoveAll(static d => d is null);
            _hasHoles = false;
        }
    }
}
