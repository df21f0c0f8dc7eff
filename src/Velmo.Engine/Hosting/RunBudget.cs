using System.Diagnostics;
using System.Globalization;

namespace Velmo.Engine.Hosting;

/// <summary>
/// How long a host may step frames while it waits for something: a number of frames and a span of wall-clock
/// time, counted from when the budget was made. The wait runs out only once both are spent, so host time racing
/// ahead of outside work (a real server, a file read, another process) cannot end it early, while a wait for host
/// time alone still ends after its frames when the wall-clock span is short.
/// </summary>
/// <remarks>
/// Frames stepped past <see cref="MaxFrames"/> are paced (see <see cref="IsPaced"/>): the host sleeps
/// <see cref="PaceInterval"/> after each, so host time moves on at a bounded rate while outside work catches up.
/// </remarks>
public readonly struct RunBudget
{
    /// <summary>The sleep after each frame stepped past the frame budget.</summary>
    public static readonly TimeSpan PaceInterval = TimeSpan.FromMilliseconds(1);

    private readonly long _startedAt;

    /// <param name="maxFrames">Frames the wait may step; zero or more.</param>
    /// <param name="wallClock">Wall-clock time the wait may take; zero or more.</param>
    public RunBudget(int maxFrames, TimeSpan wallClock)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxFrames);
        ArgumentOutOfRangeException.ThrowIfLessThan(wallClock, TimeSpan.Zero);
        MaxFrames = maxFrames;
        WallClock = wallClock;
        _startedAt = Stopwatch.GetTimestamp();
    }

    public int MaxFrames { get; }

    public TimeSpan WallClock { get; }

    /// <summary>Wall-clock time since the budget was made.</summary>
    public TimeSpan Elapsed => Stopwatch.GetElapsedTime(_startedAt);

    /// <summary>Whether a wait that has stepped this many frames is past its frame budget, so its next frames are paced.</summary>
    public bool IsPaced(long framesStepped) => framesStepped >= MaxFrames;

    /// <summary>Whether a wait that has stepped this many frames has run out: its frames are spent and so is its wall-clock time.</summary>
    public bool IsSpent(long framesStepped) => framesStepped >= MaxFrames && Elapsed >= WallClock;

    /// <summary>Both figures of the budget and what was used, for a timeout message: "within 5 frames (0.08 s of host time) and 0 s of wall-clock time (…)".</summary>
    public string Describe(long framesStepped, double frameStep) => string.Create(
        CultureInfo.InvariantCulture,
        $"within {MaxFrames} frames ({MaxFrames * frameStep:0.##} s of host time) and {WallClock.TotalSeconds:0.##} s of wall-clock time ({framesStepped} frames stepped in {Elapsed.TotalSeconds:0.##} s)");
}
