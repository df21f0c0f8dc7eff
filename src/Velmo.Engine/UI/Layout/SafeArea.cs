using System.Numerics;

namespace Velmo.Engine.UI.Layout;

/// <summary>
/// Fits its node's anchors to the screen's safe area (<see cref="GameEngine.SafeArea"/> relative to
/// <see cref="GameEngine.ScreenSize"/>), so content inside it stays clear of cut-outs. Place it on a node whose
/// parent covers the whole canvas; its offsets are left as they are (zero offsets fill the safe area exactly). It
/// fits when enabled and whenever the safe area or the screen size changes.
/// </summary>
public sealed class SafeArea : Component
{
    private Rect _appliedArea;
    private Vector2 _appliedScreen;
    private bool _applied;

    /// <summary>Fits the anchors now.</summary>
    public void Apply()
    {
        var engine = Engine;
        var screen = engine.ScreenSize;
        var area = engine.SafeArea;
        _appliedArea = area;
        _appliedScreen = screen;
        _applied = true;
        if (screen.X <= 0f || screen.Y <= 0f)
        {
            return;
        }
        var min = Vector2.Clamp(area.Min / screen, Vector2.Zero, Vector2.One);
        var max = Vector2.Clamp(area.Max / screen, Vector2.Zero, Vector2.One);
        var transform = Transform;
        if (transform.AnchorMin != min || transform.AnchorMax != max)
        {
            transform.AnchorMin = min;
            transform.AnchorMax = max;
        }
    }

    protected override void OnEnable() => Apply();

    protected override void Update()
    {
        var engine = Engine;
        if (!_applied || engine.SafeArea != _appliedArea || engine.ScreenSize != _appliedScreen)
        {
            Apply();
        }
    }
}
