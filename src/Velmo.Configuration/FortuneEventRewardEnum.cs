namespace Velmo.Configuration;

/// <summary>What a fortune event rung or event lootbox entry grants.</summary>
public enum FortuneEventRewardEnum
{
    EventCards = 0,
    Crystals = 1,
    Energy = 2,
    Coins = 3,
}
