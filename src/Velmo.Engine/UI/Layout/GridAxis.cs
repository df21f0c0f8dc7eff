namespace Velmo.Engine.UI.Layout;

/// <summary>The direction in which a grid fills a line before starting the next.</summary>
public enum GridAxis
{
    /// <summary>Fill rows: children go across, then down.</summary>
    Horizontal,

    /// <summary>Fill columns: children go down, then across.</summary>
    Vertical,
}
