namespace Velmo.Engine.UI;

/// <summary>What a <see cref="Text"/> does with lines below its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Lines run on below the rectangle.</summary>
    Overflow,

    /// <summary>Lines that do not fit wholly inside the rectangle are not shown.</summary>
    Truncate,
}
