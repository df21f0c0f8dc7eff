namespace Velmo.Sound;

/// <summary>The mixer channel a sound plays on.</summary>
public enum SoundCategory
{
    Music = 0,
    Sound = 1,
}
