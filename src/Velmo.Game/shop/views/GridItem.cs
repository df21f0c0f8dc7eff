using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Views;

namespace Velmo.ShopModule;

/// <summary>A grid card that staggers every other cell of its page, counted from the last cell.</summary>
public class GridItem : ShopItem
{
    [Bind("CardContent")]
    internal Node? _content;

    /// <summary>The vertical offset of a staggered cell.</summary>
    [Setting]
    internal int _offset = -40;

    public Node? Content => _content;

    public int Offset => _offset;

    protected override void OnEnable()
    {
        if (Node.Parent is { } parent && (parent.ChildCount - Node.SiblingIndex) % 2 == 0)
        {
            ApplyOffset();
        }
        else if (_content is not null)
        {
            // Cells move when a page loses its decoration: a cell that is no longer staggered sits level again.
            _content.Transform.AnchoredPosition = new Vector2(_content.Transform.AnchoredPosition.X, 0);
        }
    }

    public void ApplyOffset()
    {
        if (_content is not null)
        {
            _content.Transform.AnchoredPosition = new Vector2(_content.Transform.AnchoredPosition.X, _offset);
        }
    }
}
