/*
 * Measures the bytes allocated by one frame of work in four engine areas and requires zero. Build
 * prepares the scene for the chosen area and returns a delegate that performs a single frame. The
 * test runs that delegate 600 times to let caches and pools fill, then measures 200 more runs. The
 * delegates call the components directly and do not step the engine, so the figure covers the
 * chosen path and not a whole frame.
 */
using System.Numerics;
using Velmo.Engine.Animation;
using Velmo.Engine.Audio;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tests.Core;
using Velmo.Engine.UI;

namespace Velmo.Engine.Tests.Animation;

/// <summary>The per-frame paths of animation, particles and audio allocate nothing once they are warmed up.</summary>
public sealed class SteadyStateAllocationTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly GameEngine _engine;
    private readonly Scene _scene;

    public SteadyStateAllocationTests() => (_engine, _scene) = TestScene.Create();

    [Theory]
    [InlineData("particles")]
    [InlineData("animator")]
    [InlineData("skeleton")]
    [InlineData("audio")]
    public void A_steady_frame_allocates_zero_bytes(string path)
    {
        // Setup, including the delegate and what it captures, allocates freely here because it
        // lies outside the measured block.
        var frame = Build(path);
        // 600 frames are ten seconds of simulated time: five cycles of the particle effect and six
        // state switches of the animator.
        for (var i = 0; i < 600; i++)
        {
            frame();
        }

        var allocated = SteadyAllocations.Measure(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                frame();
            }
        });

        // An exact zero is needed, since even one small object per frame would grow into garbage
        // collection pauses during play.
        Assert.Equal(0, allocated);
    }

    private Action Build(string path)
    {
        // The recorder's array is created once and refilled after each Clear, so recording adds no
        // allocations of its own.
        var recorder = new QuadRecorder();
        var root = _scene.CreateRoot("Root");
        switch (path)
        {
            case "particles":
            {
                var fx = root.AddComponent<ParticleEffect>();
                // At 120 per second and at most 1.5 s of life, plus a burst of 20, about 200
                // particles can be alive. The pool therefore stays below its limit and keeps both
                // emitting and retiring.
                fx.MaxParticles = 300;
                fx.EmissionRate = 120f;
                fx.Duration = 2f;
                fx.Bursts.Add(new ParticleBurst(0.5f, 20));
                fx.Lifetime = new FloatRange(0.5f, 1.5f);
                fx.Gravity = new Vector2(0, -300);
                fx.RotationSpeed = new FloatRange(-90, 90);
                fx.Spread = 120f;
                var context = new DrawContext(fx.Transform.Rect, Matrix3x2.CreateTranslation(540, 960), 1f);
                return () =>
                {
                    fx.Simulate(Dt);
                    recorder.Clear();
                    fx.Draw(recorder, context);
                };
            }
            case "animator":
            {
                root.AddComponent<CanvasGroup>();
                var child = root.CreateChild("Icon");
                // This is the one component added to Icon, and the clip's GraphicColorA curve
                // relies on it for a colour to drive.
                child.AddComponent<SkeletonAnimation>();
                var clip = new AnimationClip("bounce", 1f, loop: true)
                    .SetCurve("Icon", AnimatedProperty.LocalScaleX, AnimationCurve.EaseInOut(0, 1, 1, 2))
                    .SetCurve("Icon", AnimatedProperty.AnchoredPositionY, AnimationCurve.Linear(0, 0, 1, 50))
                    .SetCurve("Icon", AnimatedProperty.GraphicColorA, AnimationCurve.Linear(0, 1, 1, 0))
                    .SetCurve(string.Empty, AnimatedProperty.CanvasGroupAlpha, AnimationCurve.Linear(0, 0, 1, 1));
                var other = new AnimationClip("other", 0.5f, loop: true).SetCurve("Icon", AnimatedProperty.RotationZ, AnimationCurve.Linear(0, 0, 0.5f, 90));
                var controller = new AnimatorController();
                controller.AddBool("Alt");
                var a = controller.AddState("A", clip);
                var b = controller.AddState("B", other);
                a.AddTransition(b).AddCondition(AnimatorConditionMode.If, "Alt");
                // If and IfNot on the same flag make the states alternate, so each flip of Alt
                // causes one switch.
                b.AddTransition(a).AddCondition(AnimatorConditionMode.IfNot, "Alt");
                var animator = root.AddComponent<Animator>();
                animator.Controller = controller;
                var n = 0;
                return () =>
                {
                    // Switch states now and then: both states' targets are found once, then reused.
                    if (++n % 90 == 0)
                    {
                        animator.SetBool("Alt", !animator.GetBool("Alt"));
                    }
                    animator.Advance(Dt);
                    // Reading the state info is part of the path under test, because game code may
                    // poll it each frame.
                    _ = animator.GetCurrentState().NormalizedTime;
                };
            }
            case "skeleton":
            {
                var frames = new[] { Sprite.FromTexture(Texture.Solid("a", 2, 2, Color.White)), Sprite.FromTexture(Texture.Solid("b", 2, 2, Color.White)) };
                var skeleton = root.AddComponent<SkeletonAnimation>();
                skeleton.AddClip(new SkeletonClip("idle", 0.4f, frames));
                var entry = skeleton.AnimationState.SetAnimation(0, "idle", true);
                var completions = 0;
                // A subscriber makes the completion event do real work. The 0.4 s loop completes
                // about every 24 frames, several times within the measurement.
                entry.Complete += _ => completions++;
                var context = new DrawContext(skeleton.Transform.Rect, Matrix3x2.Identity, 1f);
                return () =>
                {
                    skeleton.Advance(Dt);
                    recorder.Clear();
                    skeleton.Draw(recorder, context);
                };
            }
            // Serves the "audio" row, and any other name would end up here as well.
            default:
            {
                var clip = new AudioClip("loop", 1, 1000, new short[1000]);
                // Ten samples at 1000 per second last 10 ms, against one second for the looping
                // clip. The odd-numbered sources are thus short one-shots and the even ones keep
                // playing.
                var blip = new AudioClip("blip", 1, 1000, new short[10]);
                var sources = new AudioSource[8];
                for (var i = 0; i < sources.Length; i++)
                {
                    sources[i] = root.CreateChild($"S{i}").AddComponent<AudioSource>();
                    sources[i].Clip = i % 2 == 0 ? clip : blip;
                    sources[i].Loop = i % 2 == 0;
                    sources[i].OutputGroup = _engine.Audio.Mixer.GetGroup(AudioMixer.MusicGroupName);
                    sources[i].Play();
                }
                // The group is looked up once, so the lookup is not part of the measured frame.
                var group = _engine.Audio.Mixer.GetGroup(AudioMixer.MusicGroupName)!;
                var time = 0.0;
                return () =>
                {
                    time += Dt;
                    // The volume swings between 0 and 1 and changes on each frame, which keeps the
                    // mixer from seeing a constant value.
                    group.Volume = (float)(0.5 + (0.5 * Math.Sin(time)));
                    _engine.Audio.Backend.Update(time);
                    _engine.Audio.PostLateUpdate();
                    // Source 1 is one of the one-shots, so this polls a sound that is due to end
                    // long before the measurement.
                    _ = sources[1].IsPlaying;
                };
            }
        }
    }

    public void Dispose() => _engine.Dispose();
}
