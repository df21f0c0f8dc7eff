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

    [JsonIgnore]
    public AudioClip? AudioClip { get; set; }
}
