using System.Numerics;
using Velmo.Base;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;

namespace Velmo.Backend;

/// <summary>
/// Builds the backend error panel's template: a dark cover over the whole screen that takes every touch, a light
/// panel with the title and the explanation, and the restart and quit buttons. <see cref="ErrorPanelView"/>
/// loads its pictures and fonts.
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

    private static readonly Color Ink = Color.FromHex("#2B1236");
    private static readonly Color Night900 = Color.FromHex("#1A0B2E");

    /// <summary>The template of the panel, as the backend module is given it.</summary>
    public static ViewTemplate Template { get; } = new(TemplateKey, Build);

    /// <summary>The texts of every error kind; the panel starts out with the one of <see cref="ExceptionType.None"/>.</summary>
    internal static List<ErrorSetting> DefaultErrors() =>
    [
        new(ExceptionType.None, "Something went wrong",
            "The game couldn't talk to its server. Check your internet connection, then restart the game."),
        new(ExceptionType.UsersErrors, "Account problem",
            "Something went wrong with your player account. Restart the game to try again."),
        new(ExceptionType.UserNotExists, "Player not found",
            "The game server doesn't know this player yet. Restart the game to sign in again."),
        new(ExceptionType.UserDuplicateLogin, "Signed in elsewhere",
            "Your account is already playing on another device. Restart the game to play here."),
        new(ExceptionType.CityErrors, "Server problem",
            "The game server couldn't handle this request. Restart the game to carry on."),
        new(ExceptionType.CityNotExists, "Game data not found",
            "Some of your game data is missing on the server. Restart the game to load it again."),
    ];

    /// <summary>Builds a detached panel tree.</summary>
    public static Node Build()
    {
        var errors = DefaultErrors();
        var root = new Node("ErrorPanel");
        root.Transform.Stretch();

        var content = root.CreateChild("Content");
        content.Transform.Stretch();

        var cover = content.CreateChild("Cover");
        cover.Transform.Stretch();
        var coverImage = cover.AddComponent<Image>();
        coverImage.Color = Night900.WithAlpha(0.78f);

        var panel = content.CreateChild("Panel");
        panel.Transform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(880, 800));
        var panelImage = panel.AddComponent<Image>();
        panelImage.Type = ImageType.Sliced;
        panelImage.Color = Color.White;

        var header = panel.CreateChild(HeaderTextName);
        header.Transform.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -64), new Vector2(-96, 120));
        var headerText = header.AddComponent<Text>();
        headerText.FontSize = 52;
        headerText.Alignment = TextAlignment.MiddleCenter;
        headerText.Wrap = true;
        headerText.Color = Ink;
        headerText.RaycastTarget = false;
        headerText.Value = errors[0].HeaderText;

        var divider = panel.CreateChild("Divider");
        divider.Transform.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0, -208), new Vector2(256, 24));
        var dividerImage = divider.AddComponent<Image>();
        dividerImage.Color = Color.Clear;
        dividerImage.RaycastTarget = false;

        var subtitle = panel.CreateChild(SubtitleTextName);
        subtitle.Transform.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -248), new Vector2(-128, 260));
        var subtitleText = subtitle.AddComponent<Text>();
        subtitleText.FontSize = 34;
        subtitleText.LineSpacing = 1.1f;
        subtitleText.Alignment = TextAlignment.UpperCenter;
        subtitleText.Wrap = true;
        subtitleText.Color = Ink;
        subtitleText.RaycastTarget = false;
        subtitleText.Value = errors[0].SubtitleText;

        var (restart, restartImage, restartLabel) = CreateButton(panel, RestartButtonName, "RESTART", Color.FromHex("#6E0F3E"), 216);
        var (quit, quitImage, quitLabel) = CreateButton(panel, QuitButtonName, "QUIT", Color.FromHex("#2A0F3D"), 72);

        var view = root.AddComponent<ErrorPanelView>();
        view._headerText = headerText;
        view._subtitleText = subtitleText;
        view._errors = errors;
        view._content = content;
        view._cover = coverImage;
        view._panel = panelImage;
        view._divider = dividerImage;
        view._restartButton = restart;
        view._restartButtonImage = restartImage;
        view._quitButton = quit;
        view._quitButtonImage = quitImage;
        view._titleTexts = [headerText, restartLabel, quitLabel];
        view._bodyTexts = [subtitleText];
        return root;
    }

    /// <summary>The root canvas the panel is created under, in the scene that survives scene loads, drawn above every other canvas.</summary>
    public static Node CreateContainer(GameEngine engine) => OverlayCanvas.Create(engine, ContainerName, SortOrder);

    private static (Button Button, Image Image, Text Label) CreateButton(Node panel, string name, string label, Color outline, float bottom)
    {
        var made = KitButton.Create(panel, name, outline, 42, 5f, label);
        made.Button.Transform.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, bottom), new Vector2(560, 116));
        return made;
    }
}
