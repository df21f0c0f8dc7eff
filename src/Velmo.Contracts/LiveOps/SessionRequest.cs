namespace Velmo.Contracts.LiveOps;

/// <summary>Opens a session: the game's credentials at the service, and the player's device credentials when it has them.</summary>
public sealed class SessionRequest
{
    public string? GameId;
    public string? PublicKey;
    public int Environment;
    public string? Branch;
    public int Platform;

    /// <summary>The stored player id; absent on a device's first start.</summary>
    public string? PlayerId;

    /// <summary>The device secret issued with the player id; absent for a fixed identity.</summary>
    public string? DeviceSecret;
}
