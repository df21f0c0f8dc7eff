namespace Velmo.Configuration;

/// <summary>The announcement that the game stops being available, one entry per platform.</summary>
public sealed class GameShutdownNotice : ConfigRecord
{
    public IReadOnlyList<GameShutdownItem> PlatformsSettings { get; set; } = [];
}
