/*
 * Assembles WAVE bytes in memory: Pcm16 turns samples into little-endian bytes and hands them to
 * Build, which writes the header, format chunk, optional extra chunks and data chunk in file
 * order. The RIFF size is filled in last, when the total length is known.
 */
using System.Buffers.Binary;

namespace Velmo.Engine.Tests.Assets;

/// <summary>Builds small WAVE files byte by byte.</summary>
internal static class WavFixtures
{
    public static byte[] Pcm16(int channels, int rate, short[] samples)
    {
        var data = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(2 * i), samples[i]);
        }
        return Build(1, channels, rate, 16, data);
    }

    /// <summary>A file with the given format tag, bit depth and raw data; extra chunks go before the data chunk.</summary>
    public static byte[] Build(ushort format, int channels, int rate, int bits, byte[] data, byte[]? extraChunks = null, bool extensible = false, uint? declaredDataSize = null)
    {
        // Bits round up to whole bytes: 12-bit stereo gives 2 * ((12 + 7) / 8) = 4 bytes per
        // frame.
        var blockAlign = channels * ((bits + 7) / 8);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // Holds the place of the RIFF size, which is patched at the end.
        w.Write(0u);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        if (extensible)
        {
            // The 16 basic bytes, a 2-byte extension length and the 22-byte extension make 40.
            w.Write(40u);
            w.Write((ushort)0xFFFE);
        }
        else
        {
            w.Write(16u);
            w.Write(format);
        }
        w.Write((ushort)channels);
        w.Write((uint)rate);
        w.Write((uint)(rate * blockAlign));
        w.Write((ushort)blockAlign);
        w.Write((ushort)bits);
        if (extensible)
        {
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(channels == 1 ? 4u : 3u);
            // Sub-format GUID: the format tag, then the fixed tail of the standard GUIDs.
            w.Write(format);
            w.Write([0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71]);
        }
        if (extraChunks is not null)
        {
            w.Write(extraChunks);
        }
        w.Write("data"u8);
        // A declared size lets the header disagree with the bytes that follow.
        w.Write(declaredDataSize ?? (uint)data.Length);
        w.Write(data);
        // RIFF chunks are padded to an even length, but the pad is not counted in the chunk size:
        // 3 data bytes declare 3 and occupy 4.
        if ((data.Length & 1) == 1)
        {
            w.Write((byte)0);
        }
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size leaves out the 4-byte tag and the size field itself.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        return bytes;
    }
}
