/*
 * Checks the engine's frame-based task scheduler: waits for frames, delays and conditions,
 * cancellation, thread affinity, error reporting and allocations. Work is posted to engine.Tasks
 * and begins during the next step, and its continuations resume as the test steps further frames.
 * The thread that steps the engine acts as the logic thread, so tests compare thread ids with
 * their own. Time moves only by stepping, which makes frame counts exact.
 */
using Velmo.Engine.Tasks;
using Velmo.Engine.Tests.Assets;

namespace Velmo.Engine.Tests.Core;

public class FrameSchedulerTests
{
    /// <summary>
    /// Posts the work so that it begins inside a frame, then steps once to run it up to its first
    /// unfinished await. The returned task is set by that step, so callers have already used one
    /// frame.
    /// </summary>
    private static Task Start(GameEngine engine, Func<Task> work)
    {
        Task? task = null;
        engine.Tasks.Post(() => task = work());
        engine.Step();
        return task!;
    }

    [Fact]
    public void Next_frame_resumes_in_the_following_frame_on_the_logic_thread()
    {
        var (engine, _) = TestScene.Create();
        var frames = new List<long>();
        var threads = new HashSet<int>();
        var task = Start(engine, async () =>
        {
            frames.Add(engine.Time.FrameCount);
            await engine.Tasks.NextFrame();
            frames.Add(engine.Time.FrameCount);
            threads.Add(Environment.CurrentManagedThreadId);
            await engine.Tasks.NextFrame();
            frames.Add(engine.Time.FrameCount);
        });
        // Start has run the first part, so two more frames finish the two NextFrame waits.
        engine.Step(2);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal([frames[0], frames[0] + 1, frames[0] + 2], frames);
        Assert.Equal(Environment.CurrentManagedThreadId, Assert.Single(threads));
    }

    [Fact]
    public void Time_scale_zero_stops_scaled_delays_but_not_real_time_ones()
    {
        var (engine, _) = TestScene.Create();
        engine.Time.TimeScale = 0f;
        var scaled = Start(engine, async () => await engine.Tasks.Delay(0.5f));
        var real = Start(engine, async () => await engine.Tasks.DelayRealtime(0.5f));
        // Forty frames cover more than half a second of real time, yet at scale zero they add
        // nothing to game time, so only the real-time delay ends.
        engine.Step(40);
        Assert.True(real.IsCompletedSuccessfully);
        Assert.False(scaled.IsCompleted);
        engine.Time.TimeScale = 1f;
        engine.Step(40);
        Assert.True(scaled.IsCompletedSuccessfully);
    }

    /// <summary>
    /// At 60 frames per second the expected count is seconds * 60, so 0.25 s is 15 frames and 1.5 s
    /// is 90.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 15)]
    [InlineData(1f, 60)]
    [InlineData(1.5f, 90)]
    public void Delay_completes_on_the_first_frame_whose_game_time_reaches_it(float seconds, int expectedFrames)
    {
        var (engine, _) = TestScene.Create();
        var start = engine.Time.FrameCount;
        long end = 0;
        var task = Start(engine, async () =>
        {
            // Read again inside the work, because the delay counts from the frame in which it
            // begins.
            start = engine.Time.FrameCount;
            await engine.Tasks.Delay(seconds);
            end = engine.Time.FrameCount;
        });
        // Five spare frames let a late completion show up as a wrong count instead of an
        // unfinished task.
        engine.Step(expectedFrames + 5, 1.0 / 60.0);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(expectedFrames, end - start);
    }

    [Fact]
    public void Wait_until_completes_at_once_when_true_and_otherwise_on_the_frame_it_becomes_true()
    {
        var (engine, _) = TestScene.Create();
        var flag = false;
        var immediate = Start(engine, async () => await engine.Tasks.WaitUntil(() => true));
        // No step follows Start, so a condition that is already true must not cost a frame.
        Assert.True(immediate.IsCompletedSuccessfully);
        var waiting = Start(engine, async () => await engine.Tasks.WaitUntil(() => flag));
        engine.Step(3);
        Assert.False(waiting.IsCompleted);
        flag = true;
        engine.Step();
        Assert.True(waiting.IsCompletedSuccessfully);
    }

