namespace Velmo.Configuration;

/// <summary>The girl roster in configuration order (singleton).</summary>
public sealed class GirlsData : ConfigRecord
{
    public IReadOnlyList<GirlData> Girls { get; set; } = [];
}
