using System.Numerics;
using Velmo.Engine.Rendering;

namespace Velmo.Engine.Hosting;

/// <summary>How a <see cref="HeadlessHost"/> sets up its engine.</summary>
public sealed class HeadlessHostOptions
{
    /// <summary>Seconds of host time per frame (1/60 s by default).</summary>
    public double FrameStep { get; init; } = 1.0 / 60.0;

    /// <summary>
    /// Wall-clock time a wait of the host (run, run-until, script) may take besides its frame budget, unless the call
    /// gives its own; a wait times out only once both are spent, so a slow outside service on a busy machine does not
    /// end it early. <see cref="HeadlessHost.DefaultWallClockBudget"/> (a minute) by default.
    /// </summary>
    public TimeSpan WallClockBudget { get; init; } = HeadlessHost.DefaultWallClockBudget;

    /// <summary>The device clock; the host makes a manual one starting at <see cref="StartTimeUtc"/> when null.</summary>
    public ManualDeviceClock? Clock { get; init; }

    /// <summary>Where a clock the host makes starts; the current time when null.</summary>
    public DateTime? StartTimeUtc { get; init; }

    /// <summary>Whether the manual clock moves on by the frame's step every frame.</summary>
    public bool MoveClockWithFrames { get; init; } = true;

    /// <summary>The user data folder; a fresh temporary folder, deleted on dispose, when null.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The content folder; the engine's default (next to the program) when null.</summary>
    public string? ContentRoot { get; init; }

    public Vector2 CanvasSize { get; init; } = GameEngine.DefaultCanvasSize;

    /// <summary>Receives every frame's drawing; frames are not drawn when null (and <see cref="RecordDrawing"/> is off).</summary>
    public IRenderBackend? Renderer { get; init; }

    /// <summary>Draws every frame into a <see cref="RecordingRenderBackend"/> that holds the last frame's drawing.</summary>
    public bool RecordDrawing { get; init; }
}
