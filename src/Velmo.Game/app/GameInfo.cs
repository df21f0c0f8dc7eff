namespace Velmo.App;

/// <summary>The application's identity as the platform knows it.</summary>
public static class GameInfo
{
    public const string ProductName = "Velmo";
}
