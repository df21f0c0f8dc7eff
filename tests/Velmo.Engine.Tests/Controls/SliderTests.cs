/*
 * Checks a Slider's value rules, the layout of its fill and handle, and its response to the
 * pointer. The value rules run on a bare node without an engine, while the other tests use the
 * tree from ControlFixture. For pointer tests the track is 400 units wide from x 100, so the
 * expected value is (x - 100) / 400, held within 0 and 1.
 */
using System.Numerics;
using Velmo.Engine.Tests.Input;
using Velmo.Engine.UI.Controls;
using Xunit;

namespace Velmo.Engine.Tests.Controls;

public class SliderTests
{
    [Theory]
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    [InlineData(0f, 1f, false, 3f, 1f)]
    [InlineData(0f, 1f, false, -2f, 0f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(5f, 5f, false, 9f, 5f)]
    [InlineData(-10f, 10f, true, -0.4f, 0f)]
    public void The_value_is_clamped_to_the_range_and_rounded_for_whole_numbers(float min, float max, bool whole, float input, float expected)
    {
        var slider = new Node("Slider").AddComponent<Slider>();
        slider.MaxValue = max;
        slider.MinValue = min;
        slider.WholeNumbers = whole;

        slider.Value = input;

        Assert.Equal(expected, slider.Value, 4);
        // In the case where both limits are 5, dividing by the range would give 0 / 0. NaN sorts
        // below 0, so this check would fail on it.
        Assert.InRange(slider.NormalizedValue, 0f, 1f);
    }

    /// <summary>
    /// The fill grows from the side where the direction starts. At 0.3, right to left covers 0.7 to
    /// 1 and puts the handle at 0.7. Across the slider the handle stays centred at 0.5.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 0f, 0f, 0.3f, 1f, 0.3f, 0.5f)]
    [InlineData(SliderDirection.RightToLeft, 0.7f, 0f, 1f, 1f, 0.7f, 0.5f)]
    [InlineData(SliderDirection.BottomToTop, 0f, 0f, 1f, 0.3f, 0.5f, 0.3f)]
    [InlineData(SliderDirection.TopToBottom, 0f, 0.7f, 1f, 1f, 0.5f, 0.7f)]
    public void The_fill_anchors_and_the_handle_follow_the_value(SliderDirection direction, float minX, float minY, float maxX, float maxY, float handleX, float handleY)
    {
        Slider? slider = null;
        UiFixture.Create(root => slider = ControlFixture.Slider(root, direction));

        slider!.Value = 0.3f;

        Assert.Equal(new Vector2(minX, minY), slider.FillRect!.AnchorMin);
        Assert.Equal(new Vector2(maxX, maxY), slider.FillRect.AnchorMax);
        var handle = slider.HandleRect!;
        var centre = (handle.AnchorMin + handle.AnchorMax) * 0.5f;
        Assert.Equal(handleX, centre.X, 4);
        Assert.Equal(handleY, centre.Y, 4);
    }

    [Fact]
    public void Pressing_and_dragging_set_the_value_from_the_pointer_only_while_interactable()
    {
        Slider? slider = null;
        var (engine, _) = UiFixture.Create(root => slider = ControlFixture.Slider(root));
        var values = new List<float>();
        slider!.OnValueChanged.AddListener(values.Add);

        // The slider spans x 100..500 at y 100..140.
        engine.Input.QueueClick(new Vector2(200, 120));
        engine.Step();
        var afterPress = slider.Value;
        // The drag ends at x 700, beyond the right edge at 500, so the value must stop at 1.
        engine.Drag(new Vector2(200, 120), new Vector2(700, 120));
        var afterDrag = slider.Value;
        // The count is taken before the slider is disabled; the click, the drag and the silent set
        // that follow must not add to it.
        var reported = values.Count;
        slider.Interactable = false;
        engine.Input.QueueClick(new Vector2(300, 120));
        engine.Drag(new Vector2(500, 120), new Vector2(100, 120));
        // This overwrites the value, so the event count is what shows that the disabled slider
        // ignored the pointer.
        slider.SetValueWithoutNotify(0.5f);

        Assert.Equal(0.25f, afterPress, 3);
        Assert.Equal(1f, afterDrag, 3);
        Assert.Equal(0.25f, values[0], 3);
        Assert.Equal(1f, values[^1], 3);
        Assert.Equal(reported, values.Count);
        Assert.Equal(0.5f, slider.Value);
    }

    [Fact]
    public void Dragging_the_handle_keeps_the_grab_offset_instead_of_jumping()
    {
        Slider? slider = null;
        var (engine, _) = UiFixture.Create(root => slider = ControlFixture.Slider(root));
        slider!.Value = 0.5f;
        // A step places the handle at the new value before the press has to hit it.
        engine.Step();

        // The handle is centred at x 300; grab it 6 units right of its centre and move 40 to the right.
        engine.Input.QueuePointerDown(new Vector2(306, 120));
        engine.Step();
        var afterPress = slider.Value;
        engine.Input.QueuePointerMove(new Vector2(326, 120));
        engine.Step();
        engine.Input.QueuePointerMove(new Vector2(346, 120));
        engine.Step();
        engine.Input.QueuePointerUp(new Vector2(346, 120));
        engine.Step();

        Assert.Equal(0.5f, afterPress, 3);
        // The pointer moves 40 of 400 units, adding 0.1 to 0.5. Jumping to the pointer would give
        // (346 - 100) / 400 = 0.615 instead.
        Assert.Equal(0.6f, slider.Value, 3);
    }
}
