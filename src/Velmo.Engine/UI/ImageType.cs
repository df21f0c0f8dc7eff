namespace Velmo.Engine.UI;

/// <summary>How an <see cref="Image"/> maps its sprite onto its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine parts: corners keep their size, edges stretch along one axis, the centre along both.</summary>
    Sliced,

    /// <summary>The sprite repeated at its own size, the last row and column cut.</summary>
    Tiled,

    /// <summary>A part of the sprite shown according to <see cref="Image.FillAmount"/>.</summary>
    Filled,
}
