using Velmo.Engine;
using Velmo.Refill;

namespace Velmo.App;

/// <summary>The animation of gained resources flying to their counters.</summary>
public interface IRefillModule : IDisposable
{
    Task Init(Node container);

    /// <summary>Plays the refill animation for a gained amount.</summary>
    void ResourceCountChanged(RefillResource resource, int count);
}
