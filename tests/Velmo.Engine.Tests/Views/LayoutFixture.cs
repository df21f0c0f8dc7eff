using Velmo.Engine.Hosting;
using Velmo.Engine.Tests.Assets;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;

namespace Velmo.Engine.Tests.Views;

/// <summary>A small content folder with a theme, a font, two pictures and layouts written by each test.</summary>
internal sealed class LayoutFixture : IDisposable
{
    public const string Theme = """
        // a small theme
        {
          "palette": { "Cream": "#FFF5EA", "Ink": "#2B1236", "Night": "#1A0B2E" },
          "colors": { "textOnDark": "Cream", "cover": "Night@0.5" },
          "fonts": { "Body": "fonts/body" },
          "text": { "label": { "font": "Body", "size": 30, "color": "Ink", "outline": "Night", "outlineWidth": 4 } },
          "spacing": { "margin": 40 },
          "sprites": { "panel": "ui/panel" }
        }
        """;

    public LayoutFixture()
    {
        // The shared files are written before the host is created, so they are in place whenever
        // it reads them. Content itself exists by now because property initialisers run before the
        // constructor body.
        Content.Write("ui/theme.json", Theme);
        Content.Write("ui/panel.png", TempFolder.Png(8, 8));
        Content.Write("ui/panel.slice.json", """{"left":2,"bottom":2,"right":2,"top":2}""");
        Content.Write("art/picture.png", TempFolder.Png(4, 4));
        Content.Write("fonts/body.ttf", File.ReadAllBytes(Path.Combine(RepositoryContent(), "fonts", "Nunito_700Bold.ttf")));
        Host = new HeadlessHost(new HeadlessHostOptions { ContentRoot = Content.Path });
        // Scene 0 has to be registered before LoadScene asks for it; its root is named "Root"
        // because SceneRoot finds it by that name.
        Host.Engine.Scenes.Register(0, "Test", scene =>
        {
            var root = scene.CreateRoot("Root");
            root.Transform.Stretch();
            root.AddComponent<Canvas>();
        });
        Host.Engine.Scenes.LoadScene(0);
    }

    public TempFolder Content { get; } = new();

    public HeadlessHost Host { get; }

    public ViewSystem Views => Host.Engine.Views;

    public Node SceneRoot => Host.Find("Root");

    public void Layout(string key, string json) => Content.Write(ViewSystem.LayoutFile(key), json);

    private static string RepositoryContent()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Velmo.slnx")))
        {
            dir = dir.Parent;
        }
        // The walk ends with null when no parent folder holds Velmo.slnx, and the throw turns that
        // into a clear error.
        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("repository root not found"), "content");
    }

    public void Dispose()
    {
        // The host goes first because the folder is its content root.
        Host.Dispose();
        Content.Dispose();
    }
}

#pragma warning disable CS0649 // set by the layout through reflection, as in the game's views

/// <summary>A view with bindings by name, a setting and a reference, as game views have.</summary>
public sealed class SampleBoundView : Component
{
    [Bind("Title")]
    internal Text? _title;

    [Bind("Buttons/Ok")]
    internal Button? _ok;

    [Bind("Extra", Optional = true)]
    internal Node? _extra;

    [Setting]
    internal Image? _picture;

    [Setting]
    internal float _duration;

    [Setting]
    internal List<string> _words = [];

    // Public and writable but not a setting: a layout may not name it.
    internal float _unmarked;

    /// <summary>
    /// Counts calls instead of setting a flag, so a test can also notice Awake running twice.
    /// </summary>
    public int Awakened { get; private set; }

    protected override void Awake() => Awakened++;
}

/// <summary>A settings record whose picture and colour come from the content, as a page button's look does.</summary>
public sealed record SampleLook
{
    public Velmo.Engine.Rendering.Sprite? Icon { get; init; }

    public Color Color { get; init; } = Color.White;

    public string Name { get; init; } = "";
}

/// <summary>A view with a settings record.</summary>
public sealed class SampleLookRecordView : Component
{
    [Setting]
    internal SampleLook _look = new();
}
