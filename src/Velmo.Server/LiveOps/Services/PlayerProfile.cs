using Velmo.Server.LiveOps.Storage;

namespace Velmo.Server.LiveOps.Services;

/// <summary>
/// A player's profile as the service answers it: what is stored, and for a request of changes the op ids it
/// refused and why (the rules' refusals; an op that names nothing changeable is refused without a reason).
/// </summary>
internal sealed record PlayerProfile(string PlayerId, StoredProfile Stored, IReadOnlyList<string> Rejected, IReadOnlyList<ProfileRefusal> Refusals)
{
    public static PlayerProfile Plain(string playerId, StoredProfile stored) => new(playerId, stored, [], []);
}
