/*
 * Turns a complete Ogg Vorbis file in memory into one interleaved float clip. Decode checks the
 * channel count and rate, pulls samples block by block until the reader returns none, then copies
 * the whole frames into the clip. Reader failures are rethrown as InvalidDataException with the
 * cause attached, except for running out of memory.
 */
using NVorbis;

namespace Velmo.Engine.Audio;

/// <summary>Decodes Ogg Vorbis files (through NVorbis) into float clips.</summary>
public static class OggDecoder
{
    /// <summary>Decodes the whole stream; throws <see cref="InvalidDataException"/> when it is not readable Vorbis.</summary>
    public static AudioClip Decode(string name, byte[] file)
    {
        ArgumentNullException.ThrowIfNull(file);
        try
        {
            using var stream = new MemoryStream(file, writable: false);
            using var reader = new VorbisReader(stream, closeOnDispose: false);
            var channels = reader.Channels;
            var rate = reader.SampleRate;
            if (channels <= 0 || rate <= 0)
            {
                throw new InvalidDataException($"'{name}': {channels} channels at {rate} Hz");
            }
            // Only a starting capacity, so a wrong total costs regrowth, not samples. The division
            // keeps total times channels within int; an unknown or huge total falls back to one
            // second of audio.
            var expected = reader.TotalSamples > 0 && reader.TotalSamples < int.MaxValue / channels ? (int)reader.TotalSamples * channels : rate * channels;
            var samples = new List<float>(expected);
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                for (var i = 0; i < read; i++)
                {
                    samples.Add(buffer[i]);
                }
            }
            // Drops an incomplete last frame: 7 stereo samples become 6.
            var count = samples.Count - (samples.Count % channels);
            var data = new float[count];
            samples.CopyTo(0, data, 0, count);
            return new AudioClip(name, channels, rate, data);
        }
        catch (Exception ex) when (ex is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"'{name}' is not a readable Ogg Vorbis file: {ex.Message}", ex);
        }
    }
}
