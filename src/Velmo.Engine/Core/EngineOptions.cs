using System.Numerics;

namespace Velmo.Engine;

/// <summary>What a host hands the engine when it creates it.</summary>
public sealed class EngineOptions
{
    /// <summary>Logical canvas size; the host letterboxes it into the window.</summary>
    public Vector2 CanvasSize { get; init; } = GameEngine.DefaultCanvasSize;

    /// <summary>The device clock; the real one unless a test injects its own.</summary>
    public IDeviceClock Clock { get; init; } = new SystemDeviceClock();

    /// <summary>The user data folder (key-value store, logs, caches).</summary>
    public string DataDirectory { get; init; } = Path.Combine(Path.GetTempPath(), "velmo");

    /// <summary>The folder of packed content (art, sounds, fonts, data).</summary>
    public string ContentRoot { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");
}
