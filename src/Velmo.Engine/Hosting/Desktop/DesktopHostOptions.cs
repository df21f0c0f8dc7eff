using System.Numerics;
using Velmo.Engine.Hosting.Automation;

namespace Velmo.Engine.Hosting.Desktop;

/// <summary>How a <see cref="DesktopHost"/> opens its window and starts its game.</summary>
public sealed class DesktopHostOptions
{
    /// <summary>The window's client width in pixels at start.</summary>
    public int WindowWidth { get; init; } = 540;

    /// <summary>The window's client height in pixels at start.</summary>
    public int WindowHeight { get; init; } = 960;

    /// <summary>
    /// Whether the window shrinks (keeping its shape) to fit the usable area of the display it opens on, title bar
    /// included, when the given size is too large for it.
    /// </summary>
    public bool FitWindowToDisplay { get; init; }

    /// <summary>
    /// When set (0 to 1), the window opens at this share of the display's height when that is larger than the given
    /// size, keeping its shape, within the display's usable area: a first start then fills a large display as the
    /// given size fills a small one.
    /// </summary>
    public double? WindowDisplayShare { get; init; }

    /// <summary>Where the window's client area opens on the desktop; centred on the display when null or off every display.</summary>
    public (int X, int Y)? WindowPosition { get; init; }

    public string Title { get; init; } = "Velmo";

    /// <summary>A PNG picture for the window's icon (a content key like "art/icons/icon_heart.png"), or null for none.</summary>
    public string? IconKey { get; init; }

    public Vector2 CanvasSize { get; init; } = GameEngine.DefaultCanvasSize;

    /// <summary>The user data folder.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The content folder; next to the program when null.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>The colour of the bars beside or above and below the canvas.</summary>
    public Color BarColor { get; init; } = new(0.06f, 0.06f, 0.08f);

    /// <summary>Whether frames wait for the display's refresh.</summary>
    public bool VerticalSync { get; init; } = true;

    /// <summary>Runs once the device and the audio are ready: registers the scenes and loads the first one.</summary>
    public Action<GameEngine>? Start { get; init; }

    /// <summary>A script to run on the frame loop, or null.</summary>
    public AutomationScript? Script { get; init; }
}
