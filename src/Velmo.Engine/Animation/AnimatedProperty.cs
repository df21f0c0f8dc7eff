namespace Velmo.Engine.Animation;

/// <summary>What an animation binding drives on its node.</summary>
public enum AnimatedProperty
{
    AnchoredPositionX,
    AnchoredPositionY,
    LocalScaleX,
    LocalScaleY,
    /// <summary>The z angle in degrees.</summary>
    RotationZ,
    /// <summary>The alpha of the node's <see cref="UI.CanvasGroup"/>.</summary>
    CanvasGroupAlpha,
    /// <summary>The alpha of the node's <see cref="UI.Graphic"/> colour.</summary>
    GraphicColorA,
    GraphicColorR,
    GraphicColorG,
    GraphicColorB,
    /// <summary>The node's active flag: active when the curve reads 0.5 or more.</summary>
    Active,
}
