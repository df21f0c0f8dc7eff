/*
 * Tests the tutorial panel by itself, without the game around it: each test gets a fresh headless
 * host with one panel built from its shipped template, calls the panel and steps frames to see it
 * move. Animation and anchor following happen as frames pass, so positions are read after a step,
 * and start values before the first one. The tests with anchors also use TutorialManager, whose
 * points are static, and therefore reset it both before and after.
 */
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.Hosting;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Game.Tests.Backend;
using Velmo.Game.Tests.Common;
using Velmo.TutorialModule;

namespace Velmo.Game.Tests.Tutorial;

/// <summary>The shipped tutorial panel: the bubble's show, the arrow's bob and travel, the highlight's hole.</summary>
public sealed class TutorialPanelTests : IDisposable
{
    /// <summary>
    /// Owned by the test object and disposed with it. xUnit makes a new object for each case, so no
    /// panel state carries over.
    /// </summary>
    private readonly HeadlessHost _host;
    private readonly TutorialPanelView _panel;

    public TutorialPanelTests()
    {
        Node? root = null;
        // The callback hands over the root node while Create runs, which is why root can be used
        // with "!" on the next line.
        _host = ViewFixture.Create(r => root = r, new HeadlessHostOptions { ContentRoot = TestContent.Root() });
        _panel = _host.Engine.Views.Instantiate(TutorialPanelView.TemplateKey, root!).GetComponent<TutorialPanelView>()!;
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_panel_starts_with_everything_hidden_and_one_girl_speaks_at_a_time()
    {
        Assert.False(_panel.IsBackgroundShown);
        Assert.False(_panel.GirlLeft.IsShown || _panel.GirlRight.IsShown || _panel.Arrow.IsShown || _panel.MaskArea.IsShown);

        _panel.ShowGirl(isLeft: true, GuideExpression.Cheering);
        // ShowBubble names no side: the text goes to the girl shown last, so ShowGirl has to come
        // first.
        _panel.ShowBubble("HELLO");
        Assert.True(_panel.GirlLeft.IsShown);
        Assert.Equal("HELLO", _panel.ShownHint);
        Assert.Equal("art/guides/juno_cheering", _panel.GirlLeft._figure!.Sprite!.Name);

        // No expression is given, and the figure checked below is the neutral one. Showing the
        // right girl must also hide the left one, so no separate hide call is made.
        _panel.ShowGirl(isLeft: false);
        _panel.ShowBubble("BYE");
        Assert.False(_panel.GirlLeft.IsShown);
        Assert.True(_panel.GirlRight.IsShown);
        Assert.Equal("art/guides/kiki_neutral", _panel.GirlRight._figure!.Sprite!.Name);

        // Background and arrow are switched on so that HideAll has more to clear than the girl.
        _panel.ShowBackground(true);
        _panel.ArrowToPoint(new Vector2(500, 500), ArrowDirection.Down, world: true);
        _panel.HideAll();
        Assert.False(_panel.IsBackgroundShown || _panel.GirlRight.IsShown || _panel.Arrow.IsShown || _panel.MaskArea.IsShown);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.4f)]
    public void The_background_turns_black_with_the_opacity_asked_for_and_gets_its_own_tint_back_once_hidden(float alpha)
    {
        var image = _panel.Background!.Node.GetComponent<Image>()!;
        // The tint from the template is read before anything changes it, as it is what hiding must
        // bring back.
        var own = image.Color;
        _panel.SetBackgroundAlpha(alpha);
        _panel.ShowBackground(true);
        // The colour is replaced, not blended with the tint. An alpha of 0 gives fully clear
        // black, which still counts as a value asked for.
        Assert.Equal(Color.Black.WithAlpha(alpha), image.Color);

        _panel.HideBackground();
        Assert.Equal(own, image.Color);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void The_bubble_grows_to_full_size_in_a_fifth_of_a_second_keeping_its_mirroring(float mirror)
    {
        var girl = _panel.GirlRight;
        var bubble = girl._bubble!;
        // Mirroring is a negative X scale, so the growth has to run from -0.01 to -1 in the
        // mirrored case and must not pass through a positive value.
        bubble.Transform.LocalScale = new Vector3(mirror, 1f, 1f);
        girl.Show();
        // The first entry is the scale right after Show, before any frame, so seen.Count - 1 is
        // the number of frames the growth took.
        var seen = new List<Vector3> { bubble.Transform.LocalScale };
        // The limit of 30 frames ends the loop if the animation never stops; the assertion after
        // it then fails instead of the test hanging.
        for (var i = 0; i < 30 && girl.IsAnimating; i++)
        {
            _host.Step();
            seen.Add(bubble.Transform.LocalScale);
        }
        Assert.False(girl.IsAnimating);
        Assert.Equal(0.01f * mirror, seen[0].X, 3);
        Assert.All(seen, s => Assert.Equal(Math.Sign(mirror), Math.Sign(s.X)));
        Assert.All(seen, s => Assert.True(s.Y > 0));
        Assert.Equal(new Vector3(mirror, 1f, 1f), bubble.Transform.LocalScale);
        // 0.2 s at the host's frame step.
        Assert.InRange(seen.Count - 1, (int)Math.Floor(TutorialBubbleView.BUBBLE_SHOW_DURATION / _host.FrameStep), (int)Math.Ceiling(TutorialBubbleView.BUBBLE_SHOW_DURATION / _host.FrameStep) + 1);
    }

    [Theory]
    [InlineData(ArrowDirection.Down, false, 0f)]
    [InlineData(ArrowDirection.Up, false, 180f)]
    [InlineData(ArrowDirection.Left, true, 270f)]
    [InlineData(ArrowDirection.Right, true, 90f)]
    public void The_arrow_turns_to_its_direction_and_bobs_along_it(ArrowDirection direction, bool sideways, float degrees)
    {
        _panel.ArrowToPoint(new Vector2(540, 960), direction, world: true);
        var pointer = _panel.Arrow._arrow!;
        Assert.Equal(degrees, pointer.Transform.LocalEulerAngles.Z);
        // Read before the first frame, so it is the resting place from which the bob is measured.
        var start = pointer.Transform.AnchoredPosition;
        var xs = new List<float>();
        var ys = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            _host.Step();
            xs.Add(pointer.Transform.AnchoredPosition.X - start.X);
            ys.Add(pointer.Transform.AnchoredPosition.Y - start.Y);
        }
        var amplitude = _panel.Arrow._amplitude;
        // Up and down arrows bob in Y, left and right ones in X; the other axis must stay still.
        var along = sideways ? xs : ys;
        var across = sideways ? ys : xs;
        Assert.All(across, d => Assert.Equal(0f, d, 3));
        // Frames sample the bob and can miss its exact peak, hence the 80% floor. With an
        // amplitude of 10 the highest offset must lie between 8 and 10.01, the lowest between
        // -10.01 and -8, so it swings to both sides.
        Assert.InRange(along.Max(), amplitude * 0.8f, amplitude + 0.01f);
        Assert.InRange(along.Min(), -amplitude - 0.01f, -amplitude * 0.8f);
        // The arrow stands on its shadow's point plus the offset before it bobs.
        Assert.Equal(_panel.Arrow._shadow!.Transform.AnchoredPosition + _panel.Arrow._shadowOffset, start);
    }

