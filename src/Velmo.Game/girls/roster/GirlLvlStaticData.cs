using Velmo.Configuration;

namespace Velmo.GlobalModule;

/// <summary>One row of a girl's level table. A new row is all zero, which is what a missing level reads as.</summary>
public sealed record GirlLvlStaticData
{
    public RarityType RarityType { get; init; }

    /// <summary>The level this row describes (1, 2, ...).</summary>
    public int Lvl { get; init; }

    /// <summary>Cards consumed to reach this level from the level below.</summary>
    public int CardNumber { get; init; }

    /// <summary>Coins paid to reach this level from the level below.</summary>
    public int ResAmount { get; init; }

    /// <summary>Her attack on the board while at this level.</summary>
    public float Attack { get; init; }

    /// <summary>The highest dialogue number the messenger may open at this level.</summary>
    public int Dialogues { get; init; }
}
