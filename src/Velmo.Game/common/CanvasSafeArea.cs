using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;

namespace Velmo.Common;

/// <summary>
/// Fits the anchors of the given rectangles to the screen's safe area when created, so their content stays clear
/// of notches and rounded corners.
/// </summary>
public sealed class CanvasSafeArea : Component
{
    internal List<RectTransform> _safeAreas = [];

    /// <summary>The canvas it sits on; found above the node when not set.</summary>
    internal Canvas? _canvas;

    protected override void Awake()
    {
        _canvas ??= Node.GetComponentInParent<Canvas>();
        var pixels = _canvas?.PixelSize ?? Engine.ScreenSize;
        if (pixels.X <= 0f || pixels.Y <= 0f)
        {
            return;
        }
        var safe = Engine.SafeArea;
        foreach (var rect in _safeAreas)
        {
            if (safe.Height <= rect.Height * pixels.Y)
            {
                rect.AnchorMin = new Vector2(safe.X / pixels.X, safe.Y / pixels.Y);
                rect.AnchorMax = new Vector2((safe.X + safe.Width) / pixels.X, (safe.Y + safe.Height) / pixels.Y);
            }
        }
    }
}
