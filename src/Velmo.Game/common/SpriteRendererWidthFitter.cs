using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;

namespace Velmo.Common;

/// <summary>
/// Stretches a sliced sprite renderer (a pill behind a row of world-space icons and labels) to the total width of
/// the sprite renderers and texts below its node plus a border. It arranges when created, when its children
/// change and just before any of those texts draws, so a changed label resizes its pill in the same frame.
/// </summary>
public sealed class SpriteRendererWidthFitter : Component
{
    // These two settings are named without the underscore in the views' layout files.
    internal SpriteRenderer? slicedSpriteRenderer;
    internal float borderX;

    private List<Graphic>? _items;

    /// <summary>The width the sliced sprite was last given.</summary>
    public float ArrangedWidth => slicedSpriteRenderer?.Size.X ?? 0f;

    protected override void Awake()
    {
        Collect();
        Arrange();
    }

    protected override void OnChildrenChanged()
    {
        if (_items is null)
        {
            // Not collected yet: waking up (or the first arrange) does it.
            return;
        }
        Collect();
        Arrange();
    }

    protected override void OnDestroy() => Release();

    /// <summary>Sizes the sliced sprite to the items' width plus the border, keeping its height.</summary>
    public void Arrange()
    {
        if (_items is null)
        {
            Collect();
        }
        if (slicedSpriteRenderer is null)
        {
            return;
        }
        var width = 0f;
        foreach (var item in _items!)
        {
            // A hidden icon or label takes no room in the row.
            if (!item.IsActiveAndEnabled)
            {
                continue;
            }
            width += item switch
            {
                SpriteRenderer sprite => sprite.LocalBounds.Width,
                Text text => text.PreferredWidth * text.Transform.LocalScale.X,
                _ => 0f,
            };
        }
        slicedSpriteRenderer.Size = new Vector2(width + borderX, slicedSpriteRenderer.Size.Y);
    }

    private void Collect()
    {
        Release();
        var items = new List<Graphic>();
        foreach (var child in Node.Children)
        {
            foreach (var graphic in child.GetComponentsInChildren<Graphic>(includeInactive: true))
            {
                if ((graphic is SpriteRenderer or Text) && !ReferenceEquals(graphic, slicedSpriteRenderer))
                {
                    items.Add(graphic);
                }
            }
        }
        foreach (var item in items)
        {
            if (item is Text text)
            {
                text.PreRender += OnTextPreRender;
            }
        }
        _items = items;
    }

    private void Release()
    {
        if (_items is null)
        {
            return;
        }
        foreach (var item in _items)
        {
            if (item is Text text)
            {
                text.PreRender -= OnTextPreRender;
            }
        }
        _items = null;
    }

    private void OnTextPreRender(Text text) => Arrange();
}
