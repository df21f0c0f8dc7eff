namespace Velmo.Sound;

/// <summary>A sound name the game keeps but no longer ships a clip for, with the designer's reason.</summary>
public sealed class RetiredSoundData
{
    public SoundResource ResourceID { get; set; }

    public string Reason { get; set; } = string.Empty;
}
