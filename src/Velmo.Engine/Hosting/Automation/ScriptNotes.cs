using System.Text.Json;

namespace Velmo.Engine.Hosting.Automation;

/// <summary>
/// Texts a script remembered (<c>remember KEY NODE</c>) for a later line or a later script to compare with
/// (<c>NODE text @KEY</c>). Kept in a JSON file when the script has an output folder, so that a second run on the same
/// data folder can check what the first one left; in memory otherwise.
/// </summary>
public sealed class ScriptNotes
{
    /// <summary>The file's name in the output folder.</summary>
    public const string FileName = "remembered.json";

    private readonly string? _path;
    private Dictionary<string, string>? _values;

    /// <param name="path">The JSON file, or null to keep the texts in memory only.</param>
    public ScriptNotes(string? path) => _path = path;

    /// <summary>The remembered text, or null when nothing was remembered under the key.</summary>
    public string? Get(string key) => Values.GetValueOrDefault(key);

    /// <summary>Remembers a text and writes the file at once (a later failure or crash keeps what came before).</summary>
    public void Set(string key, string value)
    {
        Values[key] = value;
        if (_path is null)
        {
            return;
        }
        var temporary = _path + ".tmp";
        File.WriteAllText(temporary, JsonSerializer.Serialize(Values, new JsonSerializerOptions { WriteIndented = true }));
        File.Move(temporary, _path, overwrite: true);
    }

    private Dictionary<string, string> Values => _values ??= Read();

    private Dictionary<string, string> Read()
    {
        if (_path is null || !File.Exists(_path))
        {
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(_path)) ?? [];
        }
        catch (JsonException ex)
        {
            throw new IOException($"the remembered texts in {_path} cannot be read: {ex.Message}", ex);
        }
    }
}
