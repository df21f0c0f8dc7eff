using System.Text.Json;
using Velmo.Tools.ArtGen.Core;

namespace Velmo.Tools.ArtGen.Store;

/// <summary>The picture names of the live-operations configuration, and the rows our groups add to art/INDEX.md.</summary>
public static class ConfigImages
{
    public const string ImagesFolder = "liveops/images";

    /// <summary>Every picture path (under images/) that a value of content/liveops/*.json names, in file order.</summary>
    public static List<string> Named(GenContext ctx)
    {
        var found = new List<string>();
        foreach (var file in Directory.GetFiles(ctx.ContentPath("liveops"), "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            Walk(doc.RootElement, found);
        }

        return found.Distinct(StringComparer.Ordinal).ToList();
    }

    private static void Walk(JsonElement e, List<string> found)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject().Where(p => !p.Name.StartsWith("//", StringComparison.Ordinal)))
                {
                    Walk(p.Value, found);
                }

                break;
            case JsonValueKind.Array:
                foreach (var x in e.EnumerateArray())
                {
                    Walk(x, found);
                }

                break;
            case JsonValueKind.String:
                var s = e.GetString() ?? "";
                if (!s.Contains(' ') && (s.EndsWith(".png", StringComparison.Ordinal) || s.EndsWith(".jpg", StringComparison.Ordinal) || s.EndsWith(".jpeg", StringComparison.Ordinal)))
                {
                    found.Add(s);
                }

                break;
        }
    }

    /// <summary>Copies the named pictures that art/ holds under the same path (tabs, resources, chests, bonus tiles)
    /// into images/, byte for byte, so the art generator stays their one source. Returns the copied paths.</summary>
    public static List<string> CopyFromArt(GenContext ctx, IEnumerable<string> named)
    {
        var copied = new List<string>();
        foreach (var rel in named)
        {
            var source = ctx.ContentPath("art/" + rel);
            if (!File.Exists(source))
            {
                continue;
            }

            var target = ctx.ContentPath($"{ImagesFolder}/{rel}");
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target, true);
            ctx.Record($"{ImagesFolder}/{rel}", $"copy of art/{rel}");
            copied.Add(rel);
        }

        return copied;
    }

    /// <summary>Replaces the rows of the given art/ folders in art/INDEX.md (which the art verb writes) with what
    /// this run wrote there: in the place of the old rows, or at the end the first time, so the page does not depend
    /// on the order the verbs ran in.</summary>
    public static void AppendArtIndex(GenContext ctx, params string[] artFolders)
    {
        var path = ctx.ContentPath("art/INDEX.md");
        if (!File.Exists(path))
        {
            return;
        }

        var prefixes = artFolders.Select(f => f.TrimEnd('/') + "/").ToArray();
        bool Mine(string line) => prefixes.Any(p => line.StartsWith("| `" + p["art/".Length..], StringComparison.Ordinal));
        var lines = File.ReadAllLines(path).ToList();
        var at = lines.FindIndex(Mine);
        lines.RemoveAll(Mine);
        while (lines.Count > 0 && lines[^1].Trim().Length == 0)
        {
            lines.RemoveAt(lines.Count - 1);
        }

        var rows = ctx.Written.Where(w => prefixes.Any(p => w.RelativePath.StartsWith(p, StringComparison.Ordinal))).OrderBy(w => w.RelativePath, StringComparer.Ordinal)
            .Select(w => $"| `{w.RelativePath["art/".Length..]}` | {w.Width}x{w.Height} |  | {w.Purpose} |");
        lines.InsertRange(at < 0 ? lines.Count : Math.Min(at, lines.Count), rows);
        ctx.WriteText("art/INDEX.md", string.Join("\n", lines) + "\n");
    }
}
