using System.Text.Json;
using Velmo.Engine.Diagnostics;

namespace Velmo.Desktop;

/// <summary>
/// The window's position and client size when the player last closed the game, kept in <see cref="FileName"/> in
/// the data folder so the next start opens it the same. A missing or damaged file means a first start.
/// </summary>
internal sealed record WindowPlacement(int X, int Y, int Width, int Height)
{
    public const string FileName = "window.json";

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    /// <summary>The remembered placement, or null when there is none worth using.</summary>
    public static WindowPlacement? Load(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }
            var placement = JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllBytes(path), Json);
            return placement is { Width: >= 64 and <= 16384, Height: >= 64 and <= 16384 } ? placement : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            // Only a window's place is lost: the game opens as on a first start and writes a good file at quit.
            PlatformLog.Warning($"velmo: {FileName} could not be read ({ex.GetType().Name}); the window opens at its first-start size");
            return null;
        }
    }

    /// <summary>Writes the placement (atomically: a temporary file renamed over the old one).</summary>
    public void Save(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        var temp = path + ".tmp";
        try
        {
            File.WriteAllBytes(temp, JsonSerializer.SerializeToUtf8Bytes(this, Json));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning($"velmo: the window's place could not be saved: {ex.Message}");
        }
    }
}
