namespace Velmo.Engine.Animation;

/// <summary>A snapshot of an animator's current state.</summary>
/// <param name="Name">The state's name (empty when the animator has none).</param>
/// <param name="NormalizedTime">Passes through the clip: 0.5 is half-way, 1 the end of the first pass, 2.25 a quarter into the third.</param>
/// <param name="Length">The clip's length in seconds.</param>
/// <param name="Loop">Whether the state repeats its clip.</param>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    /// <summary>Whether the state has this name.</summary>
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}
