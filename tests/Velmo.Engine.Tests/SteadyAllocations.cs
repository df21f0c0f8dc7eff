namespace Velmo.Engine.Tests;

/// <summary>
/// Measures what a piece of steady-state work allocates on the calling thread. The work runs in several rounds
/// and the smallest figure counts: an allocation made every frame shows in every round, while a one-off of the
/// runtime (a method reaching its optimised tier, a lazily built cache) lands in one round only.
/// </summary>
internal static class SteadyAllocations
{
    public static long Measure(Action round, int rounds = 3)
    {
        var least = long.MaxValue;
        for (var r = 0; r < rounds; r++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            round();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
