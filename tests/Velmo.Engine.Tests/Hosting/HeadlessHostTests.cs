/*
 * Checks the host that runs the engine frame by frame without a window: its clocks, its waits,
 * async work, node lookup, error capture and cleanup. CreateHost loads a one-scene engine that
 * starts at a fixed UTC time. Time moves as frames are stepped, so expected times follow from
 * frame counts. Waits that never succeed end in a TimeoutException, but not before both the frame
 * budget and the wall-clock budget are spent. Tests that expect a timeout therefore set the
 * wall-clock budget to zero or close to it.
 */
using Velmo.Engine.Hosting;

namespace Velmo.Engine.Tests.Hosting;

public class HeadlessHostTests
{
    private static readonly DateTime Start = new(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Options passed in replace the defaults completely, so a caller that checks the clock has to
    /// give StartTimeUtc again.
    /// </summary>
    private static HeadlessHost CreateHost(Action<Scene>? build = null, HeadlessHostOptions? options = null)
    {
        var host = new HeadlessHost(options ?? new HeadlessHostOptions { StartTimeUtc = Start });
        host.Engine.Scenes.Register(0, "Test", s => build?.Invoke(s));
        host.Engine.Scenes.LoadScene(0);
        return host;
    }

    [Fact]
    public void Frames_move_game_time_and_the_device_clock_by_the_fixed_step()
    {
        using var host = CreateHost(options: new HeadlessHostOptions { StartTimeUtc = Start, FrameStep = 0.05 });

        host.Step(4);

        Assert.Equal(4, host.Engine.Time.FrameCount);
        Assert.Equal(0.2, host.Engine.Time.UnscaledTimeAsDouble, 9);
        Assert.Equal(Start.AddSeconds(0.2), host.Engine.Clock.UtcNow);

        // A clock the test sets moves on from there.
        host.Clock.UtcNow = Start.AddDays(3);
        host.Step();
        Assert.Equal(Start.AddDays(3).AddSeconds(0.05), host.Engine.Clock.UtcNow);

        // With this off, frames still run but the device clock stays where it was.
        host.MoveClockWithFrames = false;
        host.Step(10);
        Assert.Equal(Start.AddDays(3).AddSeconds(0.05), host.Engine.Clock.UtcNow);
    }

    [Fact]
    public void Advance_runs_whole_frames_until_the_time_has_passed_even_when_game_time_is_stopped()
    {
        using var host = CreateHost();
        host.Engine.Time.TimeScale = 0f;
        // A realtime delay ignores TimeScale, so it can finish while game time stands still.
        var realDelay = host.Engine.Tasks.DelayRealtime(1.25f);

        host.Advance(TimeSpan.FromSeconds(1.5));

        // At the default step of 1/60 s, 1.5 s takes 90 frames. The realtime delay of 1.25 s is
        // over after about 75 of them.
        Assert.Equal(90, host.Engine.Time.FrameCount);
        Assert.True(realDelay.GetAwaiter().IsCompleted);
        Assert.Equal(0, host.Engine.Time.TimeAsDouble);
        // The tolerance is needed because 1/60 s is no whole number of DateTime ticks, so small
        // rounding differences may add up over the frames.
        Assert.Equal(Start.AddSeconds(1.5), host.Engine.Clock.UtcNow, TimeSpan.FromMilliseconds(1));
    }

    [Fact]
    public void RunUntil_stops_as_soon_as_the_condition_holds_and_names_it_when_it_never_does()
    {
        using var host = CreateHost();

        host.RunUntil(() => host.Engine.Time.FrameCount >= 7);
        Assert.Equal(7, host.Engine.Time.FrameCount);

        var ex = Assert.Throws<TimeoutException>(() => host.RunUntil(() => host.Engine.Time.FrameCount < 0, maxFrames: 5, wallClockBudget: TimeSpan.Zero));
        // The message quotes the condition as written in the call, so renaming the variable host
        // would change the expected text.
        Assert.Contains("host.Engine.Time.FrameCount < 0", ex.Message, StringComparison.Ordinal);
        Assert.Contains("within 5 frames (0.08 s of host time) and 0 s of wall-clock time", ex.Message, StringComparison.Ordinal);
        // The 7 frames from before plus the 5 of the failed wait: the frame budget counts from the
        // start of each wait.
        Assert.Equal(12, host.Engine.Time.FrameCount);
    }

    [Fact]
    public async Task A_wait_goes_on_past_its_frames_while_its_wall_clock_budget_lasts()
    {
        using var host = CreateHost();

        // Frames alone do not end the wait: the condition holds only after more frames than the budget.
        host.RunUntil(() => host.Engine.Time.FrameCount >= 40, maxFrames: 5, wallClockBudget: TimeSpan.FromMinutes(1));
        Assert.Equal(40, host.Engine.Time.FrameCount);

        // Outside work that ends only after the frame budget is spent (a slow server on a busy machine) still completes the run.
        using var stop = new CancellationTokenSource();
        var outside = new TaskCompletionSource();
        // Twenty frames ahead is well past the 3 allowed below, so the run can succeed only by
        // using its wall-clock time.
        var after = host.Frame + 20;
        var finisher = Task.Run(async () =>
        {
            while (host.Frame < after && !stop.IsCancellationRequested)
            {
                await Task.Delay(1);
            }
            outside.TrySetResult();
        });
        try
        {
            host.Run(() => outside.Task, maxFrames: 3);
        }
        finally
        {
            // If Run throws, the frames stop and the polling task would never reach its target.
            // Cancelling ends its loop, so the await below cannot hang.
            stop.Cancel();
        }
        await finisher;
        Assert.True(host.Frame >= after);
        Assert.Equal(60, host.WallClockBudget.TotalSeconds);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.WallClockBudget = TimeSpan.FromSeconds(-1));
    }

