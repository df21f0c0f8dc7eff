using System.Text.Json.Serialization;
using Velmo.Engine.Audio;

namespace Velmo.Sound;

/// <summary>One sound: its name, its channel and its clip (loaded from <see cref="Clip"/>, the clip's asset key).</summary>
public sealed class SoundResourceAssetsData
{
    public SoundResource ResourceID { get; set; }

    public SoundCategory Category { get; set; }

    /// <summary>The clip's asset key, for example "sounds/ButtonClick".</summary>
    public string Clip { get; set; } = string.Empty;

    /// <summary>The sound's level in the mix, in decibels (0 plays the clip as it is, -6 at half its amplitude).</summary>
    public float VolumeDb { get; set; }

    /// <summary>How far music drops, in decibels (negative), while this sound plays; 0 leaves it.</summary>
    public float DuckMusicDb { get; set; }

    /// <summary>Most plays of this sound at once; a further start stops the oldest. 0: no limit.</summary>
    public int MaxVoices { get; set; }

    /// <summary>
    /// A start this soon (seconds) after the last start of the same sound is dropped, so one action that reaches
    /// two invokers sounds once. Negative: the table's <see cref="SoundMixData.MinRepeatSeconds"/>.
    /// </summary>
    public float MinRepeatSeconds { get; set; } = -1f;

    [JsonIgnore]
    public AudioClip? AudioClip { get; set; }
}
