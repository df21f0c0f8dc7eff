namespace Velmo.Engine;

/// <summary>Frame timing: scaled and unscaled time, the frame count and the global time scale.</summary>
public sealed class EngineTime
{
    private float _timeScale = 1f;

    /// <summary>The longest frame step the game clock takes, so a stall does not jump animations far ahead.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    /// <summary>Multiplies the game clock; 0 stops scaled delays and animations, not real-time waits.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be zero or positive") : value;
    }

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start.</summary>
    public float Time => (float)TimeAsDouble;

    public double TimeAsDouble { get; private set; }

    /// <summary>Unscaled seconds since start.</summary>
    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    public double UnscaledTimeAsDouble { get; private set; }

    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    internal void Advance(double realDeltaSeconds)
    {
        var unscaled = Math.Clamp(realDeltaSeconds, 0, MaximumDeltaTime);
        UnscaledDeltaTime = (float)unscaled;
        DeltaTime = (float)(unscaled * _timeScale);
        UnscaledTimeAsDouble += unscaled;
        TimeAsDouble += unscaled * _timeScale;
        FrameCount++;
    }
}
