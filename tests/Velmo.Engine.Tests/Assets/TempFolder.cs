/*
 * Gives a test its own folder under the system temp path, created on construction and removed with
 * its contents on disposal. Both Write overloads create files below it and return the full path,
 * and Png builds image bytes to pass to them.
 */
using StbImageWriteSharp;

namespace Velmo.Engine.Tests.Assets;

/// <summary>A scratch folder for content or data files, deleted when disposed.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "velmo-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Write(string relative, byte[] bytes)
    {
        var full = System.IO.Path.Combine(Path, relative);
        // File.WriteAllBytes does not create missing folders, so a relative path such as
        // "sounds/tone.ogg" needs this first.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public string Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>A PNG whose pixel (x, y) is (x*10, y*10, 200, 255).</summary>
    public static byte[] Png(int width, int height)
    {
        var px = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * 4;
                // In an unchecked context the cast wraps: x = 26 stores 260 - 256 = 4, so values
                // are distinct only up to 25.
                px[i] = (byte)(x * 10);
                px[i + 1] = (byte)(y * 10);
                px[i + 2] = 200;
                px[i + 3] = 255;
            }
        }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(px, width, height, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public void Dispose()
    {
        // A file still held open must not fail a test that has otherwise passed; exceptions other
        // than IOException still surface.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
