namespace Velmo.Engine.UI;

/// <summary>
/// Clips everything below its node to the node's rectangle (its axis-aligned bounds on the canvas). The pointer
/// reaches graphics below it only inside that rectangle.
/// </summary>
public sealed class RectMask : Component
{
}
