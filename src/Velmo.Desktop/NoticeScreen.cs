using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;

namespace Velmo.Desktop;

/// <summary>
/// A full-window notice shown before the game starts, for what the player must know or decide first (a saved game
/// that was repaired or lost, another copy of the game already running): a title, a few plain sentences and one
/// or two buttons.
/// </summary>
internal static class NoticeScreen
{
    /// <summary>A scene index the game does not use.</summary>
    public const int SceneIndex = 90;

    public const string CanvasName = "NoticeCanvas";
    public const string TitleName = "NoticeTitle";
    public const string TextName = "NoticeText";
    public const string LayoutKey = "Desktop/NoticeScreen";

    /// <summary>Registers the notice as a scene and loads it.</summary>
    public static void Show(GameEngine engine, string title, string text, IReadOnlyList<NoticeChoice> choices)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Scenes.Register(SceneIndex, "Notice", scene => BuildInto(scene.CreateRoot(CanvasName), title, text, choices, "backgroundDeep"));
        engine.Scenes.LoadScene(SceneIndex);
    }

    /// <summary>
    /// Makes the notice under a new root node: a canvas over everything drawn before it, its background in the theme's
    /// colour <paramref name="background"/>, each choice's button named after it.
    /// </summary>
    public static NoticeView BuildInto(Node root, string title, string text, IReadOnlyList<NoticeChoice> choices, string background) =>
        BuildInto(root, LayoutKey, title, text, choices, background);

    /// <summary>The same with another layout of the notice's parts (the quit prompt's panel over the game).</summary>
    public static NoticeView BuildInto(Node root, string layoutKey, string title, string text, IReadOnlyList<NoticeChoice> choices, string background)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(choices.Count, 2);
        root.Transform.Stretch();
        root.AddComponent<Canvas>().SortOrder = 1000;
        var engine = root.Engine ?? throw new InvalidOperationException("the notice's root must be in a scene");
        var view = engine.Views.Instantiate(layoutKey, root).GetComponent<NoticeView>()
            ?? throw new InvalidOperationException($"the layout '{layoutKey}' has no NoticeView on its root");
        view.Show(title, text, choices, engine.Views.Theme.TryGetColor(background, out var color) ? color : null);
        return view;
    }
}

