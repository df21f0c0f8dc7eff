/*
 * Hands a layout build its theme and looks up already loaded assets for it; the typed helpers
 * share one lookup and load nothing themselves.
 */
using Velmo.Engine.Assets;
using Velmo.Engine.Audio;
using Velmo.Engine.Rendering;

namespace Velmo.Engine.Views;

/// <summary>What a build resolves values from: the theme and the template's loaded assets.</summary>
public sealed class LayoutBuildContext
{
    private readonly IReadOnlyDictionary<(Type, string), object> _assets;

    internal LayoutBuildContext(Theme theme, IReadOnlyDictionary<(Type, string), object> assets)
    {
        Theme = theme;
        _assets = assets;
    }

    public Theme Theme { get; }

    /// <summary>
    /// The requested type is part of the key, so a sprite and a font may share one string. A
    /// missing entry gives null.
    /// </summary>
    internal T? Asset<T>(string key)
        where T : class => _assets.TryGetValue((typeof(T), key), out var v) ? (T)v : null;

    internal Sprite? Sprite(string key) => Asset<Sprite>(key);

    internal Font? Font(string key) => Asset<Font>(key);

    internal AudioClip? Clip(string key) => Asset<AudioClip>(key);

    internal ViewTemplate? Template(string key) => Asset<ViewTemplate>(key);
}
