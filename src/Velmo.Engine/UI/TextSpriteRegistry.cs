using Velmo.Engine.Rendering;

namespace Velmo.Engine.UI;

/// <summary>
/// The sprites that rich text can show inline with <c>&lt;sprite="Name"&gt;</c> or <c>&lt;sprite name="Name"&gt;</c>,
/// registered by name (case-sensitive). Each engine owns one.
/// </summary>
public sealed class TextSpriteRegistry
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    /// <summary>Raised after a sprite was registered or removed, so texts that show it lay out again.</summary>
    public event Action? Changed;

    /// <summary>Bumped on every change; texts compare it to know when their cached layout is stale.</summary>
    public int Version { get; private set; }

    public int Count => _sprites.Count;

    /// <summary>Registers (or replaces) the sprite shown for a name.</summary>
    public void Register(string name, Sprite sprite)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(sprite);
        _sprites[name] = sprite;
        Version++;
        Changed?.Invoke();
    }

    /// <summary>Removes a name; returns whether it was registered.</summary>
    public bool Unregister(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_sprites.Remove(name))
        {
            return false;
        }
        Version++;
        Changed?.Invoke();
        return true;
    }

    /// <summary>Looks a name up from characters that are not a string yet (rich text's tags), without allocating.</summary>
    public bool TryGet(ReadOnlySpan<char> name, out Sprite sprite)
    {
        if (_sprites.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out var found))
        {
            sprite = found;
            return true;
        }
        sprite = null!;
        return false;
    }

    public bool TryGet(string name, out Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_sprites.TryGetValue(name, out var found))
        {
            sprite = found;
            return true;
        }
        sprite = null!;
        return false;
    }
}
