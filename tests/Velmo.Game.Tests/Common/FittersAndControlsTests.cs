/*
 * Builds small UI trees in a headless host and checks the rules of the game's own controls:
 * tinting a control's whole subtree, safe-area anchors, fitting in a parent, a sliced background
 * sized to its contents, grid staggering and the cut-out mask. ViewFixture.Create serves the
 * simpler cases. Tests that need a screen size or recorded drawing register a scene with the host
 * themselves, load it and step a frame before reading the nodes.
 */
using System.Numerics;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Game.Tests.Backend;

namespace Velmo.Game.Tests.Common;

/// <summary>Grey-out controls, the safe-area and size fitters, the staggered grid rule and the cut-out mask.</summary>
public sealed class FittersAndControlsTests
{
    /// <summary>
    /// The font file is read on first use and then shared, so tests that measure no text do not
    /// touch the content folder.
    /// </summary>
    private static readonly Lazy<Font> Nunito = new(() =>
        new Font("Nunito", File.ReadAllBytes(Path.Combine(TestContent.Root(), "fonts", "Nunito_700Bold.ttf"))));

    [Theory]
    [InlineData("button")]
    [InlineData("toggle")]
    public void Switching_an_extended_control_tints_every_graphic_under_it_at_once(string kind)
    {
        Selectable? control = null;
        var graphics = new List<Graphic>();
        using var host = ViewFixture.Create(root =>
        {
            var node = root.CreateChild("Control");
            graphics.Add(node.AddComponent<Image>());
            graphics.Add(node.CreateChild("Label").AddComponent<Text>());
            var icon = node.CreateChild("Icon");
            graphics.Add(icon.CreateChild("Picture").AddComponent<Image>());
            var hidden = node.CreateChild("Hidden");
            // The inactive branch and the nested picture show that the tint reaches deeper levels
            // and graphics that are switched off.
            hidden.SetActive(false);
            graphics.Add(hidden.AddComponent<Image>());
            control = kind == "button" ? node.AddComponent<ExtendedButton>() : node.AddComponent<ExtendedToggle>();
            control.DisabledColor = new Color(0.5f, 0.5f, 0.5f, 0.6f);
            // A fade of half a second would leave the tint partway. No frame is stepped before the
            // checks below, so the colour has to change at once in spite of this setting.
            control.FadeDuration = 0.5f;
        });
        // Set through the interface and read back through both types, so the two views of the
        // state cannot drift apart.
        var extended = (IExtendedUI)control!;

        extended.Interactable = false;
        Assert.False(extended.Interactable);
        Assert.False(control!.Interactable);
        Assert.All(graphics, g => Assert.Equal(control.DisabledColor, g.TintColor));

        extended.Interactable = true;
        Assert.True(control.Interactable);
        Assert.All(graphics, g => Assert.Equal(control.NormalColor, g.TintColor));
        Assert.Empty(host.UnobservedErrors);
    }

    [Fact]
    public void A_button_made_non_interactable_before_it_wakes_greys_out_the_parts_added_after()
    {
        ExtendedButton? button = null;
        Text? label = null;
        using var host = ViewFixture.Create(root =>
        {
            var node = root.CreateChild("Control");
            node.AddComponent<Image>();
            button = node.AddComponent<ExtendedButton>();
            // The label does not exist yet, so setting the flag cannot tint it. The grey has to be
            // applied later, when the control wakes with its children in place.
            button.Interactable = false;
            label = node.CreateChild("Label").AddComponent<Text>();
        });
        Assert.Equal(button!.DisabledColor, label!.TintColor);
    }

