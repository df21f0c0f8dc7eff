/*
 * Checks that SafeArea turns the engine's safe rectangle into anchors, as fractions of the screen.
 * The node is built first, then ScreenSize and SafeArea are set, and one Step lets the component
 * pick them up. For example, 96 / 1920 = 0.05 and (96 + 1728) / 1920 = 0.95.
 */
using System.Numerics;
using Velmo.Engine.Tests.Input;
using Velmo.Engine.UI.Layout;
using Xunit;

namespace Velmo.Engine.Tests.Layout;

public class SafeAreaTests
{
    [Theory]
    [InlineData(1080f, 1920f, 0f, 0f, 1080f, 1920f, 0f, 0f, 1f, 1f)]
    [InlineData(1080f, 1920f, 0f, 96f, 1080f, 1728f, 0f, 0.05f, 1f, 0.95f)]
    [InlineData(2160f, 3840f, 108f, 0f, 1944f, 3648f, 0.05f, 0f, 0.95f, 0.95f)]
    public void The_anchors_follow_the_safe_area_relative_to_the_screen(float screenW, float screenH, float x, float y, float w, float h, float minX, float minY, float maxX, float maxY)
    {
        Node? node = null;
        var (engine, _) = UiFixture.Create(root =>
        {
            node = root.CreateChild("Safe");
            node.Transform.Stretch();
            node.AddComponent<SafeArea>();
        });

        // Changed after the node woke: the fitter notices in its next update.
        engine.ScreenSize = new Vector2(screenW, screenH);
        engine.SafeArea = new Rect(x, y, w, h);
        engine.Step();

        Assert.Equal(minX, node!.Transform.AnchorMin.X, 4);
        Assert.Equal(minY, node.Transform.AnchorMin.Y, 4);
        Assert.Equal(maxX, node.Transform.AnchorMax.X, 4);
        Assert.Equal(maxY, node.Transform.AnchorMax.Y, 4);
        // The size is in canvas units, not screen pixels: on the 2160 wide screen the node is
        // still 1080 x 0.9 = 972 wide.
        Assert.Equal(new Vector2(1080 * (maxX - minX), 1920 * (maxY - minY)), node.Transform.Size);
    }
}
