using System.Globalization;
using System.Numerics;
using Velmo.Engine.Diagnostics;

namespace Velmo.Engine.Hosting.Automation;

/// <summary>
/// Runs an automation script on the frame loop: the host calls <see cref="Update"/> once per frame, after the frame
/// has been drawn. Waits count the host's time (the engine's unscaled time unless the host gives its own clock); a
/// click presses the pointer in one frame and releases it in the next; a screenshot waits until the host has saved
/// the next drawn frame. A failing command (missing node, timed-out wait-for, failed screenshot) stops the script with
/// <see cref="Failure"/> naming its line.
/// </summary>
public sealed class ScriptRunner
{
    /// <summary>Frames the first scene must have been drawn before <see cref="ScriptCommandKind.WaitForFirstScene"/> ends, so starts, layouts and first continuations have run.</summary>
    public const int FirstSceneSettleFrames = 3;

    /// <summary>Seconds the first scene must have been shown before <see cref="ScriptCommandKind.WaitForFirstScene"/> ends, so its first loads and fade-in are done.</summary>
    public const double FirstSceneSettleSeconds = 1.0;

    /// <summary>The exit code of a script that failed while running.</summary>
    public const int FailureExitCode = 3;

    private readonly GameEngine _engine;
    private readonly Func<string, Task>? _screenshot;

    /// <summary>Presses a key in the host, by name; null where the host has no keyboard.</summary>
    public Action<string>? PressKey { get; init; }
    private readonly Func<double> _now;
    private int _index = -1;
    private bool _started;
    private double _startTime;
    private int _frames;
    private int _quietFrames;
    private double _sceneShownAt = double.NaN;
    private Vector2 _pressPoint;
    private bool _pressed;
    private Task? _pending;
    private int? _next;
    private readonly ScriptNotes _notes;

    // When each running repeat-until (by index) began, and since when each click-if's node has been ready.
    private readonly Dictionary<int, double> _repeatStarts = [];
    private readonly Dictionary<int, double> _readySince = [];

    /// <param name="script">The commands to run.</param>
    /// <param name="engine">The engine whose scenes and input the script drives.</param>
    /// <param name="takeScreenshot">Saves the next drawn frame to a PNG file; the task ends once it is written. Null where the host has no pixels.</param>
    /// <param name="now">The host's time in seconds; the engine's unscaled time by default.</param>
    public ScriptRunner(AutomationScript script, GameEngine engine, Func<string, Task>? takeScreenshot = null, Func<double>? now = null)
    {
        ArgumentNullException.ThrowIfNull(script);
        ArgumentNullException.ThrowIfNull(engine);
        Script = script;
        _engine = engine;
        _screenshot = takeScreenshot;
        _now = now ?? (() => engine.Time.UnscaledTimeAsDouble);
        _notes = new ScriptNotes(script.OutputFolder is null ? null : Path.Combine(script.OutputFolder, ScriptNotes.FileName));
    }

    public AutomationScript Script { get; }

    /// <summary>True once every command has run, a quit was asked, or a command failed.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>True when the script ended with <c>quit</c> (the host then closes).</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>What went wrong, naming the script and the line; null while all is well.</summary>
    public string? Failure { get; private set; }

    /// <summary>The command that failed, when one did.</summary>
    public ScriptCommand? FailedCommand { get; private set; }

    /// <summary>The command being run, or null before the first and after the last.</summary>
    public ScriptCommand? Current => _index >= 0 && _index < Script.Commands.Count ? Script.Commands[_index] : null;

    /// <summary>0 while running or after success, <see cref="FailureExitCode"/> after a failure.</summary>
    public int ExitCode => Failure is null ? 0 : FailureExitCode;

    /// <summary>Advances the script by one frame: finishes what is due and starts the following commands until one has to wait.</summary>
    public void Update()
    {
        if (IsFinished)
        {
            return;
        }
        if (_index < 0)
        {
            _index = 0;
        }
        while (!IsFinished)
        {
            var command = Current;
            if (command is null)
            {
                IsFinished = true;
                PlatformLog.Info($"script {Script.Source}: finished");
                return;
            }
            bool done;
            try
            {
                if (!_started)
                {
                    _started = true;
                    _startTime = _now();
                    _frames = 0;
                    _sceneShownAt = double.NaN;
                    if (_repeatStarts.Count == 0)
                    {
                        // Inside a repeat-until only what acts is logged, not every turn of the loop.
                        PlatformLog.Info($"script {Where(command)}: {command.Text}");
                    }
                    done = Start(command);
                }
                else
                {
                    _frames++;
                    done = Poll(command);
                }
            }
            catch (Exception ex) when (ex is not (OutOfMemoryException or ScriptCrashException))
            {
                Fail(command, ex is NodeNotFoundException or TimeoutException or NotSupportedException or ScriptCheckException ? ex.Message : ex.ToString());
                return;
            }
            if (!done)
            {
                return;
            }
            _index = _next ?? _index + 1;
            _next = null;
            _started = false;
        }
    }

