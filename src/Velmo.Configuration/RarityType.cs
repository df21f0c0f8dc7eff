namespace Velmo.Configuration;

/// <summary>Rarity of a girl, of a level-table row and of a lootbox.</summary>
public enum RarityType
{
    None = 0,
    Common = 1,
    Rare = 2,
    Epic = 3,
}