    /// <summary>
    /// The lower anchor is the area's origin divided by the screen size, the upper one its origin
    /// plus size divided by the same. In the first row that is 60 / 2340 = 0.025641 and (60 + 2190)
    /// / 2340 = 0.961538.
    /// </summary>
    [Theory]
    // A notched phone: 1080x2340 pixels, 90 px cut off at the top and 60 at the bottom.
    [InlineData(1080f, 2340f, 0f, 60f, 1080f, 2190f, 0f, 0.025641f, 1f, 0.961538f)]
    // A landscape notch on the left.
    [InlineData(2400f, 1080f, 120f, 0f, 2280f, 1080f, 0.05f, 0f, 1f, 1f)]
    // No notch: the whole canvas.
    [InlineData(1080f, 1920f, 0f, 0f, 1080f, 1920f, 0f, 0f, 1f, 1f)]
    public void The_safe_area_rectangles_take_the_safe_area_as_their_anchors(float screenW, float screenH, float x, float y, float w, float h, float minX, float minY, float maxX, float maxY)
    {
        RectTransform? content = null, other = null;
        var host = new Velmo.Engine.Hosting.HeadlessHost();
        using (host)
        {
            host.Engine.ScreenSize = new Vector2(screenW, screenH);
            host.Engine.SafeArea = new Rect(x, y, w, h);
            host.Engine.Scenes.Register(0, "Safe", scene =>
            {
                var root = scene.CreateRoot("Canvas");
                root.AddComponent<Canvas>();
                root.Transform.Stretch();
                content = root.CreateChild("Content").Transform.Stretch();
                other = root.CreateChild("Other").Transform.Stretch();
                root.AddComponent<CanvasSafeArea>()._safeAreas = [content];
            });
            host.Engine.Scenes.LoadScene(0);
            host.Step();

            Assert.Equal(minX, content!.AnchorMin.X, 4);
            Assert.Equal(minY, content.AnchorMin.Y, 4);
            Assert.Equal(maxX, content.AnchorMax.X, 4);
            Assert.Equal(maxY, content.AnchorMax.Y, 4);
            // Not listed in _safeAreas, so it must keep its full stretch.
            Assert.Equal(Vector2.Zero, other!.AnchorMin);
            Assert.Equal(Vector2.One, other.AnchorMax);
        }
    }

    /// <summary>
    /// The scale is the smaller of the two ratios of parent to own size. In the first row 400 / 200
    /// = 2 and 300 / 200 = 1.5, so 1.5 wins; in the second 400 / 800 = 0.5 wins over 1.5.
    /// </summary>
    [Theory]
    [InlineData(400f, 300f, 200f, 200f, 1.5f)]
    [InlineData(400f, 300f, 800f, 200f, 0.5f)]
    [InlineData(100f, 100f, 100f, 100f, 1f)]
    public void Fit_in_parent_scales_uniformly_by_the_tighter_side_each_time_it_is_shown(float parentW, float parentH, float ownW, float ownH, float scale)
    {
        Node? parent = null, child = null;
        using var host = ViewFixture.Create(root =>
        {
            parent = ViewFixture.Box(root, "Frame", 0, 0, parentW, parentH);
            child = parent.CreateChild("Picture");
            child.Transform.SizeDelta = new Vector2(ownW, ownH);
            child.AddComponent<FitInParentWithScale>();
        });
        Assert.Equal(new Vector3(scale, scale, 1f), child!.Transform.LocalScale);

        // Shown again in a frame twice as wide and high: the remembered own size is fitted anew.
        child.SetActive(false);
        // Resized while the child is hidden, so the new fit has to come from showing it. The first
        // row goes from 1.5 to 3; measuring the child with its old scale included would give only
        // 2.
        parent!.Transform.SizeDelta = new Vector2(parentW * 2, parentH * 2);
        child.SetActive(true);
        Assert.Equal(new Vector3(scale * 2, scale * 2, 1f), child.Transform.LocalScale);
    }

