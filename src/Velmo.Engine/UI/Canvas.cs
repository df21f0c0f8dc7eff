using Velmo.Engine.Views;

namespace Velmo.Engine.UI;

/// <summary>
/// Marks a root of drawable UI. Canvases draw in ascending <see cref="SortOrder"/>; equal orders keep scene order
/// (the active scene, then the keep-alive scene), so a higher order draws, and receives the pointer, on top.
/// </summary>
public sealed class Canvas : Component
{
    [Setting]
    public int SortOrder { get; set; }

    /// <summary>
    /// The canvas's size in screen pixels: a root canvas covers the whole screen (<see cref="GameEngine.ScreenSize"/>),
    /// the space <see cref="GameEngine.SafeArea"/> is measured in.
    /// </summary>
    public System.Numerics.Vector2 PixelSize => Engine.ScreenSize;
}
