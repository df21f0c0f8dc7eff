using System.Reflection;

namespace Velmo.App;

/// <summary>The application's identity as the platform knows it, and the version of this build.</summary>
public static class GameInfo
{
    public const string ProductName = "Velmo";

    /// <summary>
    /// The version of this build as the player sees it: the informational version set when the game is built
    /// (`-p:Version=1.2.0` in the packaging tool; the repository's default otherwise), with the source commit it was
    /// built from shortened to seven characters ("1.2.0+6c3b6fb").
    /// </summary>
    public static string Version { get; } = ReadVersion();

    private static string ReadVersion()
    {
        var assembly = typeof(GameInfo).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(informational))
        {
            return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        }
        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 && informational.Length - plus - 1 > 7 ? informational[..(plus + 8)] : informational;
    }
}
