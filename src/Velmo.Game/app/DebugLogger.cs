using Velmo.Engine.Diagnostics;

namespace Velmo.App;

/// <summary>The one log switch of the game: every game message passes here and is dropped while the switch is off.</summary>
public static class DebugLogger
{
    public static bool ActiveLog { get; set; }

    public static void Log(string message)
    {
        if (ActiveLog)
        {
            PlatformLog.Info(message);
        }
    }

    public static void LogWarning(string message)
    {
        if (ActiveLog)
        {
            PlatformLog.Warning(message);
        }
    }

    public static void LogError(string message)
    {
        if (ActiveLog)
        {
            PlatformLog.Error(message);
        }
    }
}
