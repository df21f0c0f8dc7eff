using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.Engine.UI;

namespace Velmo.Refill;

/// <summary>The template of a flying icon: one image that never takes the pointer; its look is copied from the counter it flies to.</summary>
public static class RefillIcon
{
    public const string TemplateKey = "Refill/RefillResourceIcon";

    public static ViewTemplate Template { get; } = new(TemplateKey, Build);

    public static Node Build()
    {
        var root = new Node("RefillIcon");
        root.AddComponent<Image>().RaycastTarget = false;
        return root;
    }
}