    private bool Start(ScriptCommand command)
    {
        switch (command.Kind)
        {
            case ScriptCommandKind.Wait:
                return command.Seconds <= 0;
            case ScriptCommandKind.WaitFor:
            case ScriptCommandKind.WaitForFirstScene:
                return Poll(command);
            case ScriptCommandKind.WaitForLoads:
                _quietFrames = 0;
                return Poll(command);
            case ScriptCommandKind.Click:
            {
                var node = command.Node?.Find(_engine) ?? HostAutomation.Find(_engine, command.Argument);
                _pressPoint = HostAutomation.ClickPoint(node);
                HostAutomation.EnsureNotCovered(_engine, node, _pressPoint);
                Press(command, node);
                return false;
            }
            case ScriptCommandKind.ClickIf:
            {
                // The first of the nodes the selector names that is ready to be pressed.
                var node = command.Node!.Resolve(_engine, out _, n => ScriptCondition.IsShown(_engine, n, out _));
                if (node is null || !ScriptCondition.IsShown(_engine, node, out _))
                {
                    _readySince.Remove(_index);
                    return true;
                }
                var now = _now();
                if (!_readySince.TryGetValue(_index, out var since))
                {
                    _readySince[_index] = since = now;
                }
                if (now - since < command.Seconds)
                {
                    return true;
                }
                _readySince.Remove(_index);
                _pressPoint = HostAutomation.ClickPoint(node);
                Press(command, node);
                return false;
            }
            case ScriptCommandKind.Scroll:
            {
                var node = command.Node!.Find(_engine);
                var point = HostAutomation.ClickPoint(node);
                HostAutomation.EnsureNotCovered(_engine, node, point);
                HostAutomation.QueuePointerMove(_engine, point);
                HostAutomation.QueueScroll(_engine, point, (float)command.Seconds);
                return false;
            }
            case ScriptCommandKind.Assert:
            case ScriptCommandKind.AssertNot:
            {
                var holds = command.Condition!.Holds(_engine, _notes, out var seen);
                RequireKeys(command);
                if (holds != (command.Kind == ScriptCommandKind.Assert))
                {
                    throw new ScriptCheckException(holds ? $"it should not hold, but {seen}" : $"it does not hold: {seen}");
                }
                return true;
            }
            case ScriptCommandKind.Remember:
            {
                // A text is remembered as shown; a node without one by its place, for 'NODE at @key'.
                var node = command.Node!.Find(_engine);
                var value = node.GetComponent<UI.Text>()?.VisibleText ?? ScriptCondition.PlaceOf(node);
                _notes.Set(command.Argument, value);
                PlatformLog.Info($"script {Where(command)}: remembered @{command.Argument} = '{value}'");
                return true;
            }
            case ScriptCommandKind.RepeatUntil:
            {
                RequireKeys(command);
                var now = _now();
                if (!_repeatStarts.TryGetValue(_index, out var began))
                {
                    _repeatStarts[_index] = began = now;
                }
                if (command.Condition!.Holds(_engine, _notes, out var seen))
                {
                    _repeatStarts.Remove(_index);
                    PlatformLog.Info(string.Create(CultureInfo.InvariantCulture, $"script {Where(command)}: done after {now - began:0.#} s: {seen}"));
                    _next = command.Match + 1;
                    return true;
                }
                if (now - began >= command.Seconds)
                {
                    _repeatStarts.Remove(_index);
                    throw new TimeoutException(string.Create(CultureInfo.InvariantCulture, $"repeat-until did not come true within {command.Seconds:0.###} s: {seen}"));
                }
                return true;
            }
            case ScriptCommandKind.If:
            {
                RequireKeys(command);
                var holds = command.Condition!.Holds(_engine, _notes, out var seen);
                if (_repeatStarts.Count == 0)
                {
                    PlatformLog.Info($"script {Where(command)}: {(holds ? "yes" : "no")}: {seen}");
                }
                _next = holds ? null : command.Match + 1;
                return true;
            }
            case ScriptCommandKind.End:
                if (Script.Commands[command.Match].Kind != ScriptCommandKind.RepeatUntil)
                {
                    return true;
                }
                // One turn of a loop takes at least a frame, so the game moves on between checks.
                _next = command.Match;
                return false;
            case ScriptCommandKind.Key:
                if (PressKey is null)
                {
                    throw new NotSupportedException("this host has no keyboard, so it cannot press a key");
                }
                PressKey(command.Argument);
                return true;
            case ScriptCommandKind.Screenshot:
                if (_screenshot is null)
                {
                    throw new NotSupportedException("this host draws no pixels, so it cannot take a screenshot");
                }
                _pending = _screenshot(command.Argument);
                return Poll(command);
            case ScriptCommandKind.Quit:
                QuitRequested = true;
                IsFinished = true;
                _engine.Quit();
                return true;
            case ScriptCommandKind.Crash:
                throw new ScriptCrashException($"the script asked for a crash at {Where(command)}");
            default:
                throw new NotSupportedException($"command {command.Kind} is not known to this runner");
        }
    }

