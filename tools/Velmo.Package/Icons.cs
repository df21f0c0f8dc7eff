using System.Buffers.Binary;

namespace Velmo.Tools.Package;

/// <summary>
/// The program's icon for Windows (.ico) and macOS (.icns), both holding the game's PNG icon as it is: both formats
/// take PNG data in an entry, so no picture is converted.
/// </summary>
internal static class Icons
{
    public static void WriteIco(string png, string ico)
    {
        var data = File.ReadAllBytes(png);
        var (width, height) = PngSize(data);
        using var output = File.Create(ico);
        Span<byte> header = stackalloc byte[6 + 16];
        BinaryPrimitives.WriteUInt16LittleEndian(header[2..], 1); // an icon
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], 1); // one image
        header[6] = (byte)(width >= 256 ? 0 : width); // 0 stands for 256
        header[7] = (byte)(height >= 256 ? 0 : height);
        BinaryPrimitives.WriteUInt16LittleEndian(header[10..], 1); // colour planes
        BinaryPrimitives.WriteUInt16LittleEndian(header[12..], 32); // bits per pixel
        BinaryPrimitives.WriteUInt32LittleEndian(header[14..], (uint)data.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header[18..], 22); // the image follows the directory
        output.Write(header);
        output.Write(data);
    }

    public static void WriteIcns(string png, string icns)
    {
        var data = File.ReadAllBytes(png);
        var (width, _) = PngSize(data);
        var type = width switch
        {
            16 => "icp4",
            32 => "icp5",
            64 => "icp6",
            128 => "ic07",
            256 => "ic08",
            512 => "ic09",
            1024 => "ic10",
            _ => throw new PackageException($"the icon is {width} pixels wide; macOS takes 16, 32, 64, 128, 256, 512 or 1024"),
        };
        using var output = File.Create(icns);
        Span<byte> header = stackalloc byte[16];
        "icns"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], (uint)(16 + data.Length));
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(header[8..]);
        BinaryPrimitives.WriteUInt32BigEndian(header[12..], (uint)(8 + data.Length));
        output.Write(header);
        output.Write(data);
    }

    /// <summary>The size in the PNG's header chunk.</summary>
    private static (int Width, int Height) PngSize(byte[] png)
    {
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }))
        {
            throw new PackageException("the icon is not a PNG file");
        }
        return ((int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16)), (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20)));
    }
}
