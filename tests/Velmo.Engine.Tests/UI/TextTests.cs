/*
 * Tests the Text component from markup to drawn strings: wrapping, alignment, rich text tags,
 * inline sprites, measuring, truncation, caching, and outline and shadow. Most tests call Create
 * for an engine with one text in a known rectangle, change properties, then read Lines, which
 * brings the layout up to date. Describe flattens that layout into a short string, and Measure
 * gives expected widths straight from the font. Where drawing matters, the engine draws into a
 * recording backend whose strings and quads are compared with the layout.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tests.Core;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Layout;

namespace Velmo.Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// Font size in canvas units that the texts start with. Describe marks only runs that differ
    /// from it, and relative sizes in tags resolve against it, so size=50% gives 20.
    /// </summary>
    private const float Size = 40f;

    /// <summary>
    /// xunit creates a new instance of the class for each test case, so the glyph caches in these
    /// fonts are not shared between cases.
    /// </summary>
    private readonly TestFonts _fonts = new();

    /// <summary>
    /// The pivot and anchors are at the lower left, so the default rectangle covers x 100..500 and
    /// y 300..500, and a later change of SizeDelta moves only the right and top edges. Tests that
    /// draw, step or register sprites need the returned engine.
    /// </summary>
    private (GameEngine Engine, Text Text) Create(string value, float width = 400, float height = 200)
    {
        var (engine, scene) = TestScene.Create();
        var root = scene.CreateRoot("Root");
        root.Transform.Stretch();
        var node = root.CreateChild("Text");
        node.Transform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 300), new Vector2(width, height));
        var text = node.AddComponent<Text>();
        text.Font = _fonts.Regular;
        text.FontSize = Size;
        text.Value = value;
        return (engine, text);
    }

    /// <summary>
    /// Width of the string on one line in the regular font at Size, taken from the font directly so
    /// that expectations do not depend on the layout under test.
    /// </summary>
    private float Measure(string s) => _fonts.Regular.GetFont(Size).MeasureString(s).X;

    private static Sprite Emoji(string name, int width, int height) => Sprite.FromTexture(Texture.Solid(name, width, height, Color.White));

    /// <summary>Lines joined by " / ", runs by "|"; a tagged colour follows its run as @RRGGBBAA, a sprite is [Name].</summary>
    private static string Describe(Text text)
    {
        var sb = new StringBuilder();
        foreach (var line in text.Lines)
        {
            // The separator depends on what has been written so far, so a leading line without
            // runs adds none.
            if (sb.Length > 0)
            {
                sb.Append(" / ");
            }
            for (var i = 0; i < line.Runs.Count; i++)
            {
                var run = line.Runs[i];
                if (i > 0)
                {
                    sb.Append('|');
                }
                if (run.Kind == TextRunKind.Sprite)
                {
                    sb.Append('[').Append(run.Sprite!.Name).Append(']');
                    // A sprite run is described by its name alone; colour and size suffixes apply
                    // to text runs.
                    continue;
                }
                sb.Append(run.Text);
                if (run.HasColor)
                {
                    var c = run.Color;
                    // Channels are floats from 0 to 1. Rounding rather than truncating brings back
                    // the byte written in the tag: 80 hex is 128, stored as 128/255, and prints as
                    // 80 again.
                    sb.Append(CultureInfo.InvariantCulture, $"@{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}{(int)MathF.Round(c.A * 255):X2}");
                }
                if (run.FontSize != Size)
                {
                    // A run at another size gets a suffix such as ~20.
                    sb.Append(CultureInfo.InvariantCulture, $"~{run.FontSize}");
                }
            }
        }
        return sb.ToString();
    }

    [Fact]
    public void Words_wrap_at_the_rectangle_width_and_spaces_at_breaks_are_dropped()
    {
        // Wide enough for either two-word line with one unit to spare. The next assertion makes
        // sure a third word does not fit, so only one way of breaking the text is right whatever
        // the font's exact widths.
        var width = MathF.Max(Measure("The quick"), Measure("brown fox")) + 1f;
        Assert.True(Measure("The quick brown") > width);
        var (_, text) = Create("The quick brown fox jumps", width);

        Assert.Equal("The quick / brown fox / jumps", Describe(text));
        var lines = text.Lines;
        Assert.All(lines, l => Assert.True(l.Width <= width + 0.01f));
        // An integer third argument counts decimals, so 0 compares both widths rounded to whole
        // units.
        Assert.Equal(Measure("The quick"), lines[0].Width, 0);
        Assert.True(lines[1].Y > lines[0].Y);
        // Line positions grow downwards from the top of the rectangle, so the bottom of the last
        // line is the height of the whole text.
        Assert.Equal(text.PreferredHeight, lines[^1].Y + lines[^1].Height, 3);

        text.Wrap = false;
        Assert.Equal("The quick brown fox jumps", Describe(text));
    }

    [Fact]
    public void An_over_long_word_breaks_between_characters_and_keeps_every_character()
    {
        var (_, text) = Create("go Supercalifragilistic", 100);
        var lines = text.Lines;
        Assert.True(lines.Count >= 3);
        Assert.Equal("go", lines[0].PlainText);
        // The long word starts on a line of its own after "go". Joining the remaining lines
        // without a separator shows any character lost or repeated at a break.
        var rejoined = string.Concat(lines.Skip(1).Select(l => l.PlainText));
        Assert.Equal("Supercalifragilistic", rejoined);
        Assert.All(lines, l => Assert.True(l.Width <= 100.01f, $"'{l.PlainText}' is {l.Width} wide"));

        // A rectangle narrower than one character still shows one character per line.
        text.Value = "abc";
        // With a width of 1 no character fits. The layout must still put one on each line, or it
        // would make no progress through the word.
        text.Transform.SizeDelta = new Vector2(1, 200);
        Assert.Equal("a / b / c", Describe(text));
    }

    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0f, 0f)]
    [InlineData(TextAlignment.UpperCenter, 0.5f, 0f)]
    [InlineData(TextAlignment.UpperRight, 1f, 0f)]
    [InlineData(TextAlignment.MiddleLeft, 0f, 0.5f)]
    [InlineData(TextAlignment.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAlignment.MiddleRight, 1f, 0.5f)]
    [InlineData(TextAlignment.LowerLeft, 0f, 1f)]
    [InlineData(TextAlignment.LowerCenter, 0.5f, 1f)]
    [InlineData(TextAlignment.LowerRight, 1f, 1f)]
    public void Alignment_places_the_lines_in_the_rectangle_and_draws_each_run_from_its_top_left(TextAlignment alignment, float fx, float fy)
    {
        // The factors fx and fy are the shares of the free space that go to the left of each line
        // and above the block: 0 for left or top, 0.5 for centred, 1 for right or bottom.
        var (engine, text) = Create("Hi there\nyou");
        text.Alignment = alignment;
        var lines = text.Lines;
        // Height of the block from the top of the first line to the bottom of the last, which
        // leaves out the offset that the alignment adds.
        var textHeight = lines[^1].Y + lines[^1].Height - lines[0].Y;
        Assert.Equal(fy * (200f - textHeight), lines[0].Y, 3);
        foreach (var line in lines)
        {
            // Each line is aligned by its own width, so under centring or right alignment the
            // shorter "you" starts further right than "Hi there".
            Assert.Equal(fx * (400f - line.Width), line.X, 3);
        }

        var backend = new RecordingRenderBackend();
        engine.Draw(backend);
        Assert.Equal(["Hi there", "you"], backend.Strings.ConvertAll(s => s.Text));
        // The rectangle spans x 100..500 and y 300..500 on the canvas (pivot at its lower-left corner).
        for (var i = 0; i < 2; i++)
        {
            var drawn = backend.Strings[i];
            // The recorded origin is local to the node; the recorded matrix takes it to canvas
            // coordinates.
            var canvas = Vector2.Transform(drawn.Origin, drawn.LocalToWorld);
            Assert.Equal(100f + lines[i].X, canvas.X, 3);
            // Line Y runs down while canvas Y runs up, so the position is subtracted from the top
            // edge at 500.
            Assert.Equal(500f - lines[i].Y, canvas.Y, 3);
        }
    }

    /// <summary>
    /// Expected values use the notation of Describe. A tag left open holds to the end of the text,
    /// a colour without alpha is opaque, and a tag that cannot be resolved stays in the run as
    /// ordinary characters.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a<color=#FF0000>b</color>c", "a|b@FF0000FF|c")]
    [InlineData("<color=red>x</color>", "x@FF0000FF")]
    [InlineData("<color=\"blue\">x</color> y", "x@0000FFFF| y")]
    [InlineData("<color=#00FF0080>half", "half@00FF0080")]
    [InlineData("<color=#FFEB04FF>15</color> LVL", "15@FFEB04FF| LVL")]
    [InlineData("a<size=20>b</size>c", "a|b~20|c")]
    [InlineData("<size=50%>s", "s~20")]
    // Bold without a bold font changes nothing, so the run stays whole.
    [InlineData("x<b>y</b>z", "xyz")]
    // Malformed or unknown tags are shown as written.
    [InlineData("a<colour=red>b", "a<colour=red>b")]
    [InlineData("<color=#GG0000>x", "<color=#GG0000>x")]
    [InlineData("<color=#FF00>x", "<color=#FF00>x")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("x</color>y", "x</color>y")]
    [InlineData("<size=big>x", "<size=big>x")]
    [InlineData("1 <sprite=\"Unknown\"> 2", "1 <sprite=\"Unknown\"> 2")]
    [InlineData("<sprite=\"EmojiEnergySmall\" index=zero>", "<sprite=\"EmojiEnergySmall\" index=zero>")]
    [InlineData("<sprite=\"EmojiEnergySmall\" index=0", "<sprite=\"EmojiEnergySmall\" index=0")]
    [InlineData("x<<color=red>y</color>", "x<|y@FF0000FF")]
    // Sprites: the game's own format strings.
    [InlineData("+5 <sprite=\"EmojiEnergySmall\" index=0>", "+5 |[EmojiEnergySmall]")]
    [InlineData("<sprite name=\"EmojiEnergySmall\">x", "[EmojiEnergySmall]|x")]
    [InlineData("<sprite=EmojiEnergySmall>", "[EmojiEnergySmall]")]
    [InlineData("BUY FOR \n <sprite=\"EmojiOstrelCoins\" index=0>  120", "BUY FOR /  |[EmojiOstrelCoins]|  120")]
    public void Rich_text_tags_make_runs_and_malformed_ones_stay_literal(string source, string expected)
    {
        // The width of 2000 keeps these short texts from wrapping, so a " / " in the expectation
        // can only come from a newline in the source. The sprites can be registered after the text
        // is set because Describe reads the lines later.
        var (engine, text) = Create(source, 2000);
        engine.TextSprites.Register("EmojiEnergySmall", Emoji("EmojiEnergySmall", 32, 32));
        engine.TextSprites.Register("EmojiOstrelCoins", Emoji("EmojiOstrelCoins", 64, 32));
        Assert.Equal(expected, Describe(text));
    }

    [Fact]
    public void Rich_text_off_shows_tags_and_visible_text_drops_tags_and_sprites()
    {
        var (engine, text) = Create("<color=red>5</color> <sprite=\"E\"> left", 2000);
        engine.TextSprites.Register("E", Emoji("E", 10, 10));
        // Two spaces remain because the sprite between them is dropped and the spaces on either
        // side are kept.
        Assert.Equal("5  left", text.VisibleText);
        text.RichText = false;
        Assert.Equal("<color=red>5</color> <sprite=\"E\"> left", text.VisibleText);
        Assert.Equal("<color=red>5</color> <sprite=\"E\"> left", Describe(text));
    }

    [Fact]
    public void An_inline_sprite_is_drawn_at_the_line_height_and_advances_the_pen()
    {
        var (engine, text) = Create("ab <sprite=\"Wide\">cd");
        // Registered after the text was first laid out: the layout notices the registry changed.
        Assert.Equal("ab <sprite=\"Wide\">cd", Describe(text));
        engine.TextSprites.Register("Wide", Emoji("Wide", 64, 32));

        var line = Assert.Single(text.Lines);
        // The runs are "ab ", the sprite and "cd".
        Assert.Equal(3, line.Runs.Count);
        var sprite = line.Runs[1];
        var lineHeight = _fonts.Regular.GetFont(Size).LineHeight;
        Assert.Equal(lineHeight, sprite.Height);
        // The picture is 64 by 32, so keeping its proportions at the line height makes it twice as
        // wide as it is high.
        Assert.Equal(lineHeight * 2f, sprite.Width);
        Assert.Equal(Measure("ab "), sprite.X, 0);
        Assert.Equal(sprite.X + sprite.Width, line.Runs[2].X, 3);

        var backend = new RecordingRenderBackend();
        engine.Draw(backend);
        // Characters are recorded as strings, so the sprite is the only quad.
        var quad = Assert.Single(backend.Quads);
        Assert.Equal("Wide", quad.Texture!.Name);
        // The left edge of the rectangle is at 100 and its top at 500, and the sprite's offsets
        // count from that corner.
        Assert.Equal(100f + sprite.X, quad.TopLeft.Position.X, 3);
        Assert.Equal(500f - sprite.Y, quad.TopLeft.Position.Y, 3);
        Assert.Equal(sprite.Width, quad.TopRight.Position.X - quad.TopLeft.Position.X, 3);
        Assert.Equal(["ab ", "cd"], backend.Strings.ConvertAll(s => s.Text));
    }

    [Fact]
    public void Bold_tags_use_the_bold_font_when_set()
    {
        var (_, text) = Create("x<b>y</b>z");
        // Setting the bold font is what splits the text into three runs; without one, the same
        // markup stays a single run.
        text.BoldFont = _fonts.Bold;
        var runs = text.Lines[0].Runs;
        Assert.Equal(["x", "y", "z"], runs.Select(r => r.Text));
        // Compares instances: the run must hold the very object the font returns for this size.
        Assert.Same(_fonts.Bold.GetFont(Size), runs[1].Font);
        Assert.Same(_fonts.Regular.GetFont(Size), runs[0].Font);
    }

    [Fact]
    public void Measured_width_grows_with_the_text_and_ignores_wrapping_while_the_height_follows_the_width()
    {
        // Only 50 units wide, so that the longer strings wrap; the preferred width must keep
        // growing all the same.
        var (_, text) = Create("a", 50);
        var widths = new List<float>();
        foreach (var s in new[] { "a", "aa", "aa bb", "aa bb cc" })
        {
            text.Value = s;
            widths.Add(text.PreferredWidth);
        }
        for (var i = 1; i < widths.Count; i++)
        {
            Assert.True(widths[i] > widths[i - 1], $"{widths[i]} after {widths[i - 1]}");
        }
        Assert.Equal(Measure("aa bb cc"), widths[^1], 0);

        // Taken while the rectangle is still narrow. Once it is 2000 wide the words share one
        // line, so the preferred height falls and the preferred width stays as it was.
        var narrowHeight = text.PreferredHeight;
        text.Transform.SizeDelta = new Vector2(2000, 200);
        Assert.True(narrowHeight > text.PreferredHeight);
        Assert.Equal(Measure("aa bb cc"), text.PreferredWidth, 0);

        text.Value = "long line here\nab";
        // Newlines still split the text when measuring, so the widest single line decides the
        // width.
        Assert.Equal(Measure("long line here"), text.PreferredWidth, 0);
    }

    [Fact]
    public void Truncate_hides_lines_below_the_rectangle_and_overflow_keeps_them()
    {
        var lineHeight = _fonts.Regular.GetFont(Size).LineHeight;
        // Room for two lines and 5 units more, too little for the third.
        var (engine, text) = Create("one\ntwo\nthree", 400, (lineHeight * 2) + 5);
        Assert.Equal(3, text.Lines.Count);
        Assert.False(text.IsTruncated);

        text.Overflow = TextOverflow.Truncate;
        Assert.Equal("one / two", Describe(text));
        Assert.True(text.IsTruncated);
        // Truncating hides the third line but does not shrink the preferred height, which still
        // counts all three.
        Assert.Equal(lineHeight * 3, text.PreferredHeight, 3);
        var backend = new RecordingRenderBackend();
        engine.Draw(backend);
        Assert.Equal(2, backend.Strings.Count);
    }

    [Fact]
    public void Line_spacing_scales_the_distance_between_lines()
    {
        var (_, text) = Create("a\nb");
        var normal = text.Lines[1].Y - text.Lines[0].Y;
        text.LineSpacing = 1.5f;
        // Compares the distance between line tops, with one and a half times the spacing giving
        // one and a half times the distance.
        Assert.Equal(normal * 1.5f, text.Lines[1].Y - text.Lines[0].Y, 3);
    }

    [Fact]
    public void Laying_out_a_changing_countdown_and_wrapped_rich_text_allocates_nothing_once_warm()
    {
        var (engine, scene) = TestScene.Create();
        engine.TextSprites.Register("Coin", Emoji("Coin", 32, 32));
        var root = scene.CreateRoot("Root");
        root.Transform.Stretch();
        // Both texts get a bold font and an outline, so the measurement also covers bold runs and
        // the extra outline strings.
        Text Add(string name, float width)
        {
            var node = root.CreateChild(name);
            node.Transform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 300), new Vector2(width, 400));
            var text = node.AddComponent<Text>();
            text.Font = _fonts.Regular;
            text.BoldFont = _fonts.Bold;
            text.FontSize = Size;
            text.OutlineColor = Color.Black;
            return text;
        }
        var countdown = Add("Countdown", 400);
        var rich = Add("Rich", 260);
        rich.Alignment = TextAlignment.MiddleCenter;
        // A minute of a countdown, and two rich texts that wrap, break an over-long word and change style mid-line.
        var seconds = Enumerable.Range(0, 60).Select(s => string.Create(CultureInfo.InvariantCulture, $"00:29:{59 - s:00}")).ToArray();
        string[] riches =
        [
            "Next <b>energy</b> in <color=#FFEB04FF>00:29:59</color> <sprite=\"Coin\"> collect\nSUPERCALIFRAGILISTICEXPIALIDOCIOUS",
            "Next <b>energy</b> in <color=#FFEB04FF>00:29:58</color> <sprite=\"Coin\"> <size=+6>collect</size>\nfull",
        ];
        var backend = new RecordingRenderBackend(capacity: 4096);
        // One round is 60 frames. Both texts change in each frame, as the rich text alternates
        // between its two sources, so no frame can reuse the previous layout.
        void Round()
        {
            for (var i = 0; i < seconds.Length; i++)
            {
                countdown.Value = seconds[i];
                rich.Value = riches[i % 2];
                engine.Step();
                engine.Draw(backend);
                backend.Clear();
            }
        }
        // An unmeasured round that lets caches and buffers fill with every string used later.
        Round();

        Assert.Equal(0, SteadyAllocations.Measure(Round));

        // The frames did lay the texts out: the countdown as its own string, the rich text over several lines.
        Assert.Same(seconds[^1], Assert.Single(Assert.Single(countdown.Lines).Runs).Text);
        Assert.True(rich.Lines.Count >= 3, Describe(rich));
        // The last index, 59, is odd, so the rich text ends on its second source, the one with
        // 00:29:58.
        Assert.Contains("00:29:58@FFEB04FF", Describe(rich), StringComparison.Ordinal);
        // Every frame of a round clears the backend, so one more draw is needed to have strings to
        // look at.
        engine.Draw(backend);
        Assert.Contains(backend.Strings, s => s.Text == "00:29:00");
    }

    [Fact]
    public void Layout_is_cached_until_something_changes_and_pre_render_runs_before_drawing()
    {
        var (engine, text) = Create("cached text");
        Assert.Equal("cached text", text.Lines[0].PlainText);
        // The count after the first layout. Reading the lines again and assigning an equal value
        // must leave it unchanged.
        var layouts = text.LayoutCount;
        Assert.Equal("cached text", text.Lines[0].PlainText);
        text.Value = "cached text";
        Assert.Equal(layouts, text.LayoutCount);
        text.Transform.SizeDelta = new Vector2(300, 200);
        Assert.Equal("cached text", text.Lines[0].PlainText);
        // The resize costs exactly one more layout.
        Assert.Equal(layouts + 1, text.LayoutCount);

        var backend = new RecordingRenderBackend();
        // Starts at -1 so that a handler that never ran cannot pass for one that ran before
        // anything was drawn, which gives 0.
        var stringsAtPreRender = -1;
        text.PreRender += t =>
        {
            stringsAtPreRender = backend.Strings.Count;
            // Changes the text from inside the event; the same draw must already show the new
            // value.
            t.Value = "changed";
        };
        engine.Draw(backend);
        Assert.Equal(0, stringsAtPreRender);
        Assert.Equal("changed", Assert.Single(backend.Strings).Text);
    }

    [Fact]
    public void Colour_tags_tint_their_runs_and_outline_and_shadow_draw_under_the_characters()
    {
        var (engine, text) = Create("<color=#FF000080>r</color>w");
        text.Color = new Color(1f, 1f, 1f, 0.5f);
        var backend = new RecordingRenderBackend();
        engine.Draw(backend);
        // The tag's alpha is multiplied by that of the text: 128/255 times 0.5 is about 0.25.
        Assert.Equal(new Color(1f, 0f, 0f, (128f / 255f) * 0.5f), backend.Strings[0].Color);
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), backend.Strings[1].Color);

        text.Value = "w";
        text.ShadowColor = Color.Black;
        text.ShadowOffset = new Vector2(3, -3);
        text.OutlineColor = new Color(0f, 0f, 1f);
        text.OutlineWidth = 2f;
        backend.Clear();
        engine.Draw(backend);
        // Ten strings for one character: first the shadow, then eight outline copies, and the
        // character itself last so that it covers them.
        Assert.Equal(10, backend.Strings.Count);
        var main = backend.Strings[^1];
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), main.Color);
        Assert.Equal(main.Origin + new Vector2(3, -3), backend.Strings[0].Origin);
        // The shadow colour is opaque black, yet it is drawn at 0.5 because it fades with the
        // alpha of the text.
        Assert.Equal(new Color(0f, 0f, 0f, 0.5f), backend.Strings[0].Color);
        var outlineOffsets = backend.Strings.GetRange(1, 8).ConvertAll(s => s.Origin - main.Origin);
        Assert.Equal(8, outlineOffsets.Distinct().Count());
        // The larger of the two offsets equals the outline width, so the eight distinct copies lie
        // on the edge of a square reaching 2 units each way from the character.
        Assert.All(outlineOffsets, o => Assert.Equal(2f, MathF.Max(MathF.Abs(o.X), MathF.Abs(o.Y))));
    }

    [Fact]
    public void Without_a_font_nothing_is_drawn_and_sizes_are_zero()
    {
        var (engine, text) = Create("hello");
        text.Font = null;
        Assert.Equal(0f, text.PreferredWidth);
        Assert.Equal(0f, text.PreferredHeight);
        var backend = new RecordingRenderBackend();
        engine.Draw(backend);
        // Checks all recorded commands, not just strings.
        Assert.Empty(backend.Commands);
        // The visible text comes from the markup alone and needs no font.
        Assert.Equal("hello", text.VisibleText);
    }

    [Fact]
    public void A_changed_text_asks_the_layout_to_refit_its_node_in_the_same_frame()
    {
        // Starts at 10 by 10, too small for the text, so the sizes checked below can only come
        // from the fitter.
        var (engine, text) = Create("ab", 10, 10);
        var fitter = text.Node.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        engine.Step();
        Assert.Equal(Measure("ab"), text.Transform.Width, 2);

        text.Value = "a much longer text";
        // A single step has to notice the new text and resize the node.
        engine.Step();
        Assert.Equal(Measure("a much longer text"), text.Transform.Width, 2);
        // One line high: the height must be worked out with the newly fitted width, because at the
        // old width the longer text would wrap and come out taller.
        Assert.Equal(_fonts.Regular.GetFont(Size).LineHeight, text.Transform.Height, 2);
    }
}
