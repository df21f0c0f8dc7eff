namespace Velmo.Sound;

/// <summary>How the sound table's sounds are mixed: fades, ducking of the music under effects, repeat guard.</summary>
public sealed class SoundMixData
{
    /// <summary>Seconds music takes to rise from silence when it starts.</summary>
    public float MusicFadeInSeconds { get; set; }

    /// <summary>Seconds music takes to fall silent when it is stopped or whoever played it goes away.</summary>
    public float MusicFadeOutSeconds { get; set; }

    /// <summary>Seconds a source takes to swing over its whole volume range (mute, unmute, volume changes).</summary>
    public float VolumeRampSeconds { get; set; }

    /// <summary>Seconds the music takes to drop to a ducking effect's level.</summary>
    public float DuckAttackSeconds { get; set; }

    /// <summary>Seconds the music takes to come back once the ducking effects have ended.</summary>
    public float DuckReleaseSeconds { get; set; }

    /// <summary>
    /// Most effects sounding at once; a further start stops the oldest effect that does not loop (most often one
    /// in its tail). 0: no limit.
    /// </summary>
    public int MaxEffectVoices { get; set; }

    /// <summary>The repeat guard of every sound whose record does not set its own (seconds; 0 allows repeats).</summary>
    public float MinRepeatSeconds { get; set; }
}
