namespace Velmo.Engine.Rendering;

/// <summary>
/// A picture in memory: its size and RGBA pixels (straight alpha, top row first). A renderer uploads it on first
/// use and keeps its own handle; without a graphics device it stays pixels only. A renderer whose device keeps the
/// picture may let go of the pixels once uploaded (<see cref="TakePixels"/>), so a picture is held once, not twice.
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (width <= 0 || height <= 0 || pixels.Length != width * height * 4)
        {
            throw new ArgumentException($"texture '{name}': {pixels.Length} bytes do not hold {width}x{height} RGBA pixels");
        }
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, row by row from the top; empty once a renderer took them (<see cref="HasPixels"/>).</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>Whether the pixels are still here (a renderer that uploaded the picture may have taken them).</summary>
    public bool HasPixels => Pixels.Length > 0;

    /// <summary>
    /// Hands the pixels over to a renderer that keeps the picture on its device and no longer needs them here; the
    /// texture keeps its size and name. Null when they were taken already.
    /// </summary>
    public byte[]? TakePixels()
    {
        if (!HasPixels)
        {
            return null;
        }
        var pixels = Pixels;
        Pixels = [];
        return pixels;
    }

    /// <summary>Bumped when the pixels change so the renderer uploads them again.</summary>
    public int Version { get; private set; }

    /// <summary>The renderer's handle for the uploaded copy.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Marks the pixels as changed.</summary>
    public void MarkChanged()
    {
        if (!HasPixels)
        {
            throw new InvalidOperationException($"texture '{Name}': its pixels were handed to the renderer, so they cannot change");
        }
        Version++;
    }

    /// <summary>The pixel at (x, y) from the top-left.</summary>
    public Color GetPixel(int x, int y)
    {
        if (!HasPixels)
        {
            throw new InvalidOperationException($"texture '{Name}': its pixels were handed to the renderer");
        }
        var i = ((y * Width) + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>A texture of one colour, for tinting and tests.</summary>
    public static Texture Solid(string name, int width, int height, Color color)
    {
        var px = new byte[width * height * 4];
        byte r = (byte)(color.R * 255f), g = (byte)(color.G * 255f), b = (byte)(color.B * 255f), a = (byte)(color.A * 255f);
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = r;
            px[i + 1] = g;
            px[i + 2] = b;
            px[i + 3] = a;
        }
        return new Texture(name, width, height, px);
    }
}
