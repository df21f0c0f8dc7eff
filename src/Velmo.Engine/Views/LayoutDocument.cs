namespace Velmo.Engine.Views;

/// <summary>A layout file read and checked against the component types: its node tree and the assets it needs.</summary>
public sealed class LayoutDocument
{
    internal LayoutDocument(string key, string source, LayoutNodeDefinition root, IReadOnlyList<LayoutDependency> dependencies)
    {
        Key = key;
        Source = source;
        Root = root;
        Dependencies = dependencies;
    }

    /// <summary>The template key ("Main/MainScreen").</summary>
    public string Key { get; }

    /// <summary>The file it was read from, relative to the content root.</summary>
    public string Source { get; }

    public LayoutNodeDefinition Root { get; }

    /// <summary>Every picture, font, sound and part the layout needs, each once.</summary>
    public IReadOnlyList<LayoutDependency> Dependencies { get; }

    /// <summary>Every node of the tree, depth first (parts are not expanded).</summary>
    public IEnumerable<LayoutNodeDefinition> Nodes()
    {
        var stack = new Stack<LayoutNodeDefinition>();
        stack.Push(Root);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            yield return n;
            for (var i = n.Children.Count - 1; i >= 0; i--)
            {
                stack.Push(n.Children[i]);
            }
        }
    }
}
