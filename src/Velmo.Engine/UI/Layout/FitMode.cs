namespace Velmo.Engine.UI.Layout;

/// <summary>How a <see cref="ContentSizeFitter"/> sizes one axis of its node.</summary>
public enum FitMode
{
    /// <summary>The size is left alone.</summary>
    Unconstrained,

    /// <summary>The node's minimum layout size.</summary>
    MinSize,

    /// <summary>The node's preferred layout size.</summary>
    PreferredSize,
}
