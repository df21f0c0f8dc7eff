/*
 * Turns a layout document into a detached node tree in three passes. The first recurses through
 * the definitions, making nodes and components and applying plain values, while it queues '@'
 * references and notes the components it made. The second resolves the queued references against
 * the finished tree, and the third fills the bind members of the new components. The passes share
 * one list of problems, which is thrown as a single exception at the end. Looks can also be
 * applied alone to a node that already exists.
 */
using System.Reflection;
using Velmo.Engine.Assets;
using Velmo.Engine.UI;

namespace Velmo.Engine.Views;

/// <summary>
/// Makes the node tree of a <see cref="LayoutDocument"/>: nodes, rectangles, components with their settings (text
/// styles first), parts from other layouts with their overrides; then resolves the '@' references and the views'
/// <see cref="BindAttribute"/> fields. The tree is built detached, so nothing wakes until it is placed in a scene.
/// </summary>
public static class LayoutBuilder
{
    /// <summary>
    /// A setting that has to wait until the whole tree exists. Where is the prefix for problem
    /// messages, made while the document and definition are still at hand.
    /// </summary>
    private readonly record struct PendingReference(Component Component, LayoutSetting Setting, string Where);

    /// <summary>Builds the tree; throws a <see cref="LayoutException"/> listing every reference or binding it could not make.</summary>
    public static Node Build(LayoutDocument document, LayoutBuildContext context)
    {
        ArgumentNullException.ThrowIfNull(document);
        ArgumentNullException.ThrowIfNull(context);
        var references = new List<PendingReference>();
        var created = new List<Component>();
        var problems = new List<string>();
        var root = BuildNode(document, document.Root, context, references, created, problems);
        // References wait until here because a path may name a node that is built later than the
        // component that refers to it.
        foreach (var r in references)
        {
            object? value;
            if (r.Setting.References is { } paths)
            {
                value = ResolveList(root, r, paths, problems);
                if (value is null)
                {
                    // ResolveList has already reported each path that failed, so nothing is added
                    // here.
                    continue;
                }
            }
            else
            {
                value = Resolve(root, r.Component.Node, r.Setting.Reference!, r.Setting.ValueType, out var why);
                if (value is null)
                {
                    problems.Add($"{r.Where}: '@{r.Setting.Reference}' {why}");
                    continue;
                }
            }
            switch (r.Setting.Member)
            {
                case FieldInfo f:
                    f.SetValue(r.Component, value);
                    break;
                case PropertyInfo p:
                    p.SetValue(r.Component, value);
                    break;
            }
        }
        // Binding comes after the references because BindFields skips members that already hold a
        // value: an explicit reference therefore wins over a lookup by bind name.
        foreach (var component in created)
        {
            BindFields(document, root, component, problems);
        }
        // Problems are collected up to this point so that one failed load reports them together.
        // The partly wired tree is not returned.
        if (problems.Count > 0)
        {
            throw LayoutException.From(problems);
        }
        return root;
    }

    /// <summary>
    /// Resolves the paths in order into a new array or list of the setting's type. One failed path
    /// makes the whole result null, so the member is left untouched rather than given a list with
    /// gaps.
    /// </summary>
    private static object? ResolveList(Node root, PendingReference r, IReadOnlyList<string> paths, List<string> problems)
    {
        var type = r.Setting.ValueType;
        var element = LayoutReader.ElementType(type)!;
        // An array is created at its final length and filled by index; a list type is created
        // empty through its parameterless constructor and grows by Add. Three paths give an array
        // of length 3 or a list that ends with three items.
        var list = (System.Collections.IList)Activator.CreateInstance(type.IsArray ? element.MakeArrayType() : type, type.IsArray ? [paths.Count] : [])!;
        var ok = true;
        for (var i = 0; i < paths.Count; i++)
        {
            var value = Resolve(root, r.Component.Node, paths[i], element, out var why);
            if (value is null)
            {
                problems.Add($"{r.Where}[{i}]: '@{paths[i]}' {why}");
                ok = false;
                // The loop goes on after a failure so that the remaining bad paths are reported
                // too.
                continue;
            }
            if (type.IsArray)
            {
                list[i] = value;
            }
            else
            {
                list.Add(value);
            }
        }
        return ok ? list : null;
    }

