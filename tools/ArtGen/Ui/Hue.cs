/*
 * Fixes the four tones that each family of kit pieces is painted with. KitPainter.RaisedBody takes
 * its outline, lip and face gradient from a Hue, and the sample sheet builds button file names
 * from Name, so a renamed hue needs pictures to match. Disabled leaves the shared instance alone
 * and returns a new one built on Grey.
 */
using SkiaSharp;
using Velmo.Tools.ArtGen.Core;

namespace Velmo.Tools.ArtGen.Ui;

/// <summary>A colour family of the kit: face highlight, face, lip (shade) and outline.</summary>
public sealed record Hue(string Name, SKColor Light, SKColor Base, SKColor Lip, SKColor Outline)
{
    public static readonly Hue Pink = new("pink", Palette.Pink400, Palette.Pink500, Palette.Pink700, SKColor.Parse("#6E0F3E"));
    public static readonly Hue Gold = new("gold", Palette.Gold300, Palette.Gold500, Palette.Gold700, SKColor.Parse("#6B3A08"));
    public static readonly Hue Mint = new("mint", SKColor.Parse("#7DF0C0"), Palette.Mint500, Palette.Mint700, SKColor.Parse("#0B4A36"));
    public static readonly Hue Sky = new("sky", SKColor.Parse("#8FDCFF"), Palette.Sky500, Palette.Sky700, SKColor.Parse("#0E3A73"));
    public static readonly Hue Violet = new("violet", SKColor.Parse("#A878F0"), Palette.Violet500, Palette.Violet600, Palette.Outline);
    public static readonly Hue Red = new("red", SKColor.Parse("#FF8A96"), Palette.Red500, Palette.Red600, SKColor.Parse("#6A0E1F"));
    public static readonly Hue Grey = new("grey", SKColor.Parse("#C4BCD0"), Palette.Grey500, Palette.Grey700, SKColor.Parse("#3E3550"));

    /// <summary>
    /// Must stay below the hues: static initialisers run in textual order, so higher up it would
    /// collect nulls. The sample sheet draws one column per entry.
    /// </summary>
    public static readonly Hue[] ButtonHues = [Pink, Gold, Mint, Sky, Violet];

    /// <summary>The disabled look of a hue: grey with a faint trace of its own colour.</summary>
    public Hue Disabled() => new(Name + "_disabled",
        Palette.Mix(Grey.Light, Light, 0.12f), Palette.Mix(Grey.Base, Base, 0.12f),
        Palette.Mix(Grey.Lip, Lip, 0.12f), Grey.Outline);
}