    [Fact]
    public void The_arrow_travels_between_two_points_every_four_thirds_of_a_second_and_jumps_back()
    {
        var from = new Vector2(200, 400);
        var to = new Vector2(800, 400);
        _panel.ArrowBetweenPoints(from, to);
        var xs = new List<float>();
        // TRAVEL_SPEED counts trips a second, so 2 / speed is the time for two trips. At 0.75
        // trips a second and 60 frames a second that makes 2 / 0.75 * 60 = 160 frames.
        var frames = (int)Math.Round(2 / TutorialArrowView.TRAVEL_SPEED / _host.FrameStep);
        for (var i = 0; i < frames; i++)
        {
            _host.Step();
            xs.Add(_panel.Arrow.Transform.Position.X);
        }
        Assert.All(xs, x => Assert.InRange(x, from.X - 0.01f, to.X + 0.01f));
        // Two trips: the position falls back to the start once, between them.
        var jumps = xs.Zip(xs.Skip(1)).Count(p => p.Second < p.First - 100);
        // Only a fall of more than 100 between neighbouring frames counts as a jump, far less than
        // the 600 of the whole way, and steps forward never count.
        Assert.Equal(1, jumps);
    }

    [Fact]
    public void The_highlight_cuts_its_hole_round_an_anchor_and_takes_every_touch_but_those_in_the_hole()
    {
        // The points are process-wide, so any left by an earlier test are cleared before this one
        // registers its own.
        TutorialManager.Reset();
        try
        {
            var target = _panel.Node.Parent!.CreateChild("Target");
            // With both anchors at zero and the pivot in the middle, the position is the centre
            // measured from the canvas corner: this target covers X 200 to 400 and Y 1450 to 1550.
            target.Transform.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(300, 1500), new Vector2(200, 100));
            target.AddComponent<Image>();
            // The target was added after the panel and would lie on top of it. Moving the panel
            // last puts the cover over the target, so that only the hole can let a touch through.
            _panel.Node.SetAsLastSibling();
            TutorialManager.Init([]);
            TutorialManager.RegisterPoint("x", target);
            _panel.MaskAtAnchor("x");
            _panel.ArrowToAnchor("x", ArrowDirection.Down);
            _host.Step();

            var hole = _panel.MaskArea.Hole;
            var padding = _panel.MaskArea._holePadding;
            Assert.Equal(new Vector2(300, 1500), hole.Center);
            // The padding is added on both sides of each axis: a padding of 10 would turn 200 by
            // 100 into 220 by 120.
            Assert.Equal(new Vector2(200 + (2 * padding), 100 + (2 * padding)), hole.Size);
            // A touch in the hole must reach the target itself, while one far outside it ends at
            // the blocker.
            Assert.Same(target, Top(new Vector2(300, 1500)));
            Assert.IsType<TutorialHoleBlocker>(TopGraphic(new Vector2(700, 300)));
            // The cover stays over the whole canvas however far the hole moved.
            var cover = _panel.MaskArea._background!.Transform.WorldBounds;
            Assert.True(cover.XMin <= 0 && cover.YMin <= 0 && cover.XMax >= 1080 && cover.YMax >= 1920, $"the cover spans {cover}");
            // The arrow's tip stands over the anchor's top edge.
            Assert.True(_panel.IsArrowOnAnchor);
            Assert.Equal(300f, _panel.Arrow.Transform.Position.X, 1);
            // 1550 is the target's top edge, its centre at 1500 plus half its height of 100; the
            // arrow keeps its gap above that.
            Assert.Equal(1550f + _panel._arrowGap, _panel.Arrow.Transform.Position.Y, 1);

            // The anchor moves: the hole and the arrow follow; it goes away: both wait hidden.
            target.Transform.AnchoredPosition = new Vector2(600, 900);
            // A single frame must be enough for hole and arrow to catch up, with no new call to
            // the panel.
            _host.Step();
            Assert.Equal(new Vector2(600, 900), _panel.MaskArea.Hole.Center);
            Assert.Equal(600f, _panel.Arrow.Transform.Position.X, 1);
            target.SetActive(false);
            _host.Step();
            Assert.False(_panel.MaskArea.IsShown || _panel.Arrow.IsShown);
            // The anchor's return alone must bring both back, so the panel has to remember its
            // name while they are hidden.
            target.SetActive(true);
            _host.Step();
            Assert.True(_panel.MaskArea.IsShown && _panel.Arrow.IsShown);
        }
        finally
        {
            TutorialManager.Reset();
        }
    }

    [Theory]
    // where the element stands (canvas centre), whether the right girl and her bubble move up out of its way
    [InlineData(300f, 1000f, true)]
    [InlineData(540f, 260f, false)]
    [InlineData(130f, 260f, false)]
    public void A_hint_girl_who_would_cover_the_element_pointed_at_stands_higher_up(float x, float y, bool raised)
    {
        TutorialManager.Reset();
        try
        {
            var target = _panel.Node.Parent!.CreateChild("Target");
            // The element is 400 by 110, so the first row covers X 100 to 500 and Y 945 to 1055,
            // level with the hint, and the other two lie low, at Y 205 to 315.
            target.Transform.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(400, 110));
            TutorialManager.Init([]);
            TutorialManager.RegisterPoint("x", target);
            // Taken before the girl is shown, as the place she must keep when nothing is in her
            // way and return to afterwards.
            var rest = _panel.GirlRight.Transform.AnchoredPosition;
            _panel.ShowGirl(isLeft: false);
            _panel.ShowBubble("LOOK");
            _panel.ArrowToAnchor("x", ArrowDirection.Down);
            _host.Step();
            var moved = _panel.GirlRight.Transform.AnchoredPosition;
            Assert.Equal(raised, moved != rest);
            // She may move only up or down; a sideways shift would fail in each row.
            Assert.Equal(rest.X, moved.X);
            var bubble = _panel.GirlRight._bubble!.Transform.WorldBounds;
            Assert.False(bubble.Overlaps(target.Transform.WorldBounds), "the bubble covers the element");
            Assert.False(_panel.GirlRight.Transform.WorldBounds.Overlaps(target.Transform.WorldBounds), "the girl covers the element");
            // Hiding must also undo the raise, or the next hint would start from the moved place.
            _panel.HideAll();
            _host.Step();
            Assert.Equal(rest, _panel.GirlRight.Transform.AnchoredPosition);
        }
        finally
        {
            TutorialManager.Reset();
        }
    }

    /// <summary>
    /// Gives the node under a point, or null when nothing there takes touches.
    /// </summary>
    private Node? Top(Vector2 point) => TopGraphic(point)?.Node;

    /// <summary>
    /// Asks the canvas as a real touch would, so drawing order and the hole both count. The graphic
    /// itself is returned because the blocker is recognised by its type.
    /// </summary>
    private Graphic? TopGraphic(Vector2 point) => _host.Engine.Canvas.RaycastTop(point, []);
}
