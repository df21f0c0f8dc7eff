using Velmo.Tools.ArtGen.Core;

namespace Velmo.Tools.ArtGen;

/// <summary>Checks of generated content that print figures; non-zero when one fails.</summary>
public static class Checks
{
    public static int Run(GenContext ctx)
    {
        var failed = 0;
        failed |= SliceFiles(ctx);
        return failed;
    }

    /// <summary>Every slice file must leave a non-empty centre in its picture.</summary>
    private static int SliceFiles(GenContext ctx)
    {
        var bad = 0;
        var count = 0;
        foreach (var json in Directory.GetFiles(ctx.ContentDir, "*.slice.json", SearchOption.AllDirectories))
        {
            count++;
            var png = json[..^".slice.json".Length] + ".png";
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(json));
            var r = doc.RootElement;
            int L = r.GetProperty("left").GetInt32(), B = r.GetProperty("bottom").GetInt32(),
                R = r.GetProperty("right").GetInt32(), T = r.GetProperty("top").GetInt32();
            using var codec = SkiaSharp.SKCodec.Create(png);
            if (codec is null || L < 0 || B < 0 || R < 0 || T < 0 || L + R >= codec.Info.Width || T + B >= codec.Info.Height)
            {
                Console.WriteLine($"slice: bad {Path.GetRelativePath(ctx.ContentDir, json)}");
                bad++;
            }
        }

        Console.WriteLine($"slice: {count} files, {bad} bad");
        return bad > 0 ? 1 : 0;
    }
}
