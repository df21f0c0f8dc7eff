namespace Velmo.Game.Tests.Backend;

/// <summary>Tests that use the process-wide <see cref="Velmo.Backend.BackendManager"/> run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BackendManagerCollection
{
    public const string Name = "BackendManager";
}
