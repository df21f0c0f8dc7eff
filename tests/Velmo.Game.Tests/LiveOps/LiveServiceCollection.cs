namespace Velmo.Game.Tests.LiveOps;

/// <summary>Tests that use the process-wide live-service manager run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LiveServiceCollection
{
    public const string Name = "LiveServiceManager";
}
