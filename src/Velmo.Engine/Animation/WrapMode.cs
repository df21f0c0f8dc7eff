namespace Velmo.Engine.Animation;

/// <summary>How a curve is read outside its keys.</summary>
public enum WrapMode
{
    /// <summary>Holds the first or last key's value.</summary>
    Clamp,

    /// <summary>Repeats the keyed span.</summary>
    Loop,

    /// <summary>Plays the keyed span forwards and backwards in turn.</summary>
    PingPong,
}
