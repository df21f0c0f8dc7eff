/*
 * Turns a content key and a requested type into a decoded object read from a file under the
 * content root. AssetDatabase first passes a key through NormalizeKey, then calls Load, which
 * picks a decoder by type, while Read and Locate find the file and fetch its bytes. Failures leave
 * Load as exceptions, whose type and message the database puts in its warning. Load runs on pool
 * threads for asynchronous loads and on the caller's thread for LoadNow, so calls can overlap; the
 * picture scale is the one field that changes after construction.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using StbImageSharp;
using Velmo.Engine.Audio;
using Velmo.Engine.Rendering;

namespace Velmo.Engine.Assets;

/// <summary>Reads and decodes asset files under the content root. Runs on worker threads; throws with the reason on failure.</summary>
internal sealed class AssetFileLoader
{
    private static readonly string[] PngExtensions = [".png"];
    /// <summary>
    /// The order is a preference: when a key without extension has both files, Locate returns the
    /// .wav.
    /// </summary>
    private static readonly string[] AudioExtensions = [".wav", ".ogg"];
    private static readonly string[] FontExtensions = [".ttf", ".otf"];
    private static readonly string[] JsonExtensions = [".json"];
    private static readonly string[] NoExtensions = [];

    private readonly string _root;
    private float _pictureScale = 1f;

    /// <summary>The scale sprites are decoded at (see <see cref="Rendering.PictureScale"/>); 1 keeps every pixel.</summary>
    public float PictureScale
    {
        // Volatile because the setter may run on one thread while a decode on another reads the
        // scale.
        get => Volatile.Read(ref _pictureScale);
        set => Volatile.Write(ref _pictureScale, value);
    }

    private readonly JsonSerializerOptions _json = new()
    {
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>
    /// Made absolute once, so a later change of working directory does not move the root and Locate
    /// can compare it with another full path.
    /// </summary>
    public AssetFileLoader(string root) => _root = Path.GetFullPath(root);

    /// <summary>The key with '/' separators and no leading slash, or null when it is empty or leaves the content root.</summary>
    public static string? NormalizeKey(string? key)
    {
        // Also guarantees at least one character after the trim below.
        if (string.IsNullOrWhiteSpace(key))
        {
            return null;
        }
        var k = key.Replace('\\', '/').Trim();
        // Refuses rooted keys and drive forms such as "c:/x", since Path.Combine would discard the
        // root for a rooted second path.
        if (k.StartsWith('/') || (k.Length > 1 && k[1] == ':'))
        {
            return null;
        }
        foreach (var part in k.Split('/'))
        {
            // An empty part comes from a doubled or trailing slash, so "ui//a" and "ui/" are
            // refused, while "ui\a" becomes "ui/a".
            if (part is ".." or "." || part.Length == 0)
            {
                return null;
            }
        }
        return k;
    }

    /// <summary>
    /// Types are matched exactly; any concrete class not named here is read as JSON. Never returns
    /// null: a file that cannot be used ends in an exception.
    /// </summary>
    public object Load(Type type, string key)
    {
        if (type == typeof(Texture))
        {
            return LoadTexture(key, Read(key, PngExtensions, out _));
        }
        if (type == typeof(Sprite))
        {
            var bytes = Read(key, PngExtensions, out var path);
            var texture = LoadTexture(key, bytes);
            // The border file is looked up beside the path actually found, not the key. The scale
            // is read per load, so changing it leaves sprites already decoded as they are.
            return Rendering.PictureScale.Sprite(key, texture.Pixels, texture.Width, texture.Height, ReadSliceBorder(path), PictureScale);
        }
        if (type == typeof(AudioClip))
        {
            var bytes = Read(key, AudioExtensions, out var path);
            return path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)
                ? OggDecoder.Decode(key, bytes)
                : WavDecoder.Decode(key, bytes);
        }
        if (type == typeof(Font))
        {
            var bytes = Read(key, FontExtensions, out _);
            if (!LooksLikeFont(bytes))
            {
                throw new InvalidDataException("not a TrueType or OpenType font");
            }
            return new Font(key, bytes);
        }
        if (type == typeof(byte[]))
        {
            return Read(key, NoExtensions, out _);
        }
        if (type == typeof(string))
        {
            // GetString keeps a byte order mark as a character, so it is trimmed here.
            return System.Text.Encoding.UTF8.GetString(Read(key, NoExtensions, out _)).TrimStart('\uFEFF');
        }
        if (type.IsAbstract || type.IsInterface)
        {
            throw new NotSupportedException($"{type.Name} is not a loadable asset type");
        }
        var json = Read(key, JsonExtensions, out _);
        // A file holding just the JSON literal null deserializes to null, which is turned into a
        // failure.
        return JsonSerializer.Deserialize(json, type, _json) ?? throw new InvalidDataException("the JSON file holds null");
    }

    private byte[] Read(string key, string[] extensions, out string path)
    {
        path = Locate(key, extensions) ?? throw new FileNotFoundException($"no file {(extensions.Length == 0 ? key : string.Join(", ", Array.ConvertAll(extensions, e => key + e)))} under the content root");
        return File.ReadAllBytes(path);
    }

    /// <summary>Whether a picture (PNG) is stored under the key.</summary>
    public bool HasPicture(string key) => Locate(key, PngExtensions) is not null;

    /// <summary>The file of the key: the key itself when it ends in one of the extensions, else the key with the first extension found; null when none exists.</summary>
    private string? Locate(string key, string[] extensions)
    {
        var basePath = Path.GetFullPath(Path.Combine(_root, key));
        if (!basePath.StartsWith(_root, StringComparison.Ordinal))
        {
            throw new UnauthorizedAccessException("the key leaves the content root");
        }
        foreach (var ext in extensions)
        {
            // Existing extensions are tried first, so "ui/a.png" finds that file before
            // "ui/a.png.png" is considered.
            if (basePath.EndsWith(ext, StringComparison.OrdinalIgnoreCase) && File.Exists(basePath))
            {
                return basePath;
            }
        }
        foreach (var ext in extensions)
        {
            var candidate = basePath + ext;
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        // With no extensions both loops are skipped and the key must be the whole file name;
        // otherwise a file lacking a listed extension counts as not found.
        return extensions.Length == 0 && File.Exists(basePath) ? basePath : null;
    }

    private static Texture LoadTexture(string key, byte[] bytes)
    {
        ImageResult image;
        try
        {
            // Asks for four channels whatever the file stores, so pixel data is four bytes per
            // pixel.
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException($"not a readable PNG ({ex.Message})", ex);
        }
        if (image is null || image.Data is null || image.Width <= 0 || image.Height <= 0)
        {
            throw new InvalidDataException("not a readable PNG");
        }
        return new Texture(key, image.Width, image.Height, image.Data);
    }

    /// <summary>Reads <c>name.slice.json</c> beside the PNG: the 9-slice border in pixels, or zero when there is none.</summary>
    private static System.Numerics.Vector4 ReadSliceBorder(string pngPath)
    {
        // Replaces the last extension: "a.png" gives "a.slice.json".
        var slicePath = Path.ChangeExtension(pngPath, ".slice.json");
        if (!File.Exists(slicePath))
        {
            return default;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(slicePath), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            // The vector holds left, bottom, right, top as X, Y, Z, W; {"left": 8} gives (8, 0, 0,
            // 0).
            return new System.Numerics.Vector4(Side(root, "left"), Side(root, "bottom"), Side(root, "right"), Side(root, "top"));
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            // InvalidOperationException covers a root that is not an object or a side that is not
            // a number. A bad border fails the whole sprite.
            throw new InvalidDataException($"bad slice file {Path.GetFileName(slicePath)}: {ex.Message}", ex);
        }
    }

    private static float Side(JsonElement root, string name)
    {
        // Enumerated because TryGetProperty is case-sensitive; the first match wins and a missing
        // side is 0.
        foreach (var p in root.EnumerateObject())
        {
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                var v = p.Value.GetSingle();
                return v < 0 || float.IsNaN(v) ? throw new FormatException($"'{name}' must be zero or positive") : v;
            }
        }
        return 0f;
    }

    /// <summary>
    /// Compares only the four-byte signature; the length test comes first so the indexing stays in
    /// range.
    /// </summary>
    private static bool LooksLikeFont(byte[] b) =>
        b.Length >= 12 && (
            (b[0] == 0 && b[1] == 1 && b[2] == 0 && b[3] == 0) ||
            (b[0] == 'O' && b[1] == 'T' && b[2] == 'T' && b[3] == 'O') ||
            (b[0] == 't' && b[1] == 'r' && b[2] == 'u' && b[3] == 'e') ||
            (b[0] == 't' && b[1] == 't' && b[2] == 'c' && b[3] == 'f'));
}
