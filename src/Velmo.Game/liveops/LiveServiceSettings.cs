using Velmo.LiveOps.Client;

namespace Velmo.LiveService;

/// <summary>The settings of the live-service module, given by whoever deploys the game (never stored in its files).</summary>
public sealed record LiveServiceSettings(
    string ApiGameId, string PublicKey, LiveOpsPlatform Platform, LiveOpsEnvironment Environment, string BranchName,
    string ConsumerKey, string ConsumerSecret, bool UseOstrel)
{
    // The credentials stay out of logs.
    public override string ToString() => $"LiveServiceSettings(ApiGameId={ApiGameId}, Environment={Environment}, Branch={BranchName})";
}
