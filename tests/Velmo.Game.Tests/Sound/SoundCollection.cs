namespace Velmo.Game.Tests.Sound;

/// <summary>Tests of the process-wide sound manager run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoundCollection
{
    public const string Name = "SoundManager";
}
