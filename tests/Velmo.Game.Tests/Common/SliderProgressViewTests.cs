/*
 * Checks how SliderProgressView turns a current and a total value into a bar fill and a counter,
 * both set at once and animated over time. Create registers and loads a scene holding the view, a
 * slider and a text, and hands back the host, which the test must dispose.
 */
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Hosting;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;

namespace Velmo.Game.Tests.Common;

public class SliderProgressViewTests
{
    private static (HeadlessHost Host, SliderProgressView View, Slider Slider, Text Text) Create(float startOffset = 0.1f, float duration = 0.5f)
    {
        var host = new HeadlessHost();
        SliderProgressView? view = null;
        Slider? slider = null;
        Text? text = null;
        host.Engine.Scenes.Register(0, "T", scene =>
        {
            var root = scene.CreateRoot("Bar");
            slider = root.AddComponent<Slider>();
            text = root.CreateChild("Count").AddComponent<Text>();
            view = root.AddComponent<SliderProgressView>();
            view._slider = slider;
            view._progressText = text;
            view._startOffset = startOffset;
            view._animationDuration = duration;
        });
        host.Engine.Scenes.LoadScene(0);
        host.Step();
        return (host, view!, slider!, text!);
    }

    /// <summary>
    /// A started bar never shows less than the offset: 0.2 of 4 is 0.05 but fills 0.1, while 0
    /// stays empty. The fill stops at 1 though the counter may read "5/4", and fractions are cut,
    /// so 2.7 shows as 2. A total of 0 gives an empty bar for 0 and a full one for 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 4, 0f, "0/4")]
    [InlineData(0.2f, 4, 0.1f, "0/4")]
    [InlineData(1f, 4, 0.25f, "1/4")]
    [InlineData(2.7f, 4, 0.675f, "2/4")]
    [InlineData(4f, 4, 1f, "4/4")]
    [InlineData(5f, 4, 1f, "5/4")]
    [InlineData(0f, 0, 0f, "0/0")]
    [InlineData(3f, 0, 1f, "3/0")]
    public void Update_fills_by_fraction_with_a_visible_minimum_and_counts_whole_values(float current, int total, float fill, string counter)
    {
        var (host, view, slider, text) = Create();
        using (host)
        {
            view.UpdateProgressCount(current, total);
            Assert.Equal(fill, slider.Value, 4);
            Assert.Equal(counter, text.Value);
        }
    }

    [Fact]
    public void Animation_moves_over_its_duration_and_a_newer_one_cancels_the_older_without_its_final_update()
    {
        // No start offset here, so the fill is the plain fraction of the value.
        var (host, view, slider, text) = Create(startOffset: 0f, duration: 0.5f);
        using (host)
        {
            view.UpdateProgressCount(0, 10);
            host.Run(() => { view.AnimateProgressCount(10, 10); return Task.CompletedTask; });
            host.Advance(0.25);
            // Halfway through, the value should be near 5; the wide range leaves the exact course
            // of the movement open.
            Assert.InRange(view.CurrentValue, 3f, 7f);
            Assert.InRange(slider.Value, 0.3f, 0.7f);

            // A newer animation to where the bar already is ends at once; the older one must not finish afterwards.
            var held = view.CurrentValue;
            host.Run(() => { view.AnimateProgressCount(held, 10); return Task.CompletedTask; });
            host.Advance(1.0);
            // An older animation still alive would have carried the value to 10 within this
            // second.
            Assert.Equal(held, view.CurrentValue);
            Assert.Equal($"{(int)held}/10", text.Value);

            host.Run(() => { view.AnimateProgressCount(2, 10); return Task.CompletedTask; });
            host.Advance(1.0);
            Assert.Equal(2f, view.CurrentValue);
            Assert.Equal(0.2f, slider.Value, 4);
            Assert.Equal("2/10", text.Value);
            Assert.Empty(host.UnobservedErrors);
        }
    }
}
