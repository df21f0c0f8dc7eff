/*
 * Checks Vorbis decoding in two ways: a real file loaded through the engine's assets, and broken
 * bytes given straight to OggDecoder. Both start from ReadFixture, which skips the test when the
 * fixture folder cannot be found. The decoded tones are recognised by estimating each channel's
 * pitch, which also shows that left and right are not swapped.
 */
using Velmo.Engine.Audio;
using Velmo.Engine.Tests.Assets;
using Velmo.Engine.Tests.Core;

namespace Velmo.Engine.Tests.Audio;

public sealed class OggDecoderTests
{
    /// <summary>A quarter second of stereo Vorbis at 22050 Hz: 440 Hz on the left, 880 Hz on the right.</summary>
    private const string Fixture = "tests/Velmo.Engine.Tests/Audio/Fixtures/tone_440_880_stereo.ogg";

    [Fact]
    public void Decodes_a_stereo_vorbis_file_through_the_asset_database()
    {
        var bytes = ReadFixture();
        using var content = new TempFolder();
        content.Write("sounds/tone.ogg", bytes);
        using var engine = new GameEngine(new EngineOptions { ContentRoot = content.Path, DataDirectory = content.Path });

        // The load is awaited by stepping frames, and the asset name leaves out the .ogg
        // extension.
        using var handle = FramePump.Complete(engine, engine.Assets.LoadAsync<AudioClip>("sounds/tone"));

        var clip = handle.Value!;
        Assert.Equal((2, 22050, true), (clip.Channels, clip.SampleRate, clip.IsFloat));
        Assert.Equal(0.25f, clip.Length, 2);
        Assert.InRange(Frequency(clip, 0), 430, 450);
        Assert.InRange(Frequency(clip, 1), 860, 900);
    }

    [Fact]
    public void Rejects_bytes_that_are_not_vorbis()
    {
        // The first 60 bytes keep a genuine start of the stream but cut it short, unlike the plain
        // text below.
        var truncated = ReadFixture()[..60];

        Assert.Throws<InvalidDataException>(() => OggDecoder.Decode("broken", truncated));
        Assert.Throws<InvalidDataException>(() => OggDecoder.Decode("text", "not an ogg stream at all"u8.ToArray()));
    }

    private static byte[] ReadFixture()
    {
        var folder = AssetDatabaseTests.FindRepositoryFolder(Path.GetDirectoryName(Fixture)!);
        if (folder is null)
        {
            // Assert.Skip throws, so the folder is not null afterwards.
            Assert.Skip($"the fixture {Fixture} is not beside the test run");
        }
        return File.ReadAllBytes(Path.Combine(folder, Path.GetFileName(Fixture)));
    }

    /// <summary>Zero crossings per second over the middle of the clip, halved.</summary>
    private static double Frequency(AudioClip clip, int channel)
    {
        // Leaves out the first and last eighth. For 5512 frames that is 689 to 4823, or about
        // 0.1875 s at 22050 Hz, where 440 Hz gives about 165 crossings.
        int from = clip.FrameCount / 8, to = clip.FrameCount * 7 / 8, crossings = 0;
        for (var i = from + 1; i < to; i++)
        {
            // Zero counts as non-negative, so -1, 0, 1 is one crossing, not two.
            if (clip.GetSample(i - 1, channel) < 0 != clip.GetSample(i, channel) < 0)
            {
                crossings++;
            }
        }
        // A sine crosses zero twice per cycle, hence the halving. One miscounted crossing shifts
        // the result by about 2.7 Hz, well inside the accepted ranges.
        return crossings / 2.0 / ((to - from) / (double)clip.SampleRate);
    }
}
