using System.Globalization;

namespace Velmo.Engine.Hosting.Automation;

/// <summary>
/// Which node a script line means. Plain text is a node's name or path, as the scenes look it up
/// (<c>Canvas/PlayButton</c>, <c>PlayButton</c>). Two additions pick among repeated nodes:
/// <c>Parent &gt; Child</c> is the first <c>Child</c> anywhere under <c>Parent</c> (each step may be a name or a relative
/// path), a trailing <c>[n]</c> on a name is the n-th (from 1) of the active nodes of that name, in drawing order
/// (<c>DeckCard[2]</c>, <c>DeckPanel &gt; UpgradeButton[1]</c>; on a path step, the n-th active child of that name),
/// and a name ending in <c>*</c> stands for every name that starts so (<c>Board &gt; Tile*</c>: the first active tile;
/// a click-if takes the first one that is ready).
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

    /// <summary>
    /// The node in the loaded scenes, or null with what was missing. With <paramref name="accept"/>, a last step without
    /// an index takes the first of its nodes (in drawing order, active ones) that it accepts; one with an index is the
    /// n-th active node as ever, for the caller to judge.
    /// </summary>
    public Node? Resolve(GameEngine engine, out string missing, Func<Node, bool>? accept = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        missing = string.Empty;
        Node? at = null;
        for (var i = 0; i < _steps.Length; i++)
        {
            var step = _steps[i];
            var filter = i == _steps.Length - 1 && step.Index is null ? accept : null;
            int count = 0, seen = 0;
            var found = step.Index is null && filter is null && !step.IsPattern
                ? (at is null ? engine.Scenes.Find(step.Name) : step.Name.Contains('/', StringComparison.Ordinal) ? at.Find(step.Name) : at.FindDescendant(step.Name))
                : Pick(engine, at, step, filter, out count, out seen);
            if (found is null)
            {
                var where = at is null ? "in the loaded scenes" : $"under '{at.Path}'";
                missing = step.Index is { } n && count > 0
                    ? $"there are {count} {(filter is null ? "active" : "ready")} '{step.Name}' {where}, not {n}"
                    : filter is not null && seen > 0
                        ? $"none of the {seen} active '{step.Name}' {where} is ready"
                        : $"no {(step.Index is null && !step.IsPattern ? "" : "active ")}'{step.Name}' {where}";
                return null;
            }
            at = found;
        }
        return at;
    }

    /// <summary>The node, or a <see cref="NodeNotFoundException"/> saying what was missing.</summary>
    public Node Find(GameEngine engine)
    {
        if (_steps is [{ Index: null, IsPattern: false } only])
        {
            // A plain name or path: the scenes' own lookup, with its message naming the loaded scenes.
            return HostAutomation.Find(engine, only.Name);
        }
        return Resolve(engine, out var missing) ?? throw new NodeNotFoundException(Text, $"'{Text}': {missing}");
    }

    public override string ToString() => Text;

    // The n-th (default first) active node of the step that the filter accepts: among a path's last children, else
    // anywhere under the parent (or in the scenes), depth first.
    private static Node? Pick(GameEngine engine, Node? parent, Step step, Func<Node, bool>? filter, out int count, out int seen)
    {
        count = 0;
        seen = 0;
        var name = step.Name;
        IEnumerable<Node> candidates;
        var slash = name.LastIndexOf('/');
        if (slash >= 0)
        {
            var holder = parent is null ? engine.Scenes.Find(name[..slash]) : parent.Find(name[..slash]);
            if (holder is null)
            {
                return null;
            }
            name = name[(slash + 1)..];
            candidates = holder.Children.Where(c => c.ActiveInHierarchy);
        }
        else
        {
            var roots = parent?.Children ?? (engine.Scenes.ActiveScene?.Roots ?? []).Concat(engine.Scenes.KeepAliveScene.Roots);
            candidates = ActiveDepthFirst(roots);
        }
        var wanted = step.Index ?? 1;
        foreach (var node in candidates)
        {
            if (!Matches(node.Name, name))
            {
                continue;
            }
            seen++;
            if ((filter is null || filter(node)) && ++count == wanted)
            {
                return node;
            }
        }
        return null;
    }

    private static bool Matches(string name, string pattern) =>
        pattern.EndsWith('*') ? name.StartsWith(pattern[..^1], StringComparison.Ordinal) : name == pattern;

    // Children in order, depth first: the order in which a list or grid draws its items.
    private static IEnumerable<Node> ActiveDepthFirst(IEnumerable<Node> nodes)
    {
        foreach (var node in nodes)
        {
            if (!node.ActiveInHierarchy)
            {
                continue;
            }
            yield return node;
            foreach (var inner in ActiveDepthFirst(node.Children))
            {
                yield return inner;
            }
        }
    }

    private sealed record Step(string Name, int? Index)
    {
        /// <summary>A name ending in '*' stands for every name that starts with what comes before it.</summary>
        public bool IsPattern => Name.EndsWith('*');
    }
}
