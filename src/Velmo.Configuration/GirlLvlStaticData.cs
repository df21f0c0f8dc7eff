namespace Velmo.Configuration;

/// <summary>One row of a level table.</summary>
public sealed class GirlLvlStaticData : ConfigRecord
{
    public RarityType RarityType { get; set; }

    public int Lvl { get; set; }

    /// <summary>Cards spent to reach this level.</summary>
    public int CardNumber { get; set; }

    /// <summary>Coins spent to reach this level.</summary>
    public int ResAmount { get; set; }

    public float Attack { get; set; }

    /// <summary>The highest dialogue number open at this level.</summary>
    public int Dialogues { get; set; }
}