    [Fact]
    public void Run_executes_async_work_on_the_frame_loop_until_it_completes()
    {
        using var host = CreateHost();
        var testThread = Environment.CurrentManagedThreadId;
        var threads = new HashSet<int>();
        bool? onLogicContext = null;

        var result = host.Run(async () =>
        {
            await host.Engine.Tasks.Delay(0.5f);
            // An awaited outside operation resumes on the frame loop, not on the pool thread that finished it.
            await Task.Run(() => Thread.Sleep(5));
            // A set keeps each thread id once, so a single entry equal to the test's thread shows
            // that the work came back to the frame loop after the pool finished its part.
            threads.Add(Environment.CurrentManagedThreadId);
            onLogicContext = SynchronizationContext.Current == host.Engine.Tasks.Context;
            await host.Engine.Tasks.NextFrame();
            return host.Engine.Time.TimeAsDouble;
        });

        Assert.True(result >= 0.5);
        Assert.Equal(testThread, Assert.Single(threads));
        Assert.True(onLogicContext);
        // The engine's context is current only while Run is working and must not stay behind on
        // the test's thread.
        Assert.NotEqual(host.Engine.Tasks.Context, SynchronizationContext.Current);
    }

    [Fact]
    public async Task RunAsync_rethrows_the_error_of_the_work_and_Run_reports_work_that_never_ends()
    {
        using var host = CreateHost();

        // The original exception type comes through, not wrapped in an AggregateException.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => host.RunAsync(async () =>
        {
            await host.Engine.Tasks.NextFrame();
            throw new InvalidOperationException("boom");
        }));
        Assert.Equal("boom", error.Message);

        var never = new TaskCompletionSource();
        var timeout = Assert.Throws<TimeoutException>(() => host.Run(() => never.Task, maxFrames: 3, wallClockBudget: TimeSpan.Zero));
        Assert.Contains("never.Task", timeout.Message, StringComparison.Ordinal);
        Assert.Contains("within 3 frames (0.05 s of host time) and 0 s of wall-clock time (3 frames stepped in", timeout.Message, StringComparison.Ordinal);

        // A host whose own wall-clock budget is short lets a run time out after its frames.
        using var quick = new HeadlessHost(new HeadlessHostOptions { WallClockBudget = TimeSpan.FromMilliseconds(1) });
        // With no frames allowed, the 1 ms budget alone limits the wait. No scene is loaded
        // either, so Run does not depend on one.
        Assert.Throws<TimeoutException>(() => quick.Run(() => never.Task, maxFrames: 0));
        await Assert.ThrowsAsync<TimeoutException>(() => quick.RunAsync(() => never.Task, maxFrames: 2));
    }

    [Fact]
    public void Find_looks_in_the_active_and_keep_alive_scenes_and_names_a_missing_node()
    {
        using var host = CreateHost(s =>
        {
            var canvas = s.CreateRoot("Canvas");
            canvas.CreateChild("Panel").CreateChild("Button");
        });
        var kept = new Node("Manager");
        host.Engine.Scenes.KeepAliveScene.AddRoot(kept);

        Assert.Equal("Canvas/Panel/Button", host.Find("Canvas/Panel/Button").Path);
        Assert.Equal("Canvas/Panel/Button", host.Find("Button").Path);
        Assert.Same(kept, host.Find("Manager"));
        // A path has to name each level: Button lies under Panel, so leaving Panel out finds
        // nothing. TryFind then returns null where Find throws.
        Assert.Null(host.TryFind("Canvas/Button"));
        var ex = Assert.Throws<NodeNotFoundException>(() => host.Find("Canvas/Missing"));
        Assert.Contains("'Canvas/Missing'", ex.Message, StringComparison.Ordinal);
        // The message also names the scene that was searched, registered as "Test" by CreateHost.
        Assert.Contains("Test", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Errors_nobody_observed_are_kept_for_the_test()
    {
        using var host = CreateHost();

        host.Engine.Tasks.Post(() => throw new FormatException("bad data"));
        // The posted action runs during this frame. Its exception is stored on the host and does
        // not leave Step, so a test has to look at UnobservedErrors to notice it.
        host.Step();

        Assert.IsType<FormatException>(Assert.Single(host.UnobservedErrors));
    }

    [Fact]
    public void A_data_folder_the_host_made_is_deleted_with_it()
    {
        string folder;
        // A block is used here so that the host is disposed of before the folder is checked.
        using (var host = CreateHost())
        {
            folder = host.DataDirectory;
            // A file inside makes sure that the folder is deleted together with its contents and
            // not just when empty.
            File.WriteAllText(Path.Combine(folder, "probe.txt"), "x");
        }

        Assert.False(Directory.Exists(folder));
    }
}
