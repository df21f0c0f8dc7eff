using Velmo.Engine;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI.Layout;

namespace Velmo.Common;

/// <summary>Rebuilds a view's layout groups on the next frame, once the texts it just changed have their new sizes.</summary>
internal static class LayoutRebuild
{
    /// <summary>The layout groups on the node and below it, the inner ones first so a rebuild goes from the inside out.</summary>
    public static List<LayoutGroup> GroupsUnder(Node node)
    {
        var groups = node.GetComponentsInChildren<LayoutGroup>(includeInactive: true);
        groups.Reverse();
        return groups;
    }

    public static void NextFrame(Component owner, IReadOnlyList<LayoutGroup> groups)
    {
        if (groups.Count == 0 || owner.IsDestroyed || owner.Node.Engine is null)
        {
            return;
        }
        RebuildAsync(owner, groups).Forget();
    }

    private static async Task RebuildAsync(Component owner, IReadOnlyList<LayoutGroup> groups)
    {
        await owner.Tasks.NextFrame(owner.DestroyCancellationToken);
        foreach (var group in groups)
        {
            if (!group.IsDestroyed && group.IsActiveAndEnabled)
            {
                LayoutRebuilder.ForceRebuildLayoutImmediate(group.Transform);
            }
        }
    }
}
