using Velmo.Configuration;
using Velmo.Engine;

namespace Velmo.GirlModule.CardDeckModule;

/// <summary>The tint of a girl's level badge by rarity: amber, blue and violet unless the layout sets the theme's.</summary>
public sealed record ColorRarityMap
{
    public static readonly Color DefaultCommon = Color.FromBytes(255, 162, 0, 229);
    public static readonly Color DefaultRare = Color.FromBytes(0, 64, 255, 229);
    public static readonly Color DefaultEpic = Color.FromBytes(174, 0, 255, 229);

    public Color CommonColor { get; init; } = DefaultCommon;

    public Color RareColor { get; init; } = DefaultRare;

    public Color EpicColor { get; init; } = DefaultEpic;

    /// <summary>Rare and common by name; every other rarity (epic, none) takes the epic colour.</summary>
    public Color For(RarityType rarity) => rarity switch
    {
        RarityType.Rare => RareColor,
        RarityType.Common => CommonColor,
        _ => EpicColor,
    };
}

/// <summary>The colour of a card progress bar: magenta below what the next level needs, lime once enough.</summary>
public sealed record ColorProgressMap
{
    public static readonly Color DefaultCommon = Color.FromBytes(247, 0, 255, 255);
    public static readonly Color DefaultFull = Color.FromBytes(183, 255, 0, 255);

    public Color CommonColor { get; init; } = DefaultCommon;

    public Color FullColor { get; init; } = DefaultFull;

    public Color For(int cards, int need) => cards >= need ? FullColor : CommonColor;
}
