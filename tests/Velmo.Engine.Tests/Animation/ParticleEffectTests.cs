/*
 * Checks particle emission, lifetimes, playback and drawing by stepping an engine and counting
 * live particles. Each test sets up its effect through one helper, which fixes the random seed and
 * attaches the node to the scene last. Time normally comes from engine steps of a known length,
 * and one test also calls Simulate to advance an effect directly. Drawing goes to a QuadRecorder,
 * so the vertices can be compared with hand-worked positions.
 */
using System.Numerics;
using Velmo.Engine.Animation;
using Velmo.Engine.Tests.Core;
using Velmo.Engine.UI;

namespace Velmo.Engine.Tests.Animation;

public sealed class ParticleEffectTests : IDisposable
{
    private readonly GameEngine _engine;
    private readonly Scene _scene;

    public ParticleEffectTests() => (_engine, _scene) = TestScene.Create();

    /// <summary>
    /// Configuration happens while the node is still detached, so every setting is in place before
    /// the effect joins the scene. The fixed seed makes random choices repeat from run to run.
    /// </summary>
    private ParticleEffect NewEffect(Action<ParticleEffect> configure)
    {
        var node = new Node("Fx");
        var fx = node.AddComponent<ParticleEffect>();
        fx.SetSeed(7);
        configure(fx);
        node.SetParent(_scene.CreateRoot("Root"));
        return fx;
    }

    [Fact]
    public void The_pool_never_holds_more_than_the_maximum()
    {
        var fx = NewEffect(f =>
        {
            f.MaxParticles = 50;
            f.EmissionRate = 1000f;
            // The burst alone asks for ten times the maximum, and the rate keeps asking for more
            // on later frames.
            f.Bursts.Add(new ParticleBurst(0f, 500));
            f.Lifetime = FloatRange.Constant(10f);
        });
        var recorder = new QuadRecorder();

        for (var i = 0; i < 120; i++)
        {
            _engine.Step();
            Assert.InRange(fx.ParticleCount, 0, 50);
        }
        fx.Draw(recorder, new DrawContext(fx.Transform.Rect, Matrix3x2.Identity, 1f));

        Assert.Equal(50, fx.ParticleCount);
        Assert.Equal(50, recorder.Count);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_and_a_finished_effect_dies_when_its_particles_do()
    {
        var looping = NewEffect(f =>
        {
            f.EmissionRate = 0f;
            f.Duration = 1f;
            f.Bursts.Add(new ParticleBurst(0f, 3));
            f.Bursts.Add(new ParticleBurst(0.5f, 2));
            // Lifetimes far longer than the 2.2 s run mean no particle dies, so the live count
            // equals the number emitted.
            f.Lifetime = FloatRange.Constant(100f);
        });
        var once = NewEffect(f =>
        {
            f.EmissionRate = 10f;
            f.Loop = false;
            f.Duration = 1f;
            f.Lifetime = FloatRange.Constant(0.5f);
        });

        // Cycles start at 0, 1 and 2 s; bursts at 0.5 s fall in the first two.
        _engine.Step(44, 0.05);
        Assert.Equal((3 * 3) + (2 * 2), looping.ParticleCount);

        // The one-shot emits until 1 s and its last particle dies by about 1.5 s, well before the
        // 2.2 s checked here.
        Assert.False(once.IsPlaying);
        Assert.False(once.IsAlive);
        Assert.Equal(0, once.ParticleCount);
    }

    [Fact]
    public void A_one_shot_effect_stops_emitting_at_its_duration_and_lives_on_until_its_particles_die()
    {
        var fx = NewEffect(f =>
        {
            f.EmissionRate = 20f;
            f.Loop = false;
            f.Duration = 1f;
            f.Lifetime = FloatRange.Constant(0.5f);
        });

        // 21 steps reach 1.05 s, just past the duration. At 20 per second and a 0.5 s lifetime
        // about ten particles are alive, and the range leaves room for those at the edges.
        _engine.Step(21, 0.05);
        Assert.False(fx.IsPlaying);
        Assert.True(fx.IsAlive);
        Assert.InRange(fx.ParticleCount, 8, 11);

        // Another 0.6 s outlasts the 0.5 s lifetime of the youngest particle.
        _engine.Step(12, 0.05);
        Assert.False(fx.IsAlive);

        fx.Play();
        _engine.Step(2, 0.05);
        Assert.True(fx.IsPlaying);
        // Clearing removes the live particles at once, so the effect is dead without a further
        // step.
        fx.Stop(clear: true);
        Assert.False(fx.IsAlive);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_zero_time_scale_freezes_the_effect_unless_it_runs_on_real_time(bool unscaled)
    {
        var fx = NewEffect(f =>
        {
            f.UnscaledTime = unscaled;
            f.EmissionRate = 10f;
            f.Lifetime = FloatRange.Constant(5f);
        });
        _engine.Time.TimeScale = 0f;

        _engine.Step(20, 0.05);

        Assert.Equal(unscaled ? 1f : 0f, fx.Time, 3);
        // 20 steps of 0.05 s are one real second, which at 10 per second gives ten particles, or
        // none when the effect follows the stopped game clock.
        Assert.Equal(unscaled ? 10 : 0, fx.ParticleCount);
    }

    [Fact]
    public void Particles_are_drawn_through_the_node_matrix_with_size_colour_and_group_alpha()
    {
        var fx = NewEffect(f =>
        {
            f.EmissionRate = 0f;
            f.Bursts.Add(new ParticleBurst(0f, 1));
            f.StartSpeed = FloatRange.Constant(100f);
            f.Direction = 0f;
            f.Spread = 0f;
            f.Lifetime = FloatRange.Constant(1f);
            f.StartSize = 10f;
            f.EndSize = 30f;
            f.StartColor = new Color(1f, 0f, 0f, 1f);
            f.EndColor = new Color(0f, 0f, 1f, 0f);
        });
        // The step fires the burst at time 0 and Simulate then adds the half second. The exact
        // positions below hold only if the step itself does not move the new particle.
        _engine.Step();
        fx.Simulate(0.5f);
        var recorder = new QuadRecorder();

        // With this multiplication order a point is scaled by 2 first and then moved by (300,
        // 400).
        fx.Draw(recorder, new DrawContext(fx.Transform.Rect, Matrix3x2.CreateScale(2f) * Matrix3x2.CreateTranslation(300, 400), 0.5f));

        Assert.Equal(1, recorder.Count);
        var q = recorder[0];
        // Half a second at 100 units/s to the right, half-way from size 10 to 30, scaled by 2.
        Assert.Equal(new Vector2(300 + (2 * (50 - 10)), 400 - 20), q.Bl.Position);
        Assert.Equal(new Vector2(300 + (2 * (50 + 10)), 400 + 20), q.Tr.Position);
        // Half-way between the two colours is (0.5, 0, 0.5, 0.5), and the group alpha of 0.5
        // halves the last value to 0.25.
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 0.25f), q.Bl.Color);
        Assert.Equal("particle-dot", q.Texture!.Name);
    }

    public void Dispose() => _engine.Dispose();
}
