namespace Velmo.Engine.UI.Layout;

/// <summary>
/// A component that sets rectangles during a layout rebuild: first every controller's width, top-down, then every
/// controller's height, so heights may depend on widths (wrapped text). Groups arrange their children; fitters
/// size their own node.
/// </summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}
