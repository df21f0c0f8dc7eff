namespace Velmo.Engine.Views;

/// <summary>A component of a layout node: its type and the members the layout sets, in file order.</summary>
public sealed class LayoutComponentDefinition
{
    internal LayoutComponentDefinition(Type type, IReadOnlyList<LayoutSetting> settings, string? textStyle, IReadOnlyList<string> samples)
    {
        Type = type;
        Settings = settings;
        TextStyle = textStyle;
        Samples = samples;
    }

    public Type Type { get; }

    public IReadOnlyList<LayoutSetting> Settings { get; }

    /// <summary>The theme's text style a text names, applied before its own settings.</summary>
    public string? TextStyle { get; }

    /// <summary>Texts the view may put into a text at run time, longest cases first; the layout check fits them too.</summary>
    public IReadOnlyList<string> Samples { get; }
}
