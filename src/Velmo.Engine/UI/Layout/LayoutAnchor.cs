namespace Velmo.Engine.UI.Layout;

/// <summary>One of nine alignments of children inside a layout group (rows from the top).</summary>
public enum LayoutAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
