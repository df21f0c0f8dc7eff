namespace Velmo.LiveOps.Client;

/// <summary>The service's deployments; the numbers are the service's own.</summary>
public enum LiveOpsEnvironment
{
    Development = 0,
    Stage = 1,
    Production = 2,
}
