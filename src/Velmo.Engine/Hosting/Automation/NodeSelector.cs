using System.Globalization;

namespace Velmo.Engine.Hosting.Automation;

/// <summary>
/// Which node a script line means. Plain text is a node's name or path, as the scenes look it up
/// (<c>Canvas/PlayButton</c>, <c>PlayButton</c>). Two additions pick among repeated nodes:
/// <c>Parent &gt; Child</c> is the first <c>Child</c> anywhere under <c>Parent</c> (each step may be a name or a relative
/// path), and a trailing <c>[n]</c> on a name is the n-th (from 1) of the active nodes of that name, in drawing order
/// (<c>DeckCard[2]</c>, <c>DeckPanel &gt; UpgradeButton[1]</c>; on a path step, the n-th active child of that name).
/// Double quotes around the whole (in a script line) keep spaces and a trailing number in it.
/// </summary>
public sealed class NodeSelector
{
    private readonly Step[] _steps;

    private NodeSelector(string text, Step[] steps)
    {
        Text = text;
        _steps = steps;
    }

    /// <summary>The selector as written, for messages.</summary>
    public string Text { get; }

    /// <summary>Reads <paramref name="text"/>; the message of the exception says what is wrong.</summary>
    /// <exception cref="FormatException">An empty step or an index that is not a whole number from 1.</exception>
    public static NodeSelector Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parts = text.Split('>', StringSplitOptions.TrimEntries);
        var steps = new Step[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            int? index = null;
            if (part.EndsWith(']'))
            {
                var open = part.LastIndexOf('[');
                if (open < 0 || !int.TryParse(part[(open + 1)..^1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                {
                    throw new FormatException($"'{part}': the index in [ ] must be a whole number from 1, as in 'DeckCard[2]'");
                }
                index = n;
                part = part[..open].TrimEnd();
            }
            if (part.Length == 0 || part.Split('/').Any(p => p.Length == 0))
            {
                throw new FormatException($"'{text}' has an empty node name (write 'Parent > Child' or 'Parent/Child')");
            }
            steps[i] = new Step(part, index);
        }
        return new NodeSelector(text, steps);
    }

    /// <summary>The node in the loaded scenes, or null with what was missing.</summary>
    public Node? Resolve(GameEngine engine, out string missing)
    {
        ArgumentNullException.ThrowIfNull(engine);
        missing = string.Empty;
        Node? at = null;
        foreach (var step in _steps)
        {
            var found = at is null ? FindInScenes(engine, step, out var count) : FindUnder(at, step, out count);
            if (found is null)
            {
                var where = at is null ? "in the loaded scenes" : $"under '{at.Path}'";
                missing = step.Index is { } n && count > 0
                    ? $"there are {count} active '{step.Name}' {where}, not {n}"
                    : $"no {(step.Index is null ? "" : "active ")}'{step.Name}' {where}";
                return null;
            }
            at = found;
        }
        return at;
    }

    /// <summary>The node, or a <see cref="NodeNotFoundException"/> saying what was missing.</summary>
    public Node Find(GameEngine engine)
    {
        if (_steps.Length == 1 && _steps[0].Index is null)
        {
            // A plain name or path: the scenes' own lookup, with its message naming the loaded scenes.
            return HostAutomation.Find(engine, _steps[0].Name);
        }
        return Resolve(engine, out var missing) ?? throw new NodeNotFoundException(Text, $"'{Text}': {missing}");
    }

    public override string ToString() => Text;

    private static Node? FindInScenes(GameEngine engine, Step step, out int count)
    {
        count = 0;
        if (step.Index is null)
        {
            return engine.Scenes.Find(step.Name);
        }
        var slash = step.Name.LastIndexOf('/');
        if (slash >= 0)
        {
            return engine.Scenes.Find(step.Name[..slash]) is { } parent ? NthChild(parent, step.Name[(slash + 1)..], step.Index.Value, out count) : null;
        }
        var roots = (engine.Scenes.ActiveScene?.Roots ?? []).Concat(engine.Scenes.KeepAliveScene.Roots);
        return NthActive(roots, step.Name, step.Index.Value, ref count);
    }

    private static Node? FindUnder(Node parent, Step step, out int count)
    {
        count = 0;
        if (step.Index is null)
        {
            return step.Name.Contains('/', StringComparison.Ordinal) ? parent.Find(step.Name) : parent.FindDescendant(step.Name);
        }
        var slash = step.Name.LastIndexOf('/');
        if (slash >= 0)
        {
            return parent.Find(step.Name[..slash]) is { } inner ? NthChild(inner, step.Name[(slash + 1)..], step.Index.Value, out count) : null;
        }
        return NthActive(parent.Children, step.Name, step.Index.Value, ref count);
    }

    private static Node? NthChild(Node parent, string name, int n, out int count)
    {
        count = 0;
        foreach (var child in parent.Children)
        {
            if (child.Name == name && child.ActiveInHierarchy && ++count == n)
            {
                return child;
            }
        }
        return null;
    }

    // Depth first, children in order: the order in which a list or grid draws its items.
    private static Node? NthActive(IEnumerable<Node> nodes, string name, int n, ref int count)
    {
        foreach (var node in nodes)
        {
            if (!node.ActiveInHierarchy)
            {
                continue;
            }
            if (node.Name == name && ++count == n)
            {
                return node;
            }
            if (NthActive(node.Children, name, n, ref count) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private sealed record Step(string Name, int? Index);
}
