using System.Text;

namespace Velmo.Engine.UI;

/// <summary>
/// The characters a text shows, tags removed: a growable array kept from one parse to the next, so laying a changed
/// text out again refers to slices of it instead of making substrings.
/// </summary>
internal sealed class TextBuffer
{
    private char[] _chars = new char[32];

    public int Length { get; private set; }

    public ReadOnlySpan<char> Slice(int start, int length) => _chars.AsSpan(start, length);

    public ReadOnlySpan<char> All => _chars.AsSpan(0, Length);

    public char this[int index] => _chars[index];

    public void Clear() => Length = 0;

    public void Append(char c)
    {
        if (Length == _chars.Length)
        {
            Array.Resize(ref _chars, _chars.Length * 2);
        }
        _chars[Length++] = c;
    }

    /// <summary>Copies a slice into a builder (cleared first), for the font's measuring, which reads builders.</summary>
    public StringBuilder CopyTo(StringBuilder builder, int start, int length)
    {
        builder.Clear();
        builder.Append(_chars, start, length);
        return builder;
    }
}