    private bool Poll(ScriptCommand command)
    {
        switch (command.Kind)
        {
            case ScriptCommandKind.Wait:
                return _now() - _startTime >= command.Seconds;
            case ScriptCommandKind.WaitFor:
            {
                // A node that takes touches is waited for until it can be touched: nothing (a start-up cover, a
                // panel) lies on top of it any more, and a button takes clicks.
                RequireKeys(command);
                if (command.Condition!.Holds(_engine, _notes, out var seen))
                {
                    return true;
                }
                if (_now() - _startTime >= command.Seconds)
                {
                    throw new TimeoutException(string.Create(CultureInfo.InvariantCulture, $"wait-for '{command.Argument}' timed out after {command.Seconds:0.###} s: {seen}"));
                }
                return false;
            }
            case ScriptCommandKind.WaitForLoads:
            {
                // Quiet for a few frames in a row: a scene's first frames start its loads, and delivered results are
                // applied by continuations in the frames after.
                var loading = _engine.Assets.LoadingCount;
                _quietFrames = loading == 0 ? _quietFrames + 1 : 0;
                if (_quietFrames >= FirstSceneSettleFrames)
                {
                    return true;
                }
                if (_now() - _startTime >= command.Seconds)
                {
                    throw new TimeoutException(string.Create(CultureInfo.InvariantCulture, $"wait-for-loads timed out after {command.Seconds:0.###} s: {loading} assets still loading"));
                }
                return false;
            }
            case ScriptCommandKind.WaitForFirstScene:
            {
                if (_engine.Scenes.ActiveScene is null)
                {
                    if (_now() - _startTime >= AutomationScript.DefaultWaitForTimeoutSeconds)
                    {
                        throw new TimeoutException("no scene was loaded within 10 s");
                    }
                    _frames = 0;
                    return false;
                }
                if (double.IsNaN(_sceneShownAt))
                {
                    _sceneShownAt = _now();
                    _frames = 0;
                }
                return _frames >= FirstSceneSettleFrames && _now() - _sceneShownAt >= FirstSceneSettleSeconds;
            }
            case ScriptCommandKind.Scroll:
            case ScriptCommandKind.End:
                return true;
            case ScriptCommandKind.Click:
            case ScriptCommandKind.ClickIf:
                if (_pressed)
                {
                    HostAutomation.QueuePointer(_engine, _pressPoint, down: false);
                    _pressed = false;
                }
                return true;
            case ScriptCommandKind.Screenshot:
                if (_pending is not { IsCompleted: true } task)
                {
                    return false;
                }
                _pending = null;
                if (!task.IsCompletedSuccessfully)
                {
                    var error = task.Exception?.InnerException?.Message ?? "it was cancelled";
                    throw new IOException($"screenshot '{command.Argument}' failed: {error}");
                }
                return true;
            default:
                return true;
        }
    }

    private void Press(ScriptCommand command, Node node)
    {
        PlatformLog.Info(string.Create(CultureInfo.InvariantCulture, $"script {Where(command)}: pressing '{node.Path}' at canvas ({_pressPoint.X:0.#}, {_pressPoint.Y:0.#}), rect {node.Transform.WorldBounds}"));
        HostAutomation.QueuePointer(_engine, _pressPoint, down: true);
        _pressed = true;
    }

    // A comparison with a remembered text that was never remembered is the script's fault, not a wait to run out.
    private void RequireKeys(ScriptCommand command)
    {
        foreach (var key in command.Condition!.Keys)
        {
            if (_notes.Get(key) is null)
            {
                throw new ScriptCheckException($"nothing is remembered as @{key} (a 'remember {key} NODE' line, in this script or an earlier one with the same output folder, keeps it)");
            }
        }
    }

    private void Fail(ScriptCommand command, string message)
    {
        Failure = $"script {Where(command)}: {command.Text}: {message}";
        FailedCommand = command;
        IsFinished = true;
        if (_pressed)
        {
            _pressed = false;
            try
            {
                HostAutomation.QueuePointer(_engine, _pressPoint, down: false);
            }
            catch (NotSupportedException)
            {
            }
        }
        PlatformLog.Error(Failure);
    }

    private string Where(ScriptCommand command) => command.Line > 0 ? $"{Script.Source} line {command.Line}" : Script.Source;
}

/// <summary>The error a script's <c>crash</c> throws: the runner lets it out, as a fault of the game would leave.</summary>
public sealed class ScriptCrashException(string message) : Exception(message);
