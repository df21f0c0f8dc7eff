namespace Velmo.Server.LiveOps;

/// <summary>One published state of the configuration: its files, its pictures' hashes, the catalog and the deploy version.</summary>
internal sealed record ContentSnapshot(
    string DeployVersion,
    IReadOnlyDictionary<string, string> Files,
    IReadOnlyDictionary<string, string> Images,
    LiveOpsCatalog Catalog,
    string Fingerprint)
{
    public static readonly ContentSnapshot None = new("", new Dictionary<string, string>(), new Dictionary<string, string>(), LiveOpsCatalog.Empty, "");
}
