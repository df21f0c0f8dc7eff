using Velmo.User;

namespace Velmo.Refill;

public static class RefillResourceExtension
{
    /// <summary>The gain animation of a resource; the platform's own currency has none.</summary>
    public static RefillResource ToRefillResource(this ResourceType type) => type switch
    {
        ResourceType.Coins => RefillResource.Coins,
        ResourceType.Crystals => RefillResource.Crystals,
        ResourceType.Energy => RefillResource.Energy,
        _ => RefillResource.None,
    };
}
