namespace Velmo.App;

/// <summary>The shipped default roster as the content tools write it: the girls in roster order.</summary>
public sealed class DefaultRosterFile
{
    /// <summary>The file's asset key.</summary>
    public const string AssetKey = "data/GirlsData.default";

    public List<DefaultRosterGirl> Girls { get; set; } = [];
}
