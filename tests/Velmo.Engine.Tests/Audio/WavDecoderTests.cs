/*
 * Checks WavDecoder.Decode against small WAV files built in memory, both ones it must accept and
 * ones it must refuse. Each test picks its bytes by a readable case name, using WavFixtures for
 * the container and the helpers at the bottom for sample data or for damaging a header field.
 * Accepted files are judged by the clip's format, frame count and samples, refused ones by an
 * InvalidDataException.
 */
using System.Buffers.Binary;
using Velmo.Engine.Audio;
using Velmo.Engine.Tests.Assets;

namespace Velmo.Engine.Tests.Audio;

public sealed class WavDecoderTests
{
    [Theory]
    // encoding, channels, expected frames, expected first and last sample (channel 0 of the first frame, last channel of the last frame), float clip
    [InlineData("pcm8 mono", 1, 3, -1f, 127f / 128f, false)]
    [InlineData("pcm16 stereo", 2, 2, -1f, 32767f / 32768f, false)]
    [InlineData("pcm24 mono", 1, 2, 0.5f, -1f, true)]
    [InlineData("pcm32 stereo", 2, 1, -0.5f, 0.25f, true)]
    [InlineData("float32 mono", 1, 2, 0.75f, -0.125f, true)]
    [InlineData("float64 stereo", 2, 1, 0.5f, -0.5f, true)]
    [InlineData("extensible pcm16 mono", 1, 2, 0.5f, -0.5f, false)]
    [InlineData("extensible float32 stereo", 2, 1, 0.25f, -0.75f, true)]
    public void Decodes_each_sample_encoding(string encoding, int channels, int frames, float first, float last, bool isFloat)
    {
        // The expected values follow from the raw numbers. 8-bit samples are unsigned around 128,
        // so 0 gives -1 and 255 gives 127/128. The 24-bit bytes 00 00 40 are little-endian
        // 0x400000, which over 2^23 is 0.5. The 32-bit pair is -2^30 and 2^29, which over 2^31
        // gives -0.5 and 0.25.
        var file = encoding switch
        {
            "pcm8 mono" => WavFixtures.Build(1, 1, 8000, 8, [0, 128, 255]),
            "pcm16 stereo" => WavFixtures.Pcm16(2, 8000, [short.MinValue, 0, 0, short.MaxValue]),
            "pcm24 mono" => WavFixtures.Build(1, 1, 8000, 24, [0x00, 0x00, 0x40, 0x00, 0x00, 0x80]),
            "pcm32 stereo" => WavFixtures.Build(1, 2, 8000, 32, Ints(int.MinValue / 2, int.MaxValue / 4 + 1)),
            "float32 mono" => WavFixtures.Build(3, 1, 8000, 32, Floats(0.75f, -0.125f)),
            "float64 stereo" => WavFixtures.Build(3, 2, 8000, 64, Doubles(0.5, -0.5)),
            "extensible pcm16 mono" => WavFixtures.Build(1, 1, 8000, 16, Shorts(16384, -16384), extensible: true),
            "extensible float32 stereo" => WavFixtures.Build(3, 2, 8000, 32, Floats(0.25f, -0.75f), extensible: true),
            _ => throw new ArgumentOutOfRangeException(nameof(encoding)),
        };

        var clip = WavDecoder.Decode("fixture", file);

        Assert.Equal((channels, 8000, frames, isFloat), (clip.Channels, clip.SampleRate, clip.FrameCount, clip.IsFloat));
        Assert.Equal(first, clip.GetSample(0, 0), 4);
        Assert.Equal(last, clip.GetSample(frames - 1, channels - 1), 4);
        Assert.Equal(frames / 8000f, clip.Length, 6);
    }

    [Fact]
    public void Skips_odd_sized_chunks_and_reads_a_data_chunk_that_runs_past_the_end()
    {
        // A 3-byte LIST chunk (padded to 4) before the data, and a data size left at its maximum by a writer
        // that never closed the file; the half frame at the end is dropped.
        var list = "LIST"u8.ToArray().Concat(new byte[] { 3, 0, 0, 0, 1, 2, 3, 0 }).ToArray();
        // The data holds ten bytes and a stereo 16-bit frame takes four, so samples 1 to 4 make
        // two frames and sample 5 has no right-channel partner.
        var file = WavFixtures.Build(1, 2, 44100, 16, [1, 0, 2, 0, 3, 0, 4, 0, 5, 0], list, declaredDataSize: uint.MaxValue);

        var clip = WavDecoder.Decode("open-ended", file);

        Assert.Equal(2, clip.FrameCount);
        Assert.Equal([1, 2, 3, 4], clip.Samples16.ToArray());
    }

    [Theory]
    [InlineData("not riff")]
    [InlineData("no data chunk")]
    [InlineData("12-bit samples")]
    [InlineData("block size mismatch")]
    [InlineData("zero channels")]
    public void Rejects_files_it_cannot_play(string fault)
    {
        // The damage relies on the plain header layout: the format chunk ends at byte 36, so
        // cutting there removes the data chunk. Offset 22 is the channel count and offset 32 the
        // block size, which should be 4 for 16-bit stereo and becomes 3.
        var file = fault switch
        {
            "not riff" => "OggS and more bytes"u8.ToArray(),
            "no data chunk" => WavFixtures.Pcm16(1, 8000, [1])[..36],
            "12-bit samples" => WavFixtures.Build(1, 1, 8000, 12, [0, 0]),
            "block size mismatch" => Patch(WavFixtures.Pcm16(2, 8000, [1, 2]), 32, 3),
            _ => Patch(WavFixtures.Pcm16(1, 8000, [1, 2]), 22, 0),
        };

        var error = Assert.Throws<InvalidDataException>(() => WavDecoder.Decode("bad", file));
        // The name given to Decode must appear in the message, so that a failing asset can be
        // found.
        Assert.Contains("bad", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Overwrites two bytes in place and returns the same array, which lets it be used directly as
    /// a switch arm.
    /// </summary>
    private static byte[] Patch(byte[] file, int offset, ushort value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(offset), value);
        return file;
    }

    private static byte[] Shorts(params short[] v) => v.SelectMany(x => BitConverter.GetBytes(x)).ToArray();

    private static byte[] Ints(params int[] v) => v.SelectMany(x => BitConverter.GetBytes(x)).ToArray();

    private static byte[] Floats(params float[] v) => v.SelectMany(x => BitConverter.GetBytes(x)).ToArray();

    private static byte[] Doubles(params double[] v) => v.SelectMany(x => BitConverter.GetBytes(x)).ToArray();
}
