using System.Numerics;
using Velmo.Base;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;

namespace Velmo.Backend;

/// <summary>
/// The backend error panel's names: its template is the layout file content/layouts/Screens/ErrorPanelView.layout.json
/// (a dark cover that takes every touch, a light panel with the title and the explanation, restart and quit).
/// </summary>
public static class ErrorPanel
{
    public const string TemplateKey = "Screens/ErrorPanelView";
    public const string ContainerName = "ErrorPanelCanvas";
    public const string HeaderTextName = "ErrorHeaderText";
    public const string SubtitleTextName = "ErrorSubtitleText";
    public const string RestartButtonName = "ErrorRestartButton";
    public const string QuitButtonName = "ErrorQuitButton";

    /// <summary>The container's canvas order: above every screen and popup of the game.</summary>
    public const int SortOrder = 1000;

    /// <summary>The root canvas the panel is created under, in the scene that survives scene loads, drawn above every other canvas.</summary>
    public static Node CreateContainer(GameEngine engine) => OverlayCanvas.Create(engine, ContainerName, SortOrder);
}
