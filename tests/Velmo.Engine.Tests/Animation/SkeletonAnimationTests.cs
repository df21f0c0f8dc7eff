/*
 * Exercises the SkeletonAnimation component through a real engine and checks when its clips
 * complete, which clip is current and which frame it draws. The constructor builds an engine, a
 * scene and a "Boss" node carrying two clips; xUnit creates a new instance for each test case, so
 * time scales set in one case cannot reach another. A typical test sets a clip on track 0, steps
 * the engine in frames of 0.05 s and then reads the track entry, the events or the recorded quads.
 * The clip source test builds a second node of its own and also goes through the engine's asset
 * database.
 */
using System.Numerics;
using Velmo.Engine.Animation;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tests.Core;
using Velmo.Engine.UI;

namespace Velmo.Engine.Tests.Animation;

public sealed class SkeletonAnimationTests : IDisposable
{
    private readonly GameEngine _engine;
    private readonly SkeletonAnimation _boss;
    private readonly Sprite[] _frames;

    public SkeletonAnimationTests()
    {
        Scene scene;
        (_engine, scene) = TestScene.Create();
        // Three frames share the 1.2 s clip, 0.4 s each, so 0.5 s falls in f1 and 1.0 s in f2.
        _frames = [Frame("f0"), Frame("f1"), Frame("f2")];
        _boss = scene.CreateRoot("Boss").AddComponent<SkeletonAnimation>();
        _boss.AddClip(new SkeletonClip("boss", 1.2f, _frames)).AddClip(new SkeletonClip("boss_defeated", 0.5f, [Frame("d0")]));
    }

    private static Sprite Frame(string name) => Sprite.FromTexture(Texture.Solid(name, 2, 2, Color.White));

    /// <summary>
    /// Clip time advances by the product of the three scales. At view scale 2 the 1.2 s clip ends
    /// after 0.6 s, so 0.65 s gives one completion and 0.55 s none; looping at state scale 0.5, 2.5
    /// s is 1.25 s of clip time and gives one. The times sit a frame away from the end, so float
    /// rounding cannot decide a case.
    /// </summary>
    [Theory]
    // loop, view time scale, state time scale, engine time scale, seconds run, completions expected
    [InlineData(false, 1f, 1f, 1f, 1.25, 1)]
    [InlineData(false, 1f, 1f, 1f, 1.15, 0)]
    [InlineData(false, 2f, 1f, 1f, 0.65, 1)]
    [InlineData(false, 2f, 1f, 1f, 0.55, 0)]
    [InlineData(false, 1f, 0f, 1f, 5.0, 0)]
    [InlineData(false, 1f, 1f, 0f, 5.0, 0)]
    [InlineData(false, 1f, 1f, 1f, 5.0, 1)]
    [InlineData(true, 1f, 1f, 1f, 2.5, 2)]
    [InlineData(true, 1f, 0.5f, 1f, 2.5, 1)]
    public void Completion_comes_after_the_duration_divided_by_the_time_scales(bool loop, float viewScale, float stateScale, float engineScale, double seconds, int expected)
    {
        _boss.TimeScale = viewScale;
        _boss.AnimationState.TimeScale = stateScale;
        _engine.Time.TimeScale = engineScale;
        var entry = _boss.AnimationState.SetAnimation(0, "boss", loop);
        var fromEntry = 0;
        var fromState = new List<TrackEntry>();
        entry.Complete += _ => fromEntry++;
        _boss.AnimationState.Complete += fromState.Add;

        // Rounding matters because a quotient just under a whole number would lose a frame in the
        // bare cast.
        _engine.Step((int)Math.Round(seconds / 0.05), 0.05);

        Assert.Equal(expected, fromEntry);
        Assert.Equal(expected, fromState.Count);
        Assert.All(fromState, e => Assert.Same(entry, e));
        Assert.Equal(("boss", 1.2f), (entry.Animation.Name, entry.Animation.Duration));
        // A finished clip stays current on its track, and a loop keeps the same entry through its
        // repeats.
        Assert.Same(entry, _boss.AnimationState.GetCurrent(0));
    }

    [Fact]
    public void A_completion_handler_can_start_the_next_clip()
    {
        var first = _boss.AnimationState.SetAnimation(0, "boss", false);
        // The track is replaced from inside its own completion event. The 30 steps make 1.5 s: the
        // first clip ends at 1.2 s, which leaves the second about 0.3 s into its 0.5 s.
        first.Complete += _ => _boss.AnimationState.SetAnimation(0, "boss_defeated", false);

        _engine.Step(30, 0.05);

        Assert.Equal("boss_defeated", _boss.AnimationState.GetCurrent(0)!.Animation.Name);
        Assert.True(first.IsComplete);
    }

