using System.Buffers.Binary;

namespace Velmo.Desktop;

/// <summary>
/// Reads a SQLite write-ahead log the way SQLite replays it (header, then frames whose salts match the header and
/// whose running checksums hold) to tell a log that was damaged from one a crash merely cut short.
/// </summary>
internal static class SqliteWal
{
    private const int HeaderSize = 32;
    private const int FrameHeaderSize = 24;

    /// <summary>Frames that carry the log's salts after the first broken one: more than a torn last transaction leaves.</summary>
    private const int DamageFrames = 4;

    /// <summary>Why the log at <paramref name="path"/> is damaged, or null when SQLite can replay it (or it is absent or empty).</summary>
    public static string? FindDamage(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length == 0)
        {
            return null;
        }
        if (bytes.Length < HeaderSize)
        {
            return "its write-ahead log is cut short inside its header";
        }
        var magic = BinaryPrimitives.ReadUInt32BigEndian(bytes);
        if (magic is not (0x377F0682 or 0x377F0683))
        {
            return "its write-ahead log has no valid header";
        }
        var bigEndian = magic == 0x377F0683;
        var pageSize = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(8));
        if (BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(4)) != 3007000 || pageSize < 512 || pageSize > 65536 || (pageSize & (pageSize - 1)) != 0)
        {
            return "its write-ahead log has no valid header";
        }
        var (s0, s1) = Checksum(bytes.AsSpan(0, 24), bigEndian, 0, 0);
        if (s0 != BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(24)) || s1 != BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(28)))
        {
            return "the header of its write-ahead log is damaged";
        }
        var salt1 = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(16));
        var salt2 = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(20));
        var frameSize = FrameHeaderSize + pageSize;
        var at = HeaderSize;
        var broken = false;
        var saltedAfterBreak = 0;
        for (; at + frameSize <= bytes.Length; at += frameSize)
        {
            var frame = bytes.AsSpan(at, frameSize);
            var salted = BinaryPrimitives.ReadUInt32BigEndian(frame[8..]) == salt1 && BinaryPrimitives.ReadUInt32BigEndian(frame[12..]) == salt2;
            if (broken)
            {
                saltedAfterBreak += salted ? 1 : 0;
                continue;
            }
            if (!salted)
            {
                // Frames of an earlier round of the log: SQLite stops here, as it should.
                break;
            }
            (s0, s1) = Checksum(frame[..8], bigEndian, s0, s1);
            (s0, s1) = Checksum(frame[FrameHeaderSize..], bigEndian, s0, s1);
            if (s0 != BinaryPrimitives.ReadUInt32BigEndian(frame[16..]) || s1 != BinaryPrimitives.ReadUInt32BigEndian(frame[20..]))
            {
                broken = true;
            }
        }
        return saltedAfterBreak >= DamageFrames ? "its write-ahead log is damaged in the middle" : null;
    }

    /// <summary>SQLite's log checksum: two running sums over pairs of 32-bit words in the log's byte order.</summary>
    private static (uint, uint) Checksum(ReadOnlySpan<byte> data, bool bigEndian, uint s0, uint s1)
    {
        for (var i = 0; i + 8 <= data.Length; i += 8)
        {
            var x0 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[i..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[i..]);
            var x1 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[(i + 4)..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
            s0 += x0 + s1;
            s1 += x1 + s0;
        }
        return (s0, s1);
    }
}
