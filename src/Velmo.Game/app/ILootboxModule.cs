using Velmo.Engine;

namespace Velmo.App;

/// <summary>The lootbox opening.</summary>
public interface ILootboxModule : IDisposable
{
    /// <summary>A lootbox opening finished.</summary>
    event Action? LootboxShowFinished;

    Task InitAsync(Node container);
}
