namespace Velmo.TutorialModule;

/// <summary>Where the tutorial's arrow points.</summary>
public enum ArrowDirection
{
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
}
