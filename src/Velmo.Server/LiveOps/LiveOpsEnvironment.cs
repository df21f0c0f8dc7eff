namespace Velmo.Server.LiveOps;

/// <summary>The deployment a service instance serves; the numbers are the ones clients send.</summary>
public enum LiveOpsEnvironment
{
    Development = 0,
    Stage = 1,
    Production = 2,
}
