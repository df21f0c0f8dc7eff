using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;

namespace Velmo.Common;

/// <summary>
/// Builds the kit's label button: a sliced button picture that tints and shrinks a little when pressed, with an
/// outlined label sitting slightly above the centre (the picture's bottom edge is its shadow). The caller places
/// the node and gives the picture its sprite.
/// </summary>
public static class KitButton
{
    public static (Button Button, Image Image, Text Label) Create(Node parent, string name, Color outline, float fontSize, float outlineWidth, string label = "")
    {
        ArgumentNullException.ThrowIfNull(parent);
        var node = parent.CreateChild(name);
        var image = node.AddComponent<Image>();
        image.Type = ImageType.Sliced;
        var button = node.AddComponent<Button>();
        button.TargetGraphic = image;
        button.PressedScale = 0.95f;
        var labelNode = node.CreateChild("Label");
        labelNode.Transform.Stretch(0, fontSize * 0.28f, 0, 0);
        var text = labelNode.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Alignment = TextAlignment.MiddleCenter;
        text.Color = Color.White;
        text.OutlineColor = outline;
        text.OutlineWidth = outlineWidth;
        text.RaycastTarget = false;
        text.Value = label;
        return (button, image, text);
    }
}
