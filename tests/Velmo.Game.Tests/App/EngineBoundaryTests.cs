using Velmo.App;

namespace Velmo.Game.Tests.App;

public class EngineBoundaryTests
{
    [Fact]
    public void Game_code_reaches_the_window_audio_and_input_only_through_the_engine()
    {
        // Only the engine's desktop backends may use MonoGame; the game must run in the headless host too.
        var references = typeof(GameEntry).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.Contains("Velmo.Engine", references);
        Assert.DoesNotContain(references, name => name!.StartsWith("MonoGame", StringComparison.Ordinal));
    }

    [Fact]
    public void Game_code_logs_only_through_the_log_switch()
    {
        // A line written to the platform log directly would appear with the game's log switch off.
        var source = Path.Combine(Velmo.Game.Tests.Content.ShippedConfiguration.Root, "src", "Velmo.Game");
        var direct = Directory.EnumerateFiles(source, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .Where(f => Path.GetFileName(f) != nameof(DebugLogger) + ".cs")
            .SelectMany(f => File.ReadLines(f).Select((line, i) => (File: Path.GetRelativePath(source, f), Line: i + 1, Text: line)))
            .Where(l => l.Text.Contains("PlatformLog.Info(", StringComparison.Ordinal) || l.Text.Contains("PlatformLog.Warning(", StringComparison.Ordinal) || l.Text.Contains("PlatformLog.Error(", StringComparison.Ordinal))
            .Select(l => $"{l.File}:{l.Line}")
            .ToList();
        Assert.Empty(direct);
    }
}
