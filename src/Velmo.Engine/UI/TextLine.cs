namespace Velmo.Engine.UI;

/// <summary>A laid-out line of a <see cref="Text"/>: its runs and its box, from the top-left of the rectangle (y downwards).</summary>
public sealed class TextLine
{
    internal TextLine()
    {
    }

    /// <summary>Fills the line; lines are kept from one layout to the next, so a changed text makes no new ones.</summary>
    internal void Set(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    internal List<TextRun> RunList { get; } = [];

    public IReadOnlyList<TextRun> Runs => RunList;

    /// <summary>Left edge of the line's content from the rectangle's left (after alignment).</summary>
    public float X { get; internal set; }

    /// <summary>Top of the line from the rectangle's top.</summary>
    public float Y { get; internal set; }

    /// <summary>Width of the content, trailing spaces excluded.</summary>
    public float Width { get; private set; }

    public float Height { get; private set; }

    /// <summary>The line's characters, sprites left out.</summary>
    public string PlainText
    {
        get
        {
            var parts = new List<string>(RunList.Count);
            foreach (var r in RunList)
            {
                parts.Add(r.Text);
            }
            return string.Concat(parts);
        }
    }

    public override string ToString() => PlainText;
}
