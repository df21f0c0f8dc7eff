/*
 * Shrinks PNG files by giving them a palette of at most 256 colours. Shrink works on the files in
 * parallel and overwrites one only if the new version is smaller and close enough to the old by
 * Difference. Encode makes that version in three steps: BuildPalette chooses the colours, Map
 * turns each pixel into a palette index, and WritePng writes the chunks by hand. Palette index 0
 * is reserved for clear pixels, and BuildPalette, Map and Nearest all rely on that.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using SkiaSharp;
using Velmo.Tools.ArtGen.Core;

namespace Velmo.Tools.ArtGen.Review;

/// <summary>Rewrites big generated PNGs as 8-bit palette PNGs (256 colours with alpha, median cut, light ordered
/// dithering), which the game reads like any PNG at a third of the size. Deterministic: the same picture always gives
/// the same bytes. A picture is kept as it was when the palette version would not be smaller.</summary>
public static class PalettePng
{
    /// <summary>
    /// Thresholds of a 4 by 4 ordered dither, stored row by row. Map picks one by pixel position
    /// alone, so no randomness enters the result.
    /// </summary>
    private static readonly int[] Bayer = [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];

    /// <summary>Largest mean difference per channel (0-255) a palette version may have from the drawn picture.</summary>
    public const double MaxDifference = 4.0;

    /// <summary>Compresses the files in place; returns the bytes saved. A picture the palette would visibly change
    /// stays a full-colour PNG (and is reported).</summary>
    public static long Shrink(GenContext ctx, IEnumerable<string> relativePaths)
    {
        long saved = 0;
        // The paths have to be distinct, because workers run at the same time and each rewrites
        // its own file. If Encode throws, the error comes out wrapped in an AggregateException,
        // and files already rewritten stay so.
        Parallel.ForEach(relativePaths.ToList(), rel =>
        {
            var path = ctx.ContentPath(rel);
            var before = new FileInfo(path).Length;
            var bytes = Encode(path);
            // The size test comes first because it spares decoding both versions; a picture
            // dropped here is not reported.
            if (bytes.Length >= before)
            {
                return;
            }

            using var original = SKBitmap.Decode(path);
            using var shrunk = SKBitmap.Decode(bytes);
            var diff = Difference(original, shrunk);
            if (diff > MaxDifference)
            {
                Console.WriteLine($"palette: {rel} kept in full colour (difference {diff:0.00})");
                return;
            }

            File.WriteAllBytes(path, bytes);
            // Several workers add to the same total, so a plain += could lose updates.
            Interlocked.Add(ref saved, before - bytes.Length);
        });

        return saved;
    }

    public static byte[] Encode(string path)
    {
        using var decoded = SKBitmap.Decode(path) ?? throw new InvalidDataException($"{path}: not a picture");
        // PNG palettes hold colours not multiplied by alpha, and the later steps read bytes in the
        // order R, G, B, A, so the decoded pixels are converted to exactly that layout.
        var info = new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        using (var pixmap = decoded.PeekPixels())
        {
            if (!pixmap.ReadPixels(info, bmp.GetPixels(), bmp.RowBytes, 0, 0))
            {
                throw new InvalidDataException($"{path}: cannot read its pixels");
            }
        }

        var w = bmp.Width;
        var h = bmp.Height;
        var px = bmp.GetPixelSpan().ToArray();
        var palette = BuildPalette(px);
        var indices = Map(px, w, h, palette);
        return WritePng(w, h, palette, indices);
    }

    /// <summary>
    /// A set of colour keys that will become one palette entry, with the number of pixels they
    /// cover.
    /// </summary>
    private sealed class Box
    {
        public required List<int> Colors;
        public long Weight;
    }

    /// <summary>Median cut over the picture's colours (5 bits a channel), weighted by pixel count; index 0 is clear.</summary>
    private static byte[][] BuildPalette(byte[] px)
    {
        var counts = new Dictionary<int, int>();
        for (var i = 0; i < px.Length; i += 4)
        {
            // Nearly clear pixels get no palette colour. Map uses the same limit of 8 to send them
            // to index 0, so the two have to change together.
            if (px[i + 3] < 8)
            {
                continue;
            }

            // Packs the top five bits of each channel into 20 bits: (200, 100, 50, 255) becomes
            // 25, 12, 6, 31 and the key 831711.
            var key = ((px[i] >> 3) << 15) | ((px[i + 1] >> 3) << 10) | ((px[i + 2] >> 3) << 5) | (px[i + 3] >> 3);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }

        var boxes = new List<Box> { new() { Colors = counts.Keys.OrderBy(k => k).ToList(), Weight = counts.Values.Sum(v => (long)v) } };
        // Stops at 255 boxes because the clear entry takes the remaining place of the 256.
        while (boxes.Count < 255)
        {
            // Split the box with the most weight times spread.
            Box? best = null;
            var bestScore = 0L;
            var bestChannel = 0;
            foreach (var b in boxes)
            {
                if (b.Colors.Count < 2)
                {
                    continue;
                }

                for (var ch = 0; ch < 4; ch++)
                {
                    var min = int.MaxValue;
                    var max = int.MinValue;
                    foreach (var k in b.Colors)
                    {
                        var v = Channel(k, ch);
                        min = Math.Min(min, v);
                        max = Math.Max(max, v);
                    }

                    // A spread of 4 over 1000 pixels (4000) beats a spread of 10 over 300 (3000).
                    // On equal scores the earlier box and channel win, which keeps the result
                    // repeatable.
                    var score = (max - min) * b.Weight;
                    if (score > bestScore)
                    {
                        bestScore = score;
                        best = b;
                        bestChannel = ch;
                    }
                }
            }

            // No box is left with two colours, so every colour already has an entry of its own.
            if (best is null)
            {
                break;
            }

            var sorted = best.Colors.OrderBy(k => Channel(k, bestChannel)).ThenBy(k => k).ToList();
            var half = best.Weight / 2;
            long acc = 0;
            var cut = 0;
            // Walks to the weighted median: counts 5, 3, 2 have half = 5, so the first colour is
            // taken, 5 + 3 exceeds the half, and the cut falls at 1.
            while (cut < sorted.Count - 1 && acc + counts[sorted[cut]] <= half)
            {
                acc += counts[sorted[cut]];
                cut++;
            }

            // Both sides need a colour. With counts 8, 1, 1 the first already exceeds the half of
            // 5 and the loop leaves 0, which becomes 1 here.
            cut = Math.Clamp(cut, 1, sorted.Count - 1);
            var a = sorted.Take(cut).ToList();
            var bList = sorted.Skip(cut).ToList();
            boxes.Remove(best);
            boxes.Add(new Box { Colors = a, Weight = a.Sum(k => (long)counts[k]) });
            boxes.Add(new Box { Colors = bList, Weight = bList.Sum(k => (long)counts[k]) });
        }

        var palette = new List<byte[]> { new byte[] { 0, 0, 0, 0 } };
        // A fully clear picture (the first frame of a clip) has no colours: its palette is the clear entry alone.
        foreach (var b in boxes.Where(b => b.Colors.Count > 0).OrderBy(b => b.Colors[0]))
        {
            // Averages the box by pixel count. Each five-bit colour value stands for eight levels,
            // and the + 4 moves it to their middle: 25 covers 200 to 207 and counts as 204.
            double r = 0, g = 0, bl = 0, al = 0, n = 0;
            foreach (var k in b.Colors)
            {
                var c = counts[k];
                r += ((Channel(k, 0) << 3) + 4) * c;
                g += ((Channel(k, 1) << 3) + 4) * c;
                bl += ((Channel(k, 2) << 3) + 4) * c;
                al += Math.Min(255, (Channel(k, 3) << 3) + 4) * c;
                n += c;
            }

            palette.Add([(byte)Math.Round(r / n), (byte)Math.Round(g / n), (byte)Math.Round(bl / n), (byte)Math.Min(255, Math.Round(al / n))]);
        }

        return [.. palette];
    }

    /// <summary>
    /// Unpacks what BuildPalette packed: 0 is red, 1 green, 2 blue, and anything else alpha.
    /// </summary>
    private static int Channel(int key, int ch) => ch switch
    {
        0 => (key >> 15) & 31,
        1 => (key >> 10) & 31,
        2 => (key >> 5) & 31,
        _ => key & 31,
    };

    private static byte[] Map(byte[] px, int w, int h, byte[][] palette)
    {
        // Remembers the answer for each nudged colour, since searching up to 255 entries for every
        // pixel would be slow. This key holds full eight-bit channels, unlike the one in
        // BuildPalette.
        var cache = new Dictionary<int, byte>();
        var outp = new byte[w * h];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = ((y * w) + x) * 4;
                var a = px[i + 3];
                if (a < 8)
                {
                    outp[(y * w) + x] = 0;
                    continue;
                }

                // A small ordered nudge (about half a palette step) breaks gradients into fine, compressible patterns.
                var d = (Bayer[((y & 3) * 4) + (x & 3)] - 7.5f) * 0.45f;
                // The nudge runs from -3.375 to 3.375, so a value of 100 becomes anything from 97
                // to 103. Alpha is left alone.
                var r = Clamp(px[i] + d);
                var g = Clamp(px[i + 1] + d);
                var b = Clamp(px[i + 2] + d);
                var key = (r << 24) | (g << 16) | (b << 8) | a;
                if (!cache.TryGetValue(key, out var idx))
                {
                    idx = Nearest(palette, r, g, b, a);
                    cache[key] = idx;
                }

                outp[(y * w) + x] = idx;
            }
        }

        return outp;
    }

    private static int Clamp(float v) => (int)Math.Clamp(MathF.Round(v), 0, 255);

    /// <summary>
    /// Finds the entry with the smallest weighted squared distance: 10 off in green costs 400, in
    /// blue 200. The search starts at 1 so that a visible pixel never becomes the clear entry, and
    /// a visible pixel guarantees that entry 1 exists. Ties go to the lower index.
    /// </summary>
    private static byte Nearest(byte[][] palette, int r, int g, int b, int a)
    {
        var best = 1;
        var bestD = long.MaxValue;
        for (var k = 1; k < palette.Length; k++)
        {
            var p = palette[k];
            long dr = p[0] - r, dg = p[1] - g, db = p[2] - b, da = p[3] - a;
            var dist = (dr * dr * 3) + (dg * dg * 4) + (db * db * 2) + (da * da * 4);
            if (dist < bestD)
            {
                bestD = dist;
                best = k;
            }
        }

        return (byte)best;
    }

    private static byte[] WritePng(int w, int h, byte[][] palette, byte[] indices)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Eight bits per index and colour type 3, which means palette; the three bytes left at 0
        // stand for deflate, the standard filters and no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 3;
        Chunk(ms, "IHDR", ihdr);
        // PNG wants the palette before its alpha values, and both before the image data; the two
        // lists share one order.
        Chunk(ms, "PLTE", palette.SelectMany(p => new[] { p[0], p[1], p[2] }).ToArray());
        Chunk(ms, "tRNS", palette.Select(p => p[3]).ToArray());
        using (var raw = new MemoryStream())
        {
            // The zlib stream has to be closed before raw is read, or the end of the data would be
            // missing; leaveOpen keeps raw usable after that.
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                var prev = new byte[w];
                var line = new byte[w + 1];
                for (var y = 0; y < h; y++)
                {
                    var row = indices.AsSpan(y * w, w);
                    // Filter "up" suits the flat areas of palette pictures best on the whole; rows are otherwise raw.
                    var upSame = 0;
                    for (var x = 0; x < w; x++)
                    {
                        upSame += row[x] == prev[x] ? 1 : 0;
                    }

                    // Uses the filter only if more than half the row repeats the one above: 3
                    // equal of 4 is enough, 2 is not. The first row has none above it and stays
                    // raw.
                    if (y > 0 && upSame > w / 2)
                    {
                        line[0] = 2;
                        for (var x = 0; x < w; x++)
                        {
                            // The difference wraps modulo 256, so 3 - 5 is stored as 254, and the
                            // reader's addition wraps back.
                            line[x + 1] = (byte)(row[x] - prev[x]);
                        }
                    }
                    else
                    {
                        line[0] = 0;
                        row.CopyTo(line.AsSpan(1));
                    }

                    z.Write(line);
                    // Keeps the unfiltered indices, because the next row is compared with real
                    // values.
                    row.CopyTo(prev);
                }
            }

            Chunk(ms, "IDAT", raw.ToArray());
        }

        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data but not the
    /// length.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(data);
        var crc = Crc(t, data);
        Span<byte> c = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc);
        s.Write(c);
    }

    private static readonly uint[] CrcTable = MakeTable();

    /// <summary>
    /// Precomputes the CRC-32 that PNG prescribes, one entry per byte value, so Crc takes one
    /// lookup per byte.
    /// </summary>
    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }

    /// <summary>
    /// Runs on from type into data as if they were one array; an empty chunk such as IEND is summed
    /// over its type alone.
    /// </summary>
    private static uint Crc(byte[] type, byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in type)
        {
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }

        foreach (var b in data)
        {
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }

        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>Mean absolute difference per channel between two pictures of one size, sampled every third pixel.</summary>
    public static double Difference(SKBitmap a, SKBitmap b)
    {
        long sum = 0;
        for (var y = 0; y < a.Height; y += 3)
        {
            for (var x = 0; x < a.Width; x += 3)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                sum += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) + Math.Abs(p.Alpha - q.Alpha);
            }
        }

        // Divides by four channels and the number of samples, rounded up: a width of 10 is sampled
        // at 0, 3, 6 and 9, and (10 + 2) / 3 = 4.
        return sum / (4.0 * ((a.Width + 2) / 3) * ((a.Height + 2) / 3));
    }
}
