/*
 * Stores sound as 16-bit PCM WAV files and loads them back. Write puts a fixed 44-byte header in
 * front of the interleaved frames and turns each float into a short through ToPcm. Read walks the
 * chunks instead of trusting fixed offsets, takes the layout from "fmt " and returns as soon as it
 * has unpacked "data". Write stamps SampleRate on its output, while Read reports whatever rate the
 * file states.
 */
namespace Velmo.Tools.ArtGen.Sound;

/// <summary>16-bit PCM WAV reading and writing (44.1 kHz in this project).</summary>
public static class Wav
{
    public const int SampleRate = 44100;

    /// <summary>Writes interleaved channels; samples are clamped to [-1, 1] and rounded.</summary>
    public static void Write(string path, params float[][] channels)
    {
        // The first channel sets the frame count, so the others must be at least as long.
        var n = channels[0].Length;
        var ch = channels.Length;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var w = new BinaryWriter(File.Create(path));
        var dataBytes = n * ch * 2;
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own 8 bytes: 44 header bytes less 8 gives 36.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)ch);
        w.Write(SampleRate);
        w.Write(SampleRate * ch * 2);
        w.Write((short)(ch * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        for (var i = 0; i < n; i++)
        {
            for (var c = 0; c < ch; c++)
            {
                w.Write(ToPcm(channels[c][i]));
            }
        }
    }

    /// <summary>
    /// Clamping first keeps loud samples from wrapping in the cast; -1 becomes -32767 and 0.5
    /// becomes 16384.
    /// </summary>
    public static short ToPcm(float v) => (short)Math.Round(Math.Clamp(v, -1f, 1f) * 32767f);

    /// <summary>Reads a 16-bit PCM file into one array of sample values per channel.</summary>
    public static (int SampleRate, short[][] Channels) Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (new string(r.ReadChars(4)) != "RIFF")
        {
            throw new InvalidDataException($"{path}: not RIFF");
        }

        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE")
        {
            throw new InvalidDataException($"{path}: not WAVE");
        }

        int channels = 0, rate = 0, bits = 0;
        while (r.BaseStream.Position < r.BaseStream.Length)
        {
            var id = new string(r.ReadChars(4));
            var size = r.ReadInt32();
            if (id == "fmt ")
            {
                var format = r.ReadInt16();
                channels = r.ReadInt16();
                rate = r.ReadInt32();
                r.ReadInt32();
                r.ReadInt16();
                bits = r.ReadInt16();
                // The fields above take 16 bytes, so a chunk of 18 skips 2 more here.
                r.BaseStream.Seek(size - 16, SeekOrigin.Current);
                if (format != 1 || bits != 16)
                {
                    throw new InvalidDataException($"{path}: only 16-bit PCM is read");
                }
            }
            else if (id == "data")
            {
                // Needs the channel count from "fmt ", which therefore has to precede the samples;
                // an incomplete last frame is dropped.
                var frames = size / (2 * channels);
                var data = new short[channels][];
                for (var c = 0; c < channels; c++)
                {
                    data[c] = new short[frames];
                }

                for (var i = 0; i < frames; i++)
                {
                    for (var c = 0; c < channels; c++)
                    {
                        data[c][i] = r.ReadInt16();
                    }
                }

                return (rate, data);
            }
            else
            {
                r.BaseStream.Seek(size, SeekOrigin.Current);
            }
        }

        throw new InvalidDataException($"{path}: no data chunk");
    }
}
