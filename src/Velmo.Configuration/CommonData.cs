namespace Velmo.Configuration;

/// <summary>Energy rules (singleton). A default-constructed record has every field 0.</summary>
public sealed class CommonData : ConfigRecord
{
    /// <summary>Seconds per energy regeneration interval.</summary>
    public int EnergyRestoreTime { get; set; }

    public int EnergyPerStep { get; set; }

    public int EnergyLimit { get; set; }

    public int EnergyRestoreAmount { get; set; }
}
