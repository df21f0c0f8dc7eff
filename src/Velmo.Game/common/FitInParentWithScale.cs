using System.Numerics;
using Velmo.Engine;

namespace Velmo.Common;

/// <summary>
/// Scales its node uniformly, each time it is shown, so that the size it was made with fits inside its parent.
/// </summary>
public sealed class FitInParentWithScale : Component
{
    private Vector2 _size;

    protected override void Awake() => _size = Transform.Size;

    protected override void OnEnable()
    {
        if (_size.X <= 0f || _size.Y <= 0f)
        {
            return;
        }
        var parent = Transform.ParentRect.Size;
        var scale = MathF.Min(parent.X / _size.X, parent.Y / _size.Y);
        Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
