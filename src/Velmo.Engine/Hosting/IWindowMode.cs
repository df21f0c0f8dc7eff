namespace Velmo.Engine.Hosting;

/// <summary>The window the game runs in, where the host has one: whether it fills its display, and the switch.</summary>
public interface IWindowMode
{
    bool IsFullScreen { get; }

    /// <summary>Full screen on the window's display, or back to the window as it was.</summary>
    void ToggleFullScreen();
}
