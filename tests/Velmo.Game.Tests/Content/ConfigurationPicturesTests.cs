/*
 * Collects the picture paths named in the shipped configuration and checks the files behind them.
 * Named() feeds the three tests: one asks that each folder in Sizes is used, one compares each
 * file's header with its folder's master size, and one compares bytes with the art folder. Paths
 * are relative to the images folder, and their first segment selects the size.
 */
using System.Buffers.Binary;
using System.Text.Json;

namespace Velmo.Game.Tests.Content;

/// <summary>
/// The picture files the configuration names: each is a PNG of its kind's master size (the sizes of
/// <c>content/liveops/IMAGES.md</c>), and a picture that <c>content/art</c> holds under the same path (tabs,
/// resources, chests, bonus tiles) is a byte-for-byte copy of it, so the two never drift apart.
/// </summary>
public sealed class ConfigurationPicturesTests
{
    private static string Images => Path.Combine(ShippedConfiguration.LiveOpsFolder, "images");

    private static string Art => Path.Combine(ShippedConfiguration.ContentFolder, "art");

    /// <summary>Folder under images/ → the master size of its pictures.</summary>
    private static readonly Dictionary<string, (int W, int H)> Sizes = new(StringComparer.Ordinal)
    {
        ["shop"] = (384, 384),
        ["banners"] = (1000, 420),
        ["events"] = (160, 160),
        ["tabs"] = (160, 160),
        ["resources"] = (256, 256),
        ["chests"] = (512, 512),
        ["tiles"] = (192, 192),
        ["enemies"] = (768, 768),
        ["locations"] = (1080, 1920),
    };

    /// <summary>Every picture path the configuration's values name.</summary>
    private static List<string> Named()
    {
        // A path named in several places is checked once, and ordinal sorting keeps failure lists
        // in a stable order.
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (_, json) in ShippedConfiguration.Files())
        {
            foreach (var s in GameTexts.JsonStrings(json))
            {
                // The space test keeps out sentences that happen to end in a file name.
                if (!s.Contains(' ') && (s.EndsWith(".png", StringComparison.Ordinal) || s.EndsWith(".jpg", StringComparison.Ordinal)))
                {
                    found.Add(s);
                }
            }
        }

        return [.. found];
    }

    /// <summary>
    /// Reads the size from the first 24 bytes without decoding the picture: 8 bytes of signature, 4
    /// of chunk length, 4 of chunk type, then width at offset 16 and height at 20, both big-endian.
    /// A shorter file makes ReadExactly throw.
    /// </summary>
    private static (int W, int H) PngSize(string path)
    {
        var head = new byte[24];
        using (var f = File.OpenRead(path))
        {
            f.ReadExactly(head);
        }

        Assert.True(head.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), $"{path} is not a PNG");
        return (BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)));
    }

    [Fact]
    public void TheConfigurationNamesPicturesOfEveryKind()
    {
        var named = Named();
        foreach (var folder in Sizes.Keys)
        {
            Assert.Contains(named, p => p.StartsWith(folder + "/", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void EveryNamedPictureIsAPngOfItsMasterSize()
    {
        var wrong = new List<string>();
        foreach (var rel in Named())
        {
            var path = Path.Combine(Images, rel);
            if (!File.Exists(path))
            {
                wrong.Add($"{rel}: missing");
                continue;
            }

            var folder = rel.Split('/')[0];
            // A folder without an entry in Sizes is checked for existence alone. The "is var"
            // pattern matches whatever PngSize returns and merely names it for the comparison and
            // the message.
            if (Sizes.TryGetValue(folder, out var size) && PngSize(path) is var actual && actual != size)
            {
                wrong.Add($"{rel}: {actual.W}x{actual.H}, expected {size.W}x{size.H}");
            }
        }

        Assert.True(wrong.Count == 0, string.Join(Environment.NewLine, wrong));
    }

    [Fact]
    public void PicturesSharedWithTheArtFolderAreCopiesOfIt()
    {
        var shared = Named().Where(rel => File.Exists(Path.Combine(Art, rel))).ToList();
        // Two known shared pictures guard against an empty list, with which the loop below would
        // pass without comparing anything.
        Assert.Contains("tabs/tab_coins.png", shared);
        Assert.Contains("chests/chest_epic_closed.png", shared);
        foreach (var rel in shared)
        {
            Assert.True(File.ReadAllBytes(Path.Combine(Art, rel)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Images, rel))),
                $"images/{rel} differs from art/{rel}: run the ArtGen store verb after the art verb");
        }
    }
}