    [Fact]
    public void The_sliced_sprite_spans_its_icons_and_labels_and_follows_a_label_before_it_draws()
    {
        var icon = new Sprite("coin", new Texture("coin", 48, 40, new byte[48 * 40 * 4]));
        SpriteRenderer? pill = null;
        Text? label = null;
        Node? hiddenIcon = null;
        using var host = new Velmo.Engine.Hosting.HeadlessHost(new Velmo.Engine.Hosting.HeadlessHostOptions { RecordDrawing = true });
        host.Engine.Scenes.Register(0, "Pill", scene =>
        {
            var root = scene.CreateRoot("Canvas");
            root.AddComponent<Canvas>();
            root.Transform.Stretch();
            var row = root.CreateChild("Row");
            pill = row.AddComponent<SpriteRenderer>();
            pill.DrawMode = SpriteDrawMode.Sliced;
            // The width of 10 is far from any fitted value, so a fitter that did not run is
            // noticed. The height must stay at 64.
            pill.Size = new Vector2(10f, 64f);
            pill.Sprite = icon;
            row.CreateChild("Coin").AddComponent<SpriteRenderer>().Sprite = icon;
            hiddenIcon = row.CreateChild("Extra");
            hiddenIcon.AddComponent<SpriteRenderer>().Sprite = icon;
            hiddenIcon.SetActive(false);
            var labelNode = row.CreateChild("Count");
            // At half scale the label takes up only half its preferred width, which the fitter has
            // to allow for.
            labelNode.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
            label = labelNode.AddComponent<Text>();
            label.Font = Nunito.Value;
            label.FontSize = 40f;
            label.Value = "12";
            var fitter = row.AddComponent<SpriteRendererWidthFitter>();
            fitter.slicedSpriteRenderer = pill;
            fitter.borderX = 30f;
        });
        host.Engine.Scenes.LoadScene(0);
        host.Step();
        // The coin's 48, half the label's preferred width and borderX once; the hidden icon is
        // left out. The label is measured anew on each call, so the sum follows its text.
        float Expected() => 48f + (label!.PreferredWidth * 0.5f) + 30f;
        Assert.Equal(Expected(), pill!.Size.X, 3);
        Assert.Equal(64f, pill.Size.Y);

        // A longer label: the pill is refitted when the text draws, without anyone asking.
        var before = pill.Size.X;
        label!.Value = "12 345";
        host.Step();
        // Makes sure the longer text really widened the pill, which a match with the formula alone
        // would not show.
        Assert.True(pill.Size.X > before);
        Assert.Equal(Expected(), pill.Size.X, 3);

        // A hidden icon shown again is counted once the row's children change.
        hiddenIcon!.SetActive(true);
        // No frame is stepped here, so the refit happens within SetActive. The second icon adds
        // its own 48.
        Assert.Equal(Expected() + 48f, pill.Size.X, 3);
    }

    /// <summary>
    /// A cell is staggered when its distance from the last one is odd. Of four cells the last is 3,
    /// so 2 and 0 are staggered; of five it is 4, so 3 and 1 are; a single cell never is.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 0, 2 })]
    [InlineData(5, new[] { 1, 3 })]
    [InlineData(1, new int[0])]
    public void Every_other_grid_cell_counted_from_the_last_is_staggered(int cells, int[] staggered)
    {
        var nodes = new List<Node>();
        using var host = ViewFixture.Create(root =>
        {
            var grid = root.CreateChild("Grid");
            for (var i = 0; i < cells; i++)
            {
                nodes.Add(grid.CreateChild($"Cell{i}"));
            }
        });
        Assert.Equal(staggered, nodes.Where(IGridOffset.IsStaggered).Select(n => n.SiblingIndex).ToArray());

        // Cell does not define ApplyOffset itself; the body comes from the interface, so it can
        // only be called through a variable of type IGridOffset.
        IGridOffset cell = new Cell(nodes[0].Transform, -120);
        nodes[0].Transform.AnchoredPosition = new Vector2(35f, 10f);
        cell.ApplyOffset();
        // The offset replaces Y rather than being added to it, and X stays: (35, 10) becomes (35,
        // -120).
        Assert.Equal(new Vector2(35f, -120f), nodes[0].Transform.AnchoredPosition);
    }

    [Fact]
    public void The_cut_out_paints_outside_the_mask_it_sits_under()
    {
        using var host = ViewFixture.Create(root => root.CreateChild("Cover").AddComponent<CutoutMaskUI>());
        // Looked up by its base type, so code that asks the node for an Image gets the cut-out.
        var cover = host.Find("Cover").GetComponent<Image>();
        Assert.IsType<CutoutMaskUI>(cover);
        Assert.True(cover!.DrawsOutsideMask);
    }

    /// <summary>
    /// The smallest IGridOffset: it supplies the two values and leaves the behaviour to the
    /// interface.
    /// </summary>
    private sealed record Cell(RectTransform Content, int Offset) : IGridOffset;
}
