namespace Velmo.Engine.Views;

/// <summary>A layout or theme file that cannot be read or built; the message names the file, the node and the field.</summary>
public sealed class LayoutException : Exception
{
    public LayoutException(string message)
        : base(message)
    {
    }

    public LayoutException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>Every problem found, one a line, when several were collected before failing.</summary>
    public IReadOnlyList<string> Problems { get; init; } = [];

    internal static LayoutException From(IReadOnlyList<string> problems) =>
        new(string.Join(Environment.NewLine, problems)) { Problems = problems };
}
