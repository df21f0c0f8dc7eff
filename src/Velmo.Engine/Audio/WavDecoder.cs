/*
 * Walks the chunks of a WAVE file held in memory and turns its first data chunk into a clip.
 * Decode keeps the fields of the format chunk in locals, skips chunks it does not know, and hands
 * everything to Build once it meets the data. Build checks that the fields agree with each other,
 * then picks a conversion loop by format tag and bit depth. Samples stay interleaved throughout,
 * and unusable input ends in InvalidDataException.
 */
using System.Buffers.Binary;

namespace Velmo.Engine.Audio;

/// <summary>
/// Reads RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits, plain or in the
/// extensible format. 8- and 16-bit data becomes a 16-bit clip, the rest a float clip. A data chunk whose declared
/// size runs past the end of the file (as a writer that never closed its file leaves it) is read to the end.
/// </summary>
public static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Decodes the file's bytes; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static AudioClip Decode(string name, ReadOnlySpan<byte> file)
    {
        // Bytes 4 to 7, the size the RIFF header declares, are ignored; the file's real length
        // limits the reading.
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"'{name}' is not a RIFF WAVE file");
        }
        ushort format = 0, channels = 0, blockAlign = 0, bits = 0;
        var sampleRate = 0;
        var haveFormat = false;
        var pos = 12;
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            var declared = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(pos + 4, 4));
            var bodyStart = pos + 8;
            var available = file.Length - bodyStart;
            // Comparing as uint before the cast keeps a huge declared size from turning negative:
            // 0xFFFFFFFF with 1000 bytes left gives 1000.
            var size = declared > (uint)available ? available : (int)declared;
            var body = file.Slice(bodyStart, size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                {
                    throw new InvalidDataException($"'{name}': format chunk too short");
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                sampleRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(body[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format == FormatExtensible)
                {
                    // The sub-format GUID fills bytes 24 to 39, so the extensible layout needs 40
                    // bytes.
                    if (size < 40)
                    {
                        throw new InvalidDataException($"'{name}': extensible format chunk too short");
                    }
                    // The sub-format GUID starts with the plain format tag.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Decoding starts as soon as the data chunk is met, so the format must be known by
                // then; chunks after the data are not read.
                if (!haveFormat)
                {
                    throw new InvalidDataException($"'{name}': data chunk before the format chunk");
                }
                return Build(name, format, channels, sampleRate, blockAlign, bits, body);
            }
            // Chunks start at even offsets, and an odd body is followed by a pad byte that its
            // size leaves out: a body at 20 of size 5 puts the next header at 26.
            pos = bodyStart + size + (size & 1);
        }
        throw new InvalidDataException(haveFormat ? $"'{name}' has no data chunk" : $"'{name}' has no format chunk");
    }

    private static AudioClip Build(string name, ushort format, ushort channels, int sampleRate, ushort blockAlign, ushort bits, ReadOnlySpan<byte> data)
    {
        if (channels == 0 || sampleRate <= 0)
        {
            throw new InvalidDataException($"'{name}': {channels} channels at {sampleRate} Hz");
        }
        // Rounds up to whole bytes, so 12 bits take 2.
        var bytesPerSample = (bits + 7) / 8;
        // The loops below step by sample size alone, so blocks with extra padding would be read
        // out of step.
        if (blockAlign != channels * bytesPerSample)
        {
            throw new InvalidDataException($"'{name}': block size {blockAlign} does not match {channels} channels of {bits} bits");
        }
        // Integer division drops a cut-off last frame: 10 bytes in blocks of 4 give 2 frames.
        var frames = data.Length / blockAlign;
        var count = frames * channels;
        switch (format, bits)
        {
            case (FormatPcm, 8):
            {
                var s = new short[count];
                for (var i = 0; i < count; i++)
                {
                    // 8-bit WAVE samples are unsigned with silence at 128: 0 becomes -32768, 128
                    // becomes 0 and 255 becomes 32512.
                    s[i] = (short)((data[i] - 128) << 8);
                }
                return new AudioClip(name, channels, sampleRate, s);
            }
            case (FormatPcm, 16):
            {
                var s = new short[count];
                for (var i = 0; i < count; i++)
                {
                    s[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(2 * i)..]);
                }
                return new AudioClip(name, channels, sampleRate, s);
            }
            case (FormatPcm, 24):
            {
                var f = new float[count];
                for (var i = 0; i < count; i++)
                {
                    var o = 3 * i;
                    // Only the top byte is sign-extended; the lower two must stay unsigned. Bytes
                    // 00 00 80 give -8388608, which scales to -1.
                    var v = data[o] | (data[o + 1] << 8) | ((sbyte)data[o + 2] << 16);
                    f[i] = v / 8388608f;
                }
                return new AudioClip(name, channels, sampleRate, f);
            }
            case (FormatPcm, 32):
            {
                var f = new float[count];
                for (var i = 0; i < count; i++)
                {
                    f[i] = BinaryPrimitives.ReadInt32LittleEndian(data[(4 * i)..]) / 2147483648f;
                }
                return new AudioClip(name, channels, sampleRate, f);
            }
            case (FormatFloat, 32):
            {
                var f = new float[count];
                for (var i = 0; i < count; i++)
                {
                    f[i] = Sanitize(BinaryPrimitives.ReadSingleLittleEndian(data[(4 * i)..]));
                }
                return new AudioClip(name, channels, sampleRate, f);
            }
            case (FormatFloat, 64):
            {
                var f = new float[count];
                for (var i = 0; i < count; i++)
                {
                    // A double beyond float range becomes infinity in the cast, so Sanitize has to
                    // run after it.
                    f[i] = Sanitize((float)BinaryPrimitives.ReadDoubleLittleEndian(data[(8 * i)..]));
                }
                return new AudioClip(name, channels, sampleRate, f);
            }
            default:
                throw new InvalidDataException($"'{name}': unsupported WAVE encoding (format {format}, {bits} bits)");
        }
    }

    /// <summary>
    /// NaN and infinities become silence; finite values outside -1..1 pass unchanged.
    /// </summary>
    private static float Sanitize(float v) => float.IsFinite(v) ? v : 0f;
}