    [Fact]
    public void Unknown_clip_names_and_other_tracks_give_clear_errors()
    {
        var error = Assert.Throws<ArgumentException>(() => _boss.AnimationState.SetAnimation(0, "boss_won", false));
        Assert.Contains("boss_won", error.Message, StringComparison.Ordinal);
        Assert.Contains("boss, boss_defeated", error.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentOutOfRangeException>(() => _boss.AnimationState.SetAnimation(1, "boss", false));
        // Neither rejected call may leave an entry behind on track 0.
        Assert.Null(_boss.AnimationState.GetCurrent(0));
    }

    [Theory]
    [InlineData(0.0, "f0")]
    [InlineData(0.5, "f1")]
    [InlineData(1.0, "f2")]
    [InlineData(3.0, "f2")]
    public void Draws_the_frame_of_the_current_time_over_its_rectangle(double seconds, string frame)
    {
        _boss.Transform.SizeDelta = new Vector2(200, 100);
        _boss.AnimationState.SetAnimation(0, "boss", false);
        _engine.Step((int)Math.Round(seconds / 0.05), 0.05);
        var recorder = new QuadRecorder();

        _boss.Draw(recorder, new DrawContext(_boss.Transform.Rect, Matrix3x2.CreateTranslation(500, 800), 0.5f));

        Assert.Equal(1, recorder.Count);
        Assert.Equal(frame, recorder[0].Texture!.Name);
        Assert.Equal(new Vector2(400, 750), recorder[0].Bl.Position);
        // The 200 by 100 rectangle is centred on the translation (500, 800), hence corners 100 and
        // 50 units either side of it. The context's opacity of 0.5 ends up in the vertex alpha.
        Assert.Equal(new Vector2(600, 850), recorder[0].Tr.Position);
        Assert.Equal(0.5f, recorder[0].Bl.Color.A);
    }

    [Fact]
    public void A_clip_source_holds_its_frames_only_from_its_load_to_its_release_and_names_a_missing_frame()
    {
        _engine.Assets.RegisterAsset("boss/f0", Frame("f0"));
        _engine.Assets.RegisterAsset("boss/f1", Frame("f1"));
        var node = _engine.Scenes.ActiveScene!.CreateRoot("Intro");
        // The node is inactive while the source's name and frame keys are filled in, so they are
        // in place when activation makes the clip findable.
        node.SetActive(false);
        var animation = node.AddComponent<SkeletonAnimation>();
        var source = node.AddComponent<SkeletonClipSource>();
        source._name = "intro";
        source._frames = ["boss/f0", "boss/f1"];
        node.SetActive(true);
        var clip = animation.FindClip("intro")!;

        Assert.Null(clip.FrameAt(0f));
        Assert.Equal(0, _engine.Assets.GetReferenceCount<Sprite>("boss/f0"));
        // Started on the logic thread, as components run.
        Task? load = null;
        _engine.Tasks.Post(() =>
        {
            load = source.LoadFramesAsync();
            // A second call during the load must return the same task; a separate load could take
            // a second reference, and the count below has to be 1.
            Assert.Same(load, source.LoadFramesAsync());
        });
        // The posted action runs on a later frame, so load is still null at first and the
        // condition counts that as unfinished.
        Velmo.Engine.Tests.Assets.FramePump.Until(_engine, () => load is { IsCompleted: true });
        Assert.True(load!.IsCompletedSuccessfully);
        Assert.True(source.IsLoaded);
        Assert.Equal(["f0", "f1"], clip.Frames.Select(f => f.Texture.Name));
        Assert.Equal(1, _engine.Assets.GetReferenceCount<Sprite>("boss/f1"));

        source.ReleaseFrames();
        Assert.Null(clip.FrameAt(0f));
        Assert.Equal(0, _engine.Assets.GetReferenceCount<Sprite>("boss/f0"));

        source._frames = ["boss/f0", "boss/nowhere"];
        // A missing frame is reported with its zero-based index in the array and its key.
        Assert.Equal([(1, "boss/nowhere")], source.MissingFrames());
    }

    public void Dispose() => _engine.Dispose();
}
