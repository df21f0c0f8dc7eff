using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Views;

namespace Velmo.TutorialModule;

/// <summary>
/// The highlight: a dark cover over the whole screen with a hole cut over the element to press, and an input blocker
/// that takes every touch outside the hole, so only the element in the hole can be pressed. The hole moves; the cover
/// stays where the area is.
/// </summary>
public sealed class TutorialMaskArea : Component
{
    /// <summary>The hole (a stencil mask the cover paints outside of).</summary>
    [Bind("Hole")]
    internal Node? _mask;

    /// <summary>The input blocker that follows the hole.</summary>
    [Bind("InputBlocker")]
    internal TutorialHoleBlocker? _blockRaycast;

    /// <summary>The dark cover, a cut-out under the hole.</summary>
    [Bind("Hole/Cover")]
    internal Node? _background;

    /// <summary>The frame drawn round the hole, if any; it follows the hole and takes its size.</summary>
    [Bind("HoleFrame", Optional = true)]
    internal Node? _frame;

    /// <summary>Room left round the element inside the hole, in canvas pixels.</summary>
    [Setting]
    internal float _holePadding = 16f;

    public bool IsShown => !IsDestroyed && Node.ActiveSelf;

    /// <summary>The hole on the canvas.</summary>
    public Rect Hole => _mask?.Transform.WorldBounds ?? default;

    public void Show() => Node.SetActive(true);

    public void Hide() => Node.SetActive(false);

    /// <summary>Moves the hole (and the input blocker's gap) to a canvas position; the cover stays put.</summary>
    public void SetPosition(Vector2 position)
    {
        if (_mask is null)
        {
            return;
        }
        _mask.Transform.Position = position;
        if (_frame is not null)
        {
            _frame.Transform.Position = position;
        }
        if (_background is not null)
        {
            _background.Transform.Position = Transform.Position;
        }
    }

    /// <summary>Makes the hole the size of an element's canvas bounds plus the padding, and puts it there.</summary>
    public void Surround(Rect bounds)
    {
        var size = new Vector2(bounds.Width + (2f * _holePadding), bounds.Height + (2f * _holePadding));
        foreach (var node in (ReadOnlySpan<Node?>)[_mask, _frame])
        {
            if (node is not null)
            {
                node.Transform.SizeDelta = size;
            }
        }
        SetPosition(bounds.Center);
    }
}