    [Fact]
    public void Cancellation_ends_a_wait_with_operation_canceled_and_a_destroyed_node_cancels_its_waits()
    {
        var (engine, scene) = TestScene.Create();
        var node = scene.CreateRoot("View");
        using var cts = new CancellationTokenSource();
        // Neither wait can end by itself here: one lasts 100 seconds and the other's condition is
        // never true. Only the token or the node's destruction can finish them.
        var byToken = Start(engine, async () => await engine.Tasks.Delay(100f, cts.Token));
        var byNode = Start(engine, async () => await engine.Tasks.WaitUntil(() => false, node.DestroyCancellationToken));
        cts.Cancel();
        node.Destroy();
        engine.Step();
        Assert.True(byToken.IsCanceled);
        Assert.True(byNode.IsCanceled);
        // Cancelled waits must also leave the scheduler's list, not just complete their tasks.
        Assert.Equal(0, engine.Tasks.PendingWaits);
    }

    [Fact]
    public void End_of_frame_runs_after_the_update_phase_of_the_same_frame()
    {
        var (engine, _) = TestScene.Create();
        var order = new List<string>();
        Task? task = null;
        engine.Tasks.Post(() => task = Run());
        // Tick and EndFrame are called separately so that "draw" can be recorded between the
        // update phase and the end of the frame.
        engine.Tick(TestScene.Frame);
        order.Add("draw");
        engine.EndFrame();
        Assert.Equal(["before", "draw", "after"], order);
        Assert.True(task!.IsCompletedSuccessfully);

        async Task Run()
        {
            order.Add("before");
            await engine.Tasks.EndOfFrame();
            order.Add("after");
        }
    }

    [Fact]
    public async Task Work_posted_from_another_thread_runs_on_the_logic_thread()
    {
        var (engine, _) = TestScene.Create();
        var ranOn = -1;
        await Task.Run(() => engine.Tasks.Context.Post(_ => ranOn = Environment.CurrentManagedThreadId, null));
        // After the await this method may continue on a different thread, so the id is read here,
        // just before the step that runs the posted work.
        var logicThread = Environment.CurrentManagedThreadId;
        engine.Step();
        Assert.Equal(logicThread, ranOn);
    }

    [Fact]
    public void Awaited_http_style_continuation_returns_to_the_frame_loop()
    {
        var (engine, _) = TestScene.Create();
        var logicThread = Environment.CurrentManagedThreadId;
        var resumedOn = -1;
        var task = Start(engine, async () =>
        {
            // The sleep ends on a pool thread, so the id recorded after it shows whether the
            // continuation was brought back.
            await Task.Run(() => Thread.Sleep(5));
            resumedOn = Environment.CurrentManagedThreadId;
        });
        // The sleep takes real time, so the number of frames needed is not known and the engine is
        // pumped until the task ends.
        FramePump.Until(engine, () => task.IsCompleted);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(logicThread, resumedOn);
    }

    [Fact]
    public void Forget_sends_failures_to_the_unobserved_handler_and_ignores_cancellation()
    {
        var (engine, _) = TestScene.Create();
        var errors = new List<Exception>();
        engine.UnobservedErrorHandler = errors.Add;
        engine.Tasks.Post(() =>
        {
            Fail().Forget();
            Cancelled().Forget();
        });
        // The first step runs the post and the second resumes both tasks, which then throw; the
        // third is spare. A single recorded error shows that the cancellation was ignored.
        engine.Step(3);
        var error = Assert.Single(errors);
        Assert.Equal("lost", error.Message);

        async Task Fail()
        {
            await engine.Tasks.NextFrame();
            throw new InvalidOperationException("lost");
        }

        async Task Cancelled()
        {
            await engine.Tasks.NextFrame();
            throw new OperationCanceledException();
        }
    }

    [Fact]
    public void Steady_waiting_allocates_nothing_per_frame()
    {
        var (engine, _) = TestScene.Create();
        using var cts = new CancellationTokenSource();
        for (var i = 0; i < 50; i++)
        {
            engine.Tasks.Post(() => Loop(cts.Token).Forget());
        }
        // These frames warm things up, so that one-time costs such as JIT compilation and growing
        // buffers fall outside the measurement.
        engine.Step(120);
        var allocated = SteadyAllocations.Measure(() => engine.Step(120));
        // Cancelling comes after the measurement, so any allocation made by ending the fifty loops
        // is not counted.
        cts.Cancel();
        Assert.Equal(0, allocated);

        async Task Loop(CancellationToken ct)
        {
            while (!ct.IsCancellationRequested)
            {
                await engine.Tasks.Delay(0.05f, ct);
            }
        }
    }
}
