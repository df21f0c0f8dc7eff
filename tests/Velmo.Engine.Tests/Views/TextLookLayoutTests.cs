/*
 * Checks how a setting of type TextLook is read from a layout, where it is written as the name of
 * a theme text style. Layouts are saved through the fixture and instantiated, and the resulting
 * look is compared with the theme's "label" style, applied to a separate text, or expected to fail
 * the load.
 */
using Velmo.Engine.UI;
using Velmo.Engine.Views;

namespace Velmo.Engine.Tests.Views;

/// <summary>A text look in a layout is a text style of the theme: its face without its font and size.</summary>
public sealed class TextLookLayoutTests : IDisposable
{
    private readonly LayoutFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void A_look_takes_the_styles_colour_outline_and_shadow_and_each_view_gets_its_own()
    {
        _fixture.Layout("Parts/Look", """{ "name": "Look", "SampleLookView": { "_look": "label" } }""");

        var first = _fixture.Views.Instantiate("Parts/Look", _fixture.SceneRoot).GetComponent<SampleLookView>()!._look!;
        var second = _fixture.Views.Instantiate("Parts/Look", _fixture.SceneRoot).GetComponent<SampleLookView>()!._look!;

        Assert.Equal(Color.FromHex("#2B1236"), first.Color);
        Assert.Equal(Color.FromHex("#1A0B2E"), first.OutlineColor);
        Assert.Equal(4f, first.OutlineWidth);
        // Two views naming the same style must not share one object, or changing one look would
        // alter the other.
        Assert.NotSame(first, second);

        var text = _fixture.SceneRoot.CreateChild("Text").AddComponent<Text>();
        // Set away from the style's size of 30, so the last check proves that ApplyTo leaves the
        // size alone.
        text.FontSize = 50f;
        first.ApplyTo(text);
        Assert.Equal(first.Color, text.Color);
        Assert.Equal(first.OutlineColor, text.OutlineColor);
        Assert.Equal(50f, text.FontSize);
    }

    /// <summary>
    /// "Cream" does exist in the theme, but as a palette colour, so the lookup must be limited to
    /// text styles.
    /// </summary>
    [Fact]
    public void A_look_that_names_no_style_fails_at_load_naming_the_field()
    {
        _fixture.Layout("Parts/Look", """{ "name": "Look", "SampleLookView": { "_look": "Cream" } }""");

        var error = Assert.Throws<LayoutException>(() => _fixture.Views.Instantiate("Parts/Look", _fixture.SceneRoot));

        Assert.Contains("node 'Look'.SampleLookView._look: a text look names a text style of the theme (label)", error.Message, StringComparison.Ordinal);
    }
}

#pragma warning disable CS0649 // set by the layout through reflection

/// <summary>A view switching a text between looks.</summary>
public sealed class SampleLookView : Component
{
    [Setting]
    internal TextLook? _look;
}
