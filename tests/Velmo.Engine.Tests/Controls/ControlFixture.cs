using System.Numerics;
using Velmo.Engine.Tests.Input;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;

namespace Velmo.Engine.Tests.Controls;

/// <summary>A slider laid out as the usual tree: background, fill area with fill, handle area with handle.</summary>
internal static class ControlFixture
{
    /// <summary>A 400x40 slider at (100, 100) with a 20-unit-wide handle; its fill and handle areas span the whole slider.</summary>
    public static Slider Slider(Node root, SliderDirection direction = SliderDirection.LeftToRight)
    {
        var node = UiFixture.Box(root, "Slider", 100, 100, 400, 40);
        var slider = node.AddComponent<Slider>();
        var fillArea = node.CreateChild("FillArea");
        fillArea.Transform.Stretch();
        var fill = UiFixture.Box(fillArea, "Fill", 0, 0, 0, 0);
        fill.Transform.Stretch();
        var handleArea = node.CreateChild("HandleArea");
        handleArea.Transform.Stretch();
        var handle = handleArea.CreateChild("Handle");
        handle.AddComponent<FlatGraphic>();
        handle.Transform.SizeDelta = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? new Vector2(20, 0) : new Vector2(0, 20);
        slider.Direction = direction;
        slider.FillRect = fill.Transform;
        slider.HandleRect = handle.Transform;
        return slider;
    }

    public static Toggle Toggle(Node root, string name, float x, ToggleGroup? group = null)
    {
        var node = UiFixture.Box(root, name, x, 100, 80, 80);
        var toggle = node.AddComponent<Toggle>();
        var check = UiFixture.Box(node, "Check", 10, 10, 60, 60);
        toggle.Graphic = check.GetComponent<Graphic>();
        toggle.Group = group;
        return toggle;
    }
}
