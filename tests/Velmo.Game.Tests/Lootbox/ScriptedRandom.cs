namespace Velmo.Game.Tests.Lootbox;

/// <summary>A generator whose uniform doubles are given in advance; integer draws take their lowest value.</summary>
internal sealed class ScriptedRandom(params double[] doubles) : Random
{
    private readonly Queue<double> _doubles = new(doubles);

    public override double NextDouble() => _doubles.Dequeue();

    public override int Next(int maxValue) => 0;

    public override long NextInt64(long minValue, long maxValue) => minValue;
}
