namespace Velmo.LiveOps.Client;

/// <summary>How the client looks for configuration changes while the game runs.</summary>
public enum LiveOpsUpdateType
{
    /// <summary>Only at start.</summary>
    None = 0,

    /// <summary>At start, then every update period: changed data sets are downloaded in whole and applied at the next start.</summary>
    Full = 1,
}