    /// <summary>Applies a node's rectangle, active flag and component settings (not its references) onto an existing node.</summary>
    internal static void ApplyLooks(LayoutNodeDefinition definition, Node node, LayoutBuildContext context, Func<Component, LayoutSetting, bool>? accept = null)
    {
        definition.Rect?.ApplyTo(node.Transform);
        if (definition.Active is { } active)
        {
            node.SetActive(active);
        }
        foreach (var c in definition.Components)
        {
            var component = FindExact(node, c.Type);
            if (component is null)
            {
                // Unlike ApplyNode, this never creates a component: a definition without a
                // counterpart on the node is passed over.
                continue;
            }
            ApplyStyle(c, component, context);
            foreach (var s in c.Settings)
            {
                // The optional filter decides on each plain setting. It does not cover the
                // rectangle, the active flag or the text style, which are applied regardless.
                if (!s.IsReference && (accept is null || accept(component, s)))
                {
                    s.Apply(component, context);
                }
            }
        }
    }

    /// <summary>
    /// Builds one node and, by recursion, its children. The order matters: the part is instantiated
    /// first, then this node's own settings go over it, then the overrides reach into the part, and
    /// the children are attached last.
    /// </summary>
    private static Node BuildNode(LayoutDocument document, LayoutNodeDefinition definition, LayoutBuildContext context, List<PendingReference> references, List<Component> created, List<string> problems)
    {
        Node node;
        if (definition.Template is { } key)
        {
            var part = context.Template(key);
            if (part is null)
            {
                problems.Add($"{document.Source}: node '{definition.Path}': the part '{key}' did not load");
                // An empty node stands in for the part, so the build can go on and collect further
                // problems; the recorded one still makes Build throw.
                node = new Node(definition.Name);
            }
            else
            {
                node = part.Instantiate(null);
                node.Name = definition.Name;
            }
        }
        else
        {
            node = new Node(definition.Name);
        }
        ApplyNode(document, definition, node, context, references, created);
        foreach (var (path, change) in definition.Overrides)
        {
            // The definition's own children are not attached yet, so an override path is looked up
            // in the part alone.
            var target = node.Find(path);
            if (target is null)
            {
                problems.Add($"{document.Source}: node '{definition.Path}'.overrides: the part '{definition.Template}' has no node '{path}'");
                continue;
            }
            ApplyNode(document, change, target, context, references, created);
        }
        foreach (var child in definition.Children)
        {
            BuildNode(document, child, context, references, created, problems).SetParent(node);
        }
        return node;
    }

    /// <summary>
    /// Applies a definition to a new node, a part's root or an override target. A missing rectangle
    /// or active flag leaves the node's present value. Only components made here enter the created
    /// list, so those that came with a part are not bound again by this build.
    /// </summary>
    private static void ApplyNode(LayoutDocument document, LayoutNodeDefinition definition, Node node, LayoutBuildContext context, List<PendingReference> references, List<Component> created)
    {
        definition.Rect?.ApplyTo(node.Transform);
        if (definition.Active is { } active)
        {
            node.SetActive(active);
        }
        foreach (var c in definition.Components)
        {
            // Reusing a component of the same type lets an override change the part's Text instead
            // of adding a second one.
            var component = FindExact(node, c.Type);
            if (component is null)
            {
                component = (Component)Activator.CreateInstance(c.Type, nonPublic: true)!;
                node.AddComponent(component);
                created.Add(component);
            }
            // The style goes first, so that a setting on the same component, such as its own font
            // size, overrides the style's value.
            ApplyStyle(c, component, context);
            foreach (var s in c.Settings)
            {
                if (s.IsReference)
                {
                    references.Add(new PendingReference(component, s, $"{document.Source}: node '{definition.Path}'.{c.Type.Name}.{s.Name}"));
                }
                else
                {
                    s.Apply(component, context);
                }
            }
        }
    }

    /// <summary>
    /// Copies a theme style onto a Text. Without a style name, on another component type, or when
    /// the theme lacks the style, the component stays as it is.
    /// </summary>
    private static void ApplyStyle(LayoutComponentDefinition definition, Component component, LayoutBuildContext context)
    {
        if (definition.TextStyle is null || component is not Text text || !context.Theme.TryGetStyle(definition.TextStyle, out var style))
        {
            return;
        }
        text.Font = context.Font(context.Theme.Fonts[style.Font]);
        text.FontSize = style.Size;
        text.Color = style.Color;
        text.OutlineColor = style.OutlineColor;
        text.OutlineWidth = style.OutlineWidth;
        text.ShadowColor = style.ShadowColor;
        text.ShadowOffset = style.ShadowOffset;
        text.LineSpacing = style.LineSpacing;
    }

