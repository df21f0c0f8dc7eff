namespace Velmo.Engine.Audio;

/// <summary>A channel of the mixer ("Sound", "Music"): a volume and a mute switch applied to every source routed to it.</summary>
public sealed class AudioMixerGroup
{
    private float _volume = 1f;

    internal AudioMixerGroup(string name) => Name = name;

    public string Name { get; }

    /// <summary>Volume multiplier in 0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : MathUtil.Clamp01(value);
    }

    /// <summary>Silences every source routed here while set.</summary>
    public bool Mute { get; set; }

    /// <summary>The multiplier the group applies: 0 when muted, else <see cref="Volume"/>.</summary>
    public float EffectiveVolume => Mute ? 0f : _volume;

    public override string ToString() => $"AudioMixerGroup({Name})";
}
