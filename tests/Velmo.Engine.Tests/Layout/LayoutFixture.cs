using System.Globalization;
using Velmo.Engine.Tests.Input;
using Velmo.Engine.UI.Layout;

namespace Velmo.Engine.Tests.Layout;

internal static class LayoutFixture
{
    /// <summary>A child with a layout element of the given preferred size (negative: no opinion).</summary>
    public static Node Element(Node parent, string name, float preferredWidth, float preferredHeight)
    {
        var node = UiFixture.Box(parent, name, 0, 0, 10, 10, graphic: false);
        var element = node.AddComponent<LayoutElement>();
        element.PreferredWidth = preferredWidth;
        element.PreferredHeight = preferredHeight;
        return node;
    }

    /// <summary>
    /// A child's rectangle measured from the top-left of its parent, as "left,top,width,height" with numbers
    /// rounded to one decimal.
    /// </summary>
    public static string Place(Node child)
    {
        var c = child.Transform.WorldBounds;
        var p = child.Parent!.Transform.WorldBounds;
        return string.Join(",", new[] { c.XMin - p.XMin, p.YMax - c.YMax, c.Width, c.Height }.Select(v => MathF.Round(v, 1).ToString(CultureInfo.InvariantCulture)));
    }

    public static string Places(IEnumerable<Node> children) => string.Join(";", children.Select(Place));
}
