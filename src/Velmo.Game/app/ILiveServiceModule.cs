namespace Velmo.App;

/// <summary>The live-operations service of the boot scene: starts it and the platform login, and yields the player's id.</summary>
public interface ILiveServiceModule : IDisposable
{
    /// <summary>Starts the service and the platform login; yields the player's user id.</summary>
    Task<string> InitAsync();

    /// <summary>The same, under the given user id; yields that id.</summary>
    Task<string> InitAsyncCustom(string userId);
}
