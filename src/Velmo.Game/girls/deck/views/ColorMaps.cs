using Velmo.Engine;
using Velmo.LiveOps;

namespace Velmo.GirlModule.CardDeckModule;

/// <summary>The tint of a girl's level badge by rarity; set from the theme's palette in the layout.</summary>
public sealed record ColorRarityMap
{
    public Color CommonColor { get; init; } = Color.White;

    public Color RareColor { get; init; } = Color.White;

    public Color EpicColor { get; init; } = Color.White;

    /// <summary>Rare and common by name; every other rarity (epic, none) takes the epic colour.</summary>
    public Color For(RarityType rarity) => rarity switch
    {
        RarityType.Rare => RareColor,
        RarityType.Common => CommonColor,
        _ => EpicColor,
    };
}

/// <summary>The colour of a card progress bar: below what the next level needs, and enough.</summary>
public sealed record ColorProgressMap
{
    public Color CommonColor { get; init; } = Color.White;

    public Color FullColor { get; init; } = Color.White;

    public Color For(int cards, int need) => cards >= need ? FullColor : CommonColor;
}
