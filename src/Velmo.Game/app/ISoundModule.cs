namespace Velmo.App;

/// <summary>Sound at start-up.</summary>
public interface ISoundModule : IDisposable
{
    /// <summary>Prepares the sound source pool and the sound manager.</summary>
    Task InitAsync();
}
