namespace Velmo.Game.Tests.App;

/// <summary>Tests that run the whole game share the process-wide managers and run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BootCollection
{
    public const string Name = "WholeGame";
}
