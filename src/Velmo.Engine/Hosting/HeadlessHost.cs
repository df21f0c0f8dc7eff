using System.Runtime.CompilerServices;
using Velmo.Engine.Audio;
using Velmo.Engine.Diagnostics;
using Velmo.Engine.Hosting.Automation;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;

namespace Velmo.Engine.Hosting;

/// <summary>
/// Runs a <see cref="GameEngine"/> with no window, no graphics device and no sound device, one frame at a time on
/// the calling thread, with a fixed frame step and a manual device clock that follows the frames. This is what
/// integration tests drive: step frames, advance time, run async work to completion, find nodes, click them and
/// read their text.
/// </summary>
/// <remarks>
/// <para>
/// Every wait (<see cref="RunUntil"/>, <see cref="Run(Func{Task}, int, TimeSpan?, string?)"/>,
/// <see cref="RunAsync(Func{Task}, int, TimeSpan?, string?)"/>, <see cref="RunScript"/>) has a <see cref="RunBudget"/>:
/// a number of frames and a span of wall-clock time (<see cref="WallClockBudget"/> unless the call gives its own). It
/// times out only once it has stepped its frames <em>and</em> its wall-clock time has passed, so host time racing ahead
/// of outside work (a real HTTP call, a database write, a file read) cannot end it early; the timeout message gives
/// both figures. A test that waits for host time (a countdown, a delay) still gets it at full speed within the frame
/// budget.
/// </para>
/// <para>
/// When the frame loop has nothing of its own left to do (no frame waits, no posted work) while a wait goes on, the
/// host sleeps a millisecond per frame, so outside work can finish early on. Frames stepped past the frame budget
/// always sleep <see cref="RunBudget.PaceInterval"/>, so host time moves on at a bounded rate while the wall-clock
/// budget lasts. A test that expects a timeout passes a small wall-clock budget (<see cref="TimeSpan.Zero"/>: the
/// frames alone).
/// </para>
/// </remarks>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>Frames <see cref="RunUntil"/> steps by default (one minute of host time at 60 frames a second).</summary>
    public const int DefaultMaxFrames = 3_600;

    /// <summary>Frames <see cref="Run(Func{Task}, int, TimeSpan?, string?)"/> steps by default (ten minutes of host time).</summary>
    public const int DefaultRunMaxFrames = 36_000;

    /// <summary>Wall-clock time a wait may take by default, besides its frames (see <see cref="HeadlessHostOptions.WallClockBudget"/>).</summary>
    public static readonly TimeSpan DefaultWallClockBudget = TimeSpan.FromSeconds(60);

    private readonly List<Exception> _unobserved = [];
    private readonly string? _ownedDataDirectory;
    private bool _disposed;

    public HeadlessHost(HeadlessHostOptions? options = null)
    {
        options ??= new HeadlessHostOptions();
        if (!(options.FrameStep > 0) || double.IsInfinity(options.FrameStep))
        {
            throw new ArgumentOutOfRangeException(nameof(options), options.FrameStep, "the frame step must be a positive number of seconds");
        }
        FrameStep = options.FrameStep;
        WallClockBudget = options.WallClockBudget;
        Clock = options.Clock ?? new ManualDeviceClock(options.StartTimeUtc ?? DateTime.UtcNow);
        MoveClockWithFrames = options.MoveClockWithFrames;
        Renderer = options.Renderer ?? (options.RecordDrawing ? new RecordingRenderBackend() : null);
        var dataDirectory = options.DataDirectory;
        if (dataDirectory is null)
        {
            dataDirectory = Path.Combine(Path.GetTempPath(), "velmo-headless-" + Guid.NewGuid().ToString("N"));
            _ownedDataDirectory = dataDirectory;
        }
        Directory.CreateDirectory(dataDirectory);
        var engineOptions = new EngineOptions
        {
            CanvasSize = options.CanvasSize,
            Clock = Clock,
            DataDirectory = dataDirectory,
            ContentRoot = options.ContentRoot ?? new EngineOptions().ContentRoot,
        };
        Engine = new GameEngine(engineOptions);
        Engine.ScreenSize = Engine.CanvasSize;
        Engine.SafeArea = new Rect(0, 0, Engine.CanvasSize.X, Engine.CanvasSize.Y);
        var log = Engine.UnobservedErrorHandler;
        Engine.UnobservedErrorHandler = ex =>
        {
            _unobserved.Add(ex);
            log(ex);
        };
    }

    public GameEngine Engine { get; }

    /// <summary>The device clock the engine reads; tests may set its time at any moment, and frames move on from there.</summary>
    public ManualDeviceClock Clock { get; }

    /// <summary>Whether each frame moves <see cref="Clock"/> on by <see cref="FrameStep"/>.</summary>
    public bool MoveClockWithFrames { get; set; }

    /// <summary>Seconds of host time per frame.</summary>
    public double FrameStep { get; }

    /// <summary>
    /// Wall-clock time a wait may take besides its frame budget, for calls that give none; a wait times out only once
    /// both are spent. Zero or more.
    /// </summary>
    public TimeSpan WallClockBudget
    {
        get;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, TimeSpan.Zero);
            field = value;
        }
    }

    /// <summary>The backend frames are drawn into, or null when frames are not drawn.</summary>
    public IRenderBackend? Renderer { get; set; }

    /// <summary>The renderer when it records; it holds what the last frame drew.</summary>
    public RecordingRenderBackend? Recorder => Renderer as RecordingRenderBackend;

    /// <summary>The engine's silent audio, which records every sound started (the headless host never installs another backend).</summary>
    public SilentAudioBackend Audio => Engine.Audio.Silent ?? throw new InvalidOperationException($"the audio backend was replaced by '{Engine.Audio.Backend.Name}'");

    /// <summary>The user data folder of the engine.</summary>
    public string DataDirectory => Engine.Options.DataDirectory;

    /// <summary>Frames stepped since the host was made.</summary>
    public long Frame { get; private set; }

    /// <summary>Every error that reached the engine's unobserved-error handler, oldest first.</summary>
    public IReadOnlyList<Exception> UnobservedErrors => _unobserved;

    /// <summary>Runs whole frames: the logic (with the fixed step), the drawing when there is a renderer, the end of frame.</summary>
    public void Step(int frames = 1)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        for (var i = 0; i < frames; i++)
        {
            if (MoveClockWithFrames)
            {
                Clock.Advance(TimeSpan.FromSeconds(FrameStep));
            }
            Engine.Tick(FrameStep);
            if (Renderer is not null)
            {
                Recorder?.Clear();
                Engine.Draw(Renderer);
            }
            Engine.EndFrame();
            Frame++;
        }
    }

    /// <summary>Steps frames until at least this much host (unscaled) time has passed; a time scale of 0 does not stop it.</summary>
    public void Advance(TimeSpan time) => Advance(time.TotalSeconds);

    /// <inheritdoc cref="Advance(TimeSpan)"/>
    public void Advance(double seconds)
    {
        if (double.IsNaN(seconds) || seconds < 0 || double.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "the time to advance must be zero or more seconds");
        }
        var target = Engine.Time.UnscaledTimeAsDouble + seconds - 1e-9;
        while (Engine.Time.UnscaledTimeAsDouble < target)
        {
            Step();
        }
    }

    /// <summary>
    /// Steps frames until the condition holds (checked before each frame); throws a <see cref="TimeoutException"/>
    /// naming it once <paramref name="maxFrames"/> frames are stepped and the wall-clock budget
    /// (<paramref name="wallClockBudget"/>, by default <see cref="WallClockBudget"/>) has passed.
    /// </summary>
    public void RunUntil(Func<bool> condition, int maxFrames = DefaultMaxFrames, TimeSpan? wallClockBudget = null, [CallerArgumentExpression(nameof(condition))] string? conditionText = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var budget = Budget(maxFrames, wallClockBudget);
        for (long stepped = 0; !condition(); stepped++)
        {
            if (budget.IsSpent(stepped))
            {
                throw new TimeoutException($"the condition '{conditionText}' did not hold {budget.Describe(stepped, FrameStep)}");
            }
            StepWaiting(budget.IsPaced(stepped));
        }
    }

    /// <summary>
    /// Starts async work on the logic thread's synchronization context and steps frames until it ends; rethrows its
    /// error. Throws a <see cref="TimeoutException"/> naming the work once <paramref name="maxFrames"/> frames are
    /// stepped and the wall-clock budget (<paramref name="wallClockBudget"/>, by default <see cref="WallClockBudget"/>)
    /// has passed.
    /// </summary>
    public void Run(Func<Task> work, int maxFrames = DefaultRunMaxFrames, TimeSpan? wallClockBudget = null, [CallerArgumentExpression(nameof(work))] string? workText = null)
    {
        var budget = Budget(maxFrames, wallClockBudget);
        var task = Start(work);
        StepUntilDone(task, budget, workText);
        task.GetAwaiter().GetResult();
    }

    /// <summary>Same as <see cref="Run(Func{Task}, int, TimeSpan?, string?)"/> for work with a result, which is returned.</summary>
    public T Run<T>(Func<Task<T>> work, int maxFrames = DefaultRunMaxFrames, TimeSpan? wallClockBudget = null, [CallerArgumentExpression(nameof(work))] string? workText = null)
    {
        var budget = Budget(maxFrames, wallClockBudget);
        var task = Start(work);
        StepUntilDone(task, budget, workText);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Like <see cref="Run(Func{Task}, int, TimeSpan?, string?)"/>, but lets the calling test yield between idle frames
    /// instead of sleeping, for tests that are async themselves.
    /// </summary>
    public async Task RunAsync(Func<Task> work, int maxFrames = DefaultRunMaxFrames, TimeSpan? wallClockBudget = null, [CallerArgumentExpression(nameof(work))] string? workText = null)
    {
        var budget = Budget(maxFrames, wallClockBudget);
        var task = Start(work);
        await StepUntilDoneAsync(task, budget, workText).ConfigureAwait(false);
        await task.ConfigureAwait(false);
    }

    /// <inheritdoc cref="RunAsync(Func{Task}, int, TimeSpan?, string?)"/>
    public async Task<T> RunAsync<T>(Func<Task<T>> work, int maxFrames = DefaultRunMaxFrames, TimeSpan? wallClockBudget = null, [CallerArgumentExpression(nameof(work))] string? workText = null)
    {
        var budget = Budget(maxFrames, wallClockBudget);
        var task = Start(work);
        await StepUntilDoneAsync(task, budget, workText).ConfigureAwait(false);
        return await task.ConfigureAwait(false);
    }

    /// <summary>The node by path or name in the loaded scenes; throws a <see cref="NodeNotFoundException"/> naming it when it is missing.</summary>
    public Node Find(string nameOrPath) => HostAutomation.Find(Engine, nameOrPath);

    /// <summary>The node by path or name in the loaded scenes, or null.</summary>
    public Node? TryFind(string nameOrPath) => Engine.Scenes.Find(nameOrPath);

    /// <summary>Clicks the node found by path or name (see <see cref="Click(Node)"/>).</summary>
    public void Click(string nameOrPath) => Click(Find(nameOrPath));

    /// <summary>
    /// Presses the pointer at the centre of the node's rectangle through the input system, steps a frame, releases
    /// it there and steps another; whatever is on top at that point (an overlay, a blocker) gets the click, as in the
    /// window.
    /// </summary>
    public void Click(Node node)
    {
        var point = HostAutomation.ClickPoint(node);
        HostAutomation.QueuePointer(Engine, point, down: true);
        Step();
        HostAutomation.QueuePointer(Engine, point, down: false);
        Step();
    }

    /// <summary>
    /// The text shown by the <see cref="Text"/> component on the node found by path or name: its characters with the
    /// rich-text tags removed. Throws naming the node when it has no text component.
    /// </summary>
    public string GetText(string nameOrPath)
    {
        var node = Find(nameOrPath);
        var text = node.GetComponent<Text>()
            ?? throw new NodeNotFoundException(nameOrPath, $"node '{node.Path}' has no text component");
        return text.VisibleText;
    }

    /// <summary>
    /// Runs an automation script to its end, stepping frames; throws when it fails (naming the line) or has not ended
    /// once <paramref name="maxFrames"/> frames are stepped and the wall-clock budget (<paramref name="wallClockBudget"/>,
    /// by default <see cref="WallClockBudget"/>) has passed. Screenshots go to <paramref name="takeScreenshot"/> when given.
    /// </summary>
    public ScriptRunner RunScript(AutomationScript script, Func<string, Task>? takeScreenshot = null, int maxFrames = DefaultRunMaxFrames, TimeSpan? wallClockBudget = null)
    {
        var budget = Budget(maxFrames, wallClockBudget);
        var runner = new ScriptRunner(script, Engine, takeScreenshot);
        runner.Update();
        for (long stepped = 0; !runner.IsFinished; stepped++)
        {
            if (budget.IsSpent(stepped))
            {
                throw new TimeoutException($"script {script.Source} did not end {budget.Describe(stepped, FrameStep)} (at: {runner.Current?.Text})");
            }
            StepWaiting(budget.IsPaced(stepped));
            runner.Update();
        }
        if (runner.Failure is not null)
        {
            throw new InvalidOperationException(runner.Failure);
        }
        return runner;
    }

    private Task Start(Func<Task> work) => StartOnLogicContext(work);

    private Task<T> Start<T>(Func<Task<T>> work) => StartOnLogicContext(work);

    private TTask StartOnLogicContext<TTask>(Func<TTask> work)
        where TTask : Task
    {
        ArgumentNullException.ThrowIfNull(work);
        ObjectDisposedException.ThrowIf(_disposed, this);
        var context = Engine.Tasks.Context;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(context);
        context.LogicThreadId = Environment.CurrentManagedThreadId;
        try
        {
            return work() ?? throw new InvalidOperationException("the work returned no task");
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private RunBudget Budget(int maxFrames, TimeSpan? wallClockBudget)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return new RunBudget(maxFrames, wallClockBudget ?? WallClockBudget);
    }

    private void StepUntilDone(Task task, RunBudget budget, string? workText)
    {
        for (long stepped = 0; !task.IsCompleted; stepped++)
        {
            if (budget.IsSpent(stepped))
            {
                throw Timeout(budget, stepped, workText);
            }
            StepWaiting(budget.IsPaced(stepped));
        }
    }

    private async Task StepUntilDoneAsync(Task task, RunBudget budget, string? workText)
    {
        for (long stepped = 0; !task.IsCompleted; stepped++)
        {
            if (budget.IsSpent(stepped))
            {
                throw Timeout(budget, stepped, workText);
            }
            var idle = IsIdle();
            Step();
            if (idle || budget.IsPaced(stepped))
            {
                await Task.Delay(RunBudget.PaceInterval).ConfigureAwait(false);
            }
        }
    }

    private TimeoutException Timeout(RunBudget budget, long stepped, string? workText) =>
        new($"'{workText}' did not complete {budget.Describe(stepped, FrameStep)}");

    /// <summary>
    /// One frame; when the loop has nothing of its own to do, or the frame is past the frame budget, a short sleep lets
    /// outside work catch up.
    /// </summary>
    private void StepWaiting(bool paced)
    {
        var idle = IsIdle();
        Step();
        if (paced || (idle && IsIdle()))
        {
            Thread.Sleep(RunBudget.PaceInterval);
        }
    }

    private bool IsIdle() => Engine.Tasks.PendingWaits == 0 && Engine.Tasks.Context.PendingCount == 0;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Engine.Dispose();
        if (_ownedDataDirectory is not null)
        {
            try
            {
                Directory.Delete(_ownedDataDirectory, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                PlatformLog.Warning($"headless host: could not delete {_ownedDataDirectory}: {ex.Message}");
            }
        }
    }
}
