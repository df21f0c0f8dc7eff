namespace Velmo.Engine.UI;

/// <summary>What a <see cref="TextRun"/> shows.</summary>
public enum TextRunKind
{
    /// <summary>Characters in one style.</summary>
    Glyphs,

    /// <summary>An inline sprite.</summary>
    Sprite,
}
