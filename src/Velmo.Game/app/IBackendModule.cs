namespace Velmo.App;

/// <summary>The backend connection of the boot scene: logs the player in and shows backend errors.</summary>
public interface IBackendModule : IDisposable
{
    /// <summary>Logs in to the backend at the module's configured address.</summary>
    Task InitAsync(string userId);

    /// <summary>Logs in to the backend at the given address.</summary>
    Task InitAsync(string userId, string apiBaseUrl);
}
