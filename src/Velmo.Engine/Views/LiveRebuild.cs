/*
 * Walks a newer layout definition beside the live tree and changes its nodes in place. Apply
 * handles one node, then recurses into its children, matching nodes by name. The older definition
 * shows which nodes came from the file and which words KeepsRuntimeText compares against.
 */
using Velmo.Engine.Assets;
using Velmo.Engine.UI;

namespace Velmo.Engine.Views;

/// <summary>Applies a newer reading of a layout onto a tree built from an older one, in place.</summary>
internal static class LiveRebuild
{
    public static void Apply(LayoutNodeDefinition definition, LayoutNodeDefinition? old, Node node, LayoutBuildContext context, ViewSystem views, IReadOnlyDictionary<string, LayoutDocument> previous)
    {
        if (definition.Template is { } key && context.Template(key) is { Layout: { } part } template)
        {
            // The part's own root goes onto the same node first, with the part's own assets, so
            // the settings and overrides applied below land on top of it.
            Apply(part.Root, previous.GetValueOrDefault(key)?.Root, node, views.TemplateContext(template), views, previous);
        }
        LayoutBuilder.ApplyLooks(definition, node, context, (component, setting) => KeepsRuntimeText(component, setting, old));
        foreach (var (path, change) in definition.Overrides)
        {
            if (node.Find(path) is { } target)
            {
                var oldChange = old?.Overrides.Find(o => o.Path == path).Node;
                LayoutBuilder.ApplyLooks(change, target, context, (component, setting) => KeepsRuntimeText(component, setting, oldChange));
            }
        }
        for (var i = 0; i < definition.Children.Count; i++)
        {
            var childDefinition = definition.Children[i];
            var oldChild = old?.Children.Find(c => c.Name == childDefinition.Name);
            var existing = node.Find(childDefinition.Name);
            if (existing is null)
            {
                var made = LayoutBuilder.Build(new LayoutDocument(childDefinition.Path, childDefinition.Path, childDefinition, []), context);
                made.SetParent(node);
                // The new node is already counted in ChildCount, so the last valid index is
                // ChildCount - 1: i = 5 with 3 children gives 2.
                made.SiblingIndex = Math.Min(i, node.ChildCount - 1);
                continue;
            }
            Apply(childDefinition, oldChild, existing, context, views, previous);
        }
        // Without the older definition, a node missing from the new one can't be told from a node
        // made at run time, so nothing is removed.
        if (old is null)
        {
            return;
        }
        foreach (var gone in old.Children)
        {
            if (!definition.Children.Exists(c => c.Name == gone.Name) && node.Find(gone.Name) is { } stale)
            {
                stale.Destroy();
            }
        }
    }

    // A text the view has written at run time keeps its words; one still showing the file's words follows the file.
    private static bool KeepsRuntimeText(Component component, LayoutSetting setting, LayoutNodeDefinition? old)
    {
        if (component is not Text text || setting.Name != "Value")
        {
            return true;
        }
        var before = old?.Components.Find(c => c.Type == component.GetType())?.Settings.FirstOrDefault(s => s.Name == "Value")?.RawText;
        // With old words "Play", a text still showing "Play" gives true and one showing "Score 12"
        // gives false; with no old words known the answer is true.
        return before is null || text.Value == before;
    }
}
