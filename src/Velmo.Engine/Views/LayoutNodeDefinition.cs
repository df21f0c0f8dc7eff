namespace Velmo.Engine.Views;

/// <summary>A node of a layout file: name, rectangle, components, children, or another layout used as a part.</summary>
public sealed class LayoutNodeDefinition
{
    internal LayoutNodeDefinition(string name, string path)
    {
        Name = name;
        Path = path;
    }

    public string Name { get; }

    /// <summary>The node's path from the layout's root (the root's own name first).</summary>
    public string Path { get; }

    public RectPlacement? Rect { get; internal set; }

    public bool? Active { get; internal set; }

    /// <summary>The node may lie outside the canvas (the layout check does not flag it).</summary>
    public bool OffCanvas { get; internal set; }

    /// <summary>The key of another layout this node is an instance of, or null.</summary>
    public string? Template { get; internal set; }

    public List<LayoutComponentDefinition> Components { get; } = [];

    public List<LayoutNodeDefinition> Children { get; } = [];

    /// <summary>For a part: changes to the part's own nodes, by path below the part's root.</summary>
    public List<(string Path, LayoutNodeDefinition Node)> Overrides { get; } = [];

    public override string ToString() => Path;
}
