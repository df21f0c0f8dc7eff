namespace Velmo.Sound;

/// <summary>The last command given to a playing source.</summary>
public enum SoundCommand
{
    Play = 0,
    Stop = 1,
    Pause = 2,
    Resume = 3,
}