    /// <summary>
    /// Matches the exact type, so a subclass does not count and a definition of the base type gets
    /// its own component. Resolve is looser and accepts derived types.
    /// </summary>
    private static Component? FindExact(Node node, Type type)
    {
        foreach (var c in node.Components)
        {
            if (c.GetType() == type)
            {
                return c;
            }
        }
        return null;
    }

    private static void BindFields(LayoutDocument document, Node root, Component component, List<string> problems)
    {
        foreach (var (member, bind) in BindCache.Of(component.GetType()))
        {
            var current = member is FieldInfo f ? f.GetValue(component) : ((PropertyInfo)member).GetValue(component);
            if (current is not null)
            {
                // A value that is already there, from a reference or the component's own
                // initialiser, is kept.
                continue;
            }
            var type = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
            var value = Resolve(root, component.Node, bind.Name, type, out var why);
            if (value is null)
            {
                if (!bind.Optional)
                {
                    problems.Add($"{document.Source}: node '{component.Node.Path}' ({component.GetType().Name}): the binding {member.Name} needs '{bind.Name}', which {why}");
                }
                // An optional binding that finds nothing stays null without a report.
                continue;
            }
            if (member is FieldInfo field)
            {
                field.SetValue(component, value);
            }
            else
            {
                ((PropertyInfo)member).SetValue(component, value);
            }
        }
    }

    /// <summary>A node by relative path from <paramref name="from"/>, else its descendant, else any node of the tree; then the value of the type on it.</summary>
    internal static object? Resolve(Node root, Node from, string name, Type type, out string why)
    {
        // "." is the starting node itself, and "/Bar/Fill" is looked up from the root only. Any
        // other name is tried as a relative path, then below the starting node, then as the root's
        // own name, then below the root, so the nearest match wins when names repeat.
        var node = name == "." ? from
            : name.StartsWith('/') ? root.Find(name.TrimStart('/'))
            : from.Find(name) ?? FindBelow(from, name) ?? (root.Name == name ? root : FindBelow(root, name));
        if (node is null)
        {
            why = "is not a node of the layout";
            return null;
        }
        why = string.Empty;
        if (type == typeof(Node))
        {
            return node;
        }
        if (type == typeof(RectTransform))
        {
            return node.Transform;
        }
        // The first component that fits is taken; a base class or interface as the member's type
        // matches as well.
        foreach (var c in node.Components)
        {
            if (type.IsInstanceOfType(c))
            {
                return c;
            }
        }
        why = $"has no {type.Name} (node '{node.Path}')";
        return null;
    }

    // The first node named by the path's first part anywhere below, then the rest of the path from there.
    private static Node? FindBelow(Node from, string path)
    {
        // "Bar/Fill/Icon" splits into "Bar" and "Fill/Icon". Only the first descendant found for
        // "Bar" is followed; if the rest is not under it, the result is null.
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0)
        {
            return from.FindDescendant(path);
        }
        var first = from.FindDescendant(path[..slash]);
        return first?.Find(path[(slash + 1)..]);
    }

    /// <summary>
    /// Keeps the bind members of each component type, so reflection runs once per type. The lock
    /// guards the static dictionary, which all builds share.
    /// </summary>
    private static class BindCache
    {
        private static readonly Dictionary<Type, (MemberInfo Member, BindAttribute Bind)[]> Cache = [];

        public static (MemberInfo Member, BindAttribute Bind)[] Of(Type type)
        {
            lock (Cache)
            {
                if (Cache.TryGetValue(type, out var found))
                {
                    return found;
                }
                var list = new List<(MemberInfo, BindAttribute)>();
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                // Reflection on a derived type does not return the private fields of its base
                // classes, so each level is asked for its own members, up to but not including
                // Component.
                for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
                {
                    foreach (var m in t.GetFields(flags).Cast<MemberInfo>().Concat(t.GetProperties(flags)))
                    {
                        if (m.GetCustomAttribute<BindAttribute>() is { } bind)
                        {
                            list.Add((m, bind));
                        }
                    }
                }
                return Cache[type] = [.. list];
            }
        }
    }
}
