using System.Text.Json.Nodes;

namespace Velmo.Game.Tests.LiveOps;

/// <summary>The repository's configuration folders and in-memory edits of their files.</summary>
internal static class ConfigFixture
{
    public static string RepositoryRoot { get; } = FindRoot();

    public static string SmallFolder => Path.Combine(RepositoryRoot, "tests", "fixtures", "liveops-small");

    public static string ContentFolder => Path.Combine(RepositoryRoot, "content");

    /// <summary>The small configuration as file name → JSON text.</summary>
    public static Dictionary<string, string> SmallFiles() =>
        Directory.EnumerateFiles(SmallFolder, "*.json").ToDictionary(path => Path.GetFileName(path), File.ReadAllText);

    /// <summary>Edits one file's JSON in place.</summary>
    public static void Edit(Dictionary<string, string> files, string file, Action<JsonObject> edit)
    {
        var root = JsonNode.Parse(files[file])!.AsObject();
        edit(root);
        files[file] = root.ToJsonString();
    }

    /// <summary>The record with <paramref name="id"/> in the list of <paramref name="type"/> records, or the single record of that type.</summary>
    public static JsonObject Record(JsonObject root, string type, string? id = null)
    {
        var node = root[type]!;
        if (node is JsonObject single)
        {
            return single;
        }
        return node.AsArray().Select(item => item!.AsObject()).First(item => (string?)item["Id"] == id);
    }

    private static string FindRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Velmo.slnx")))
            {
                return folder.FullName;
            }
        }
        throw new InvalidOperationException($"no folder above {AppContext.BaseDirectory} holds Velmo.slnx");
    }
}
