using System.Numerics;
using Velmo.Common;
using Velmo.Engine;
using Velmo.Engine.Assets;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;

namespace Velmo.Desktop;

/// <summary>One way out of a notice: its button's node name and label, and what choosing it does (on the frame loop).</summary>
internal sealed record NoticeChoice(string NodeName, string Label, Action<GameEngine> Chosen);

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

    /// <summary>Registers the notice as a scene and loads it.</summary>
    public static void Show(GameEngine engine, string title, string text, IReadOnlyList<NoticeChoice> choices)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Scenes.Register(SceneIndex, "Notice", scene => Build(scene, title, text, choices));
        engine.Scenes.LoadScene(SceneIndex);
    }

    private static void Build(Scene scene, string title, string text, IReadOnlyList<NoticeChoice> choices) =>
        BuildInto(scene.CreateRoot(CanvasName), title, text, choices, Color.FromHex("#1A0B2E"));

    /// <summary>Builds the notice on a new root node: a canvas over everything drawn before it, on a background of <paramref name="background"/>.</summary>
    public static NoticeView BuildInto(Node root, string title, string text, IReadOnlyList<NoticeChoice> choices, Color background)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.Transform.Stretch();
        root.AddComponent<Canvas>().SortOrder = 1000;
        var fade = root.AddComponent<CanvasGroup>();
        fade.Alpha = 0f;

        var cover = root.CreateChild("Background");
        cover.Transform.Stretch();
        cover.AddComponent<Image>().Color = background;

        var titleNode = root.CreateChild(TitleName);
        titleNode.Transform.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -420), new Vector2(-160, 220));
        var titleText = titleNode.AddComponent<Text>();
        titleText.FontSize = 76;
        titleText.Wrap = true;
        titleText.Alignment = TextAlignment.MiddleCenter;
        titleText.Color = Color.FromHex("#FFF5EA");
        titleText.Value = title;

        var bodyNode = root.CreateChild(TextName);
        bodyNode.Transform.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -680), new Vector2(-200, 700));
        var bodyText = bodyNode.AddComponent<Text>();
        bodyText.FontSize = 44;
        bodyText.Wrap = true;
        bodyText.LineSpacing = 1.15f;
        bodyText.Alignment = TextAlignment.UpperCenter;
        bodyText.Color = Color.FromHex("#E9DEFF");
        bodyText.Value = text;

        var view = root.AddComponent<NoticeView>();
        view._fade = fade;
        view._title = titleText;
        view._body = bodyText;
        var buttons = new List<(Button, Image, Text, NoticeChoice)>();
        for (var i = 0; i < choices.Count; i++)
        {
            var made = KitButton.Create(root, choices[i].NodeName, Color.FromHex(i == 0 ? "#8A1F56" : "#3D1B6B"), 52, 4f, choices[i].Label);
            var x = choices.Count == 1 ? 0 : (i == 0 ? -250 : 250);
            made.Button.Transform.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(x, 360), new Vector2(440, 150));
            buttons.Add((made.Button, made.Image, made.Label, choices[i]));
        }
        view._buttons = buttons;
        return view;
    }
}

/// <summary>Loads the notice's fonts and button pictures, shows it once they are in, and runs the chosen way out once.</summary>
internal sealed class NoticeView : Component
{
    internal CanvasGroup? _fade;
    internal Text? _title;
    internal Text? _body;
    internal List<(Button Button, Image Image, Text Label, NoticeChoice Choice)> _buttons = [];

    private readonly HandleSet _handles = new();
    private bool _chosen;

    protected override void Start()
    {
        foreach (var (button, _, _, choice) in _buttons)
        {
            button.OnClick.AddListener(() => Choose(choice));
        }
        LoadAsync().Forget();
    }

    private void Choose(NoticeChoice choice)
    {
        if (_chosen)
        {
            return;
        }
        _chosen = true;
        _buttons.ForEach(b => b.Button.Interactable = false);
        var engine = Engine;
        // Next frame, so that the click finishes before this scene may go away.
        engine.Tasks.Post(() => choice.Chosen(engine));
    }

    private async Task LoadAsync()
    {
        var token = DestroyCancellationToken;
        var assets = Engine.Assets;
        var title = assets.LoadAsync<Font>("fonts/Fredoka_700Bold", token);
        var body = assets.LoadAsync<Font>("fonts/Nunito_700Bold", token);
        var first = assets.LoadAsync<Sprite>("ui/buttons/button_pink", token);
        var other = assets.LoadAsync<Sprite>("ui/buttons/button_violet", token);
        var bodyFont = _handles.Keep(await body);
        var titleFont = _handles.Keep(await title) ?? bodyFont;
        var firstSprite = _handles.Keep(await first);
        var otherSprite = _handles.Keep(await other);
        _title!.Font = titleFont;
        _body!.Font = bodyFont;
        for (var i = 0; i < _buttons.Count; i++)
        {
            _buttons[i].Image.Sprite = i == 0 ? firstSprite : otherSprite;
            _buttons[i].Label.Font = titleFont;
        }
        _fade!.Alpha = 1f;
    }

    protected override void OnDestroy() => _handles.Dispose();
}
