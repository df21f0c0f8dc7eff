namespace Velmo.App;

/// <summary>The player's resources at start-up.</summary>
public interface IUserModule : IDisposable
{
    /// <summary>Loads the player's resources and starts energy regeneration.</summary>
    Task InitAsync();
}
