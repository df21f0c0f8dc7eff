namespace Velmo.App;

/// <summary>The steps of start-up, in order.</summary>
public enum BootStep
{
    None = 0,
    StaticData = 1,
    LiveService = 2,
    Backend = 3,
    Resources = 4,
    Sound = 5,
    MainScene = 6,
}
