/*
 * Writes small JSON layouts into a temporary content folder, builds them through the view system
 * of a headless engine, and checks the nodes, settings, bindings and errors that come out. The two
 * constant layouts form a pair: the screen pulls in the button as a template and overrides part of
 * it. The constructor saves both before a test body runs, and tests that need a variant derive it
 * by text replacement and save it under a layout key. From there control goes through Instantiate,
 * and for edited files through Reload or the live file watcher, which update the tree already on
 * screen.
 */
using System.Numerics;
using Velmo.Engine.Assets;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.Views;

namespace Velmo.Engine.Tests.Views;

/// <summary>
/// xUnit creates a new instance for each test and each theory row, so files written or overwritten
/// by one test are not seen by another.
/// </summary>
public sealed class LayoutTests : IDisposable
{
    /// <summary>
    /// The target "@." points at the node that holds the component, so the button uses its own
    /// Image as its graphic. The rect gives a size of 300 by 100, which the screen below relies on
    /// because its Ok node states no size.
    /// </summary>
    private const string Button = """
        {
          "name": "Button",
          "rect": { "anchor": "center", "size": [300, 100] },
          "Image": { "Sprite": "panel", "Type": "Sliced" },
          "Button": { "TargetGraphic": "@.", "PressedScale": 0.9 },
          "children": [ { "name": "Label", "rect": "stretch", "Text": { "style": "label", "Value": "OK" } } ]
        }
        """;

    private const string Screen = """
        {
          "name": "Screen",
          "rect": "stretch",
          "SampleBoundView": { "_picture": "@Picture", "_duration": "$margin", "_words": ["a", "b"] },
          "children": [
            { "name": "Title", "rect": { "anchor": "stretch-top", "pos": [0, -40], "size": [-80, 120] },
              "Text": { "style": "label", "Value": "Hello", "Color": "textOnDark", "FontSize": 44 } },
            { "name": "Picture", "rect": { "anchor": "bottom-left", "pos": [10, 20], "size": [64, 32] },
              "Image": { "Sprite": "art/picture", "Color": "cover" } },
            { "name": "Buttons", "rect": "stretch",
              "children": [
                { "name": "Ok", "template": "Parts/Button", "rect": { "anchor": "bottom", "pos": [0, 100] },
                  "overrides": { "Label": { "Text": { "Value": "GO" } } } }
              ] }
          ]
        }
        """;

    /// <summary>
    /// Field initialisers run before the constructor body, so the content folder, host and scene
    /// exist by the time the layouts are written.
    /// </summary>
    private readonly LayoutFixture _fixture = new();

    public LayoutTests()
    {
        // The key must equal the "template" value in the screen's Ok node, since that is how the
        // screen finds the button.
        _fixture.Layout("Parts/Button", Button);
        _fixture.Layout("Screens/Sample", Screen);
    }

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Follows one screen from file to finished view: first the members of the view, then the
    /// title, the picture and the templated button, each compared with the value the theme or
    /// layout resolves to.
    /// </summary>
    [Fact]
    public void A_layout_from_its_file_gives_the_nodes_looks_settings_parts_and_bindings_the_view_needs()
    {
        var root = _fixture.Views.Instantiate("Screens/Sample", _fixture.SceneRoot);
        var view = root.GetComponent<SampleBoundView>()!;

        Assert.Equal(1, view.Awakened);
        Assert.Same(root.Find("Title")!.GetComponent<Text>(), view._title);
        Assert.Same(root.Find("Buttons/Ok")!.GetComponent<Button>(), view._ok);
        // The layout has no node called Extra. The binding is marked optional, so it stays null
        // where a required one would fail the load.
        Assert.Null(view._extra);
        Assert.Same(root.Find("Picture")!.GetComponent<Image>(), view._picture);
        Assert.Equal(40f, view._duration);
        Assert.Equal(["a", "b"], view._words);

        var title = view._title!;
        Assert.Equal("Hello", title.Value);
        Assert.Equal(44f, title.FontSize);
        // The style "label" sets Ink, but the node's own Color wins: textOnDark leads to Cream,
        // which is #FFF5EA. The outline is not restated on the node, so the next check still sees
        // the style's Night.
        Assert.Equal(Color.FromHex("#FFF5EA"), title.Color);
        Assert.Equal(Color.FromHex("#1A0B2E"), title.OutlineColor);
        Assert.NotNull(title.Font);
        // The "stretch-top" preset supplies anchors and pivot, while the size pair goes into
        // SizeDelta as written, negative width included.
        Assert.Equal(new Vector2(0, 1), title.Transform.AnchorMin);
        Assert.Equal(new Vector2(0.5f, 1), title.Transform.Pivot);
        Assert.Equal(new Vector2(-80, 120), title.Transform.SizeDelta);

        var picture = view._picture!;
        Assert.Equal("art/picture", picture.Sprite!.Name);
        Assert.Equal(Color.FromHex("#1A0B2E").WithAlpha(0.5f), picture.Color);
        // Screen and the scene root both stretch, so a node anchored bottom-left at (10, 20) has
        // exactly those world coordinates.
        Assert.Equal(new Rect(10, 20, 64, 32), picture.Transform.WorldBounds);

        var ok = view._ok!;
        Assert.Same(ok.Node.GetComponent<Image>(), ok.TargetGraphic);
        Assert.Equal(0.9f, ok.PressedScale);
        Assert.Equal(ImageType.Sliced, ok.Node.GetComponent<Image>()!.Type);
        // The override finds the template's child by name and replaces only its Value, turning
        // "OK" into "GO".
        Assert.Equal("GO", ok.Node.Find("Label")!.GetComponent<Text>()!.Value);
        // Rects merge by member: Ok gives a new anchor and position but no size, so 300 by 100
        // comes from the template, while the pivot (0.5, 0) follows from the "bottom" anchor.
        Assert.Equal(new Vector2(300, 100), ok.Transform.SizeDelta);
        Assert.Equal(new Vector2(0.5f, 0), ok.Transform.Pivot);
    }

    /// <summary>
    /// Checks the lifetime of loaded assets by destroying the instances one at a time: the sprite
    /// must survive the first Destroy because the second tree still shows it, and both sprite and
    /// template must be gone after the last.
    /// </summary>
    [Fact]
    public void Two_instances_share_the_loaded_pictures_and_the_template_unloads_with_the_last_one()
    {
        var a = _fixture.Views.Instantiate("Screens/Sample", _fixture.SceneRoot);
        var b = _fixture.Views.Instantiate("Screens/Sample", _fixture.SceneRoot);
        Assert.Same(a.Find("Picture")!.GetComponent<Image>()!.Sprite, b.Find("Picture")!.GetComponent<Image>()!.Sprite);
        Assert.True(_fixture.Host.Engine.Assets.IsLoaded<Sprite>("art/picture"));
        a.Destroy();
        Assert.True(_fixture.Host.Engine.Assets.IsLoaded<Sprite>("art/picture"));
        b.Destroy();
        Assert.False(_fixture.Host.Engine.Assets.IsLoaded<ViewTemplate>("Screens/Sample"));
        Assert.False(_fixture.Host.Engine.Assets.IsLoaded<Sprite>("art/picture"));
    }

    /// <summary>
    /// The label's font is the deepest dependency, reached through the nested button template and
    /// then its text style, so finding it set shows that the background load waited for nested
    /// content too.
    /// </summary>
    [Fact]
    public void A_template_loaded_in_the_background_is_whole_when_it_arrives()
    {
        var handle = _fixture.Host.Run(() => _fixture.Host.Engine.Assets.LoadAsync<ViewTemplate>("Screens/Sample"));
        // The handle stays open until the checks are done, keeping the template loaded while its
        // instance is inspected.
        using (handle)
        {
            var root = handle.Value!.Instantiate(_fixture.SceneRoot);
            Assert.NotNull(root.Find("Picture")!.GetComponent<Image>()!.Sprite);
            Assert.NotNull(root.Find("Buttons/Ok/Label")!.GetComponent<Text>()!.Font);
        }
    }

    /// <summary>
    /// Rows hold a short fault name, the layout and a fragment the error must contain. The fault
    /// name appears only in the failure text. Keep a row to a single fault, or another error may be
    /// reported first: the wrong-kind row, for example, supplies a valid Buttons/Ok so that only
    /// Title is at fault.
    /// </summary>
    public static TheoryData<string, string, string> BrokenLayouts => new()
    {
        {
            "missing binding",
            """{ "name": "Screen", "SampleBoundView": {}, "children": [ { "name": "Title", "Text": {} } ] }""",
            "node 'Screen' (SampleBoundView): the binding _ok needs 'Buttons/Ok', which is not a node of the layout"
        },
        {
            "binding of the wrong kind",
            """{ "name": "Screen", "SampleBoundView": {}, "children": [ { "name": "Title", "Image": {} }, { "name": "Buttons", "children": [ { "name": "Ok", "Button": {} } ] } ] }""",
            "the binding _title needs 'Title', which has no Text"
        },
        { "unknown component", """{ "name": "Screen", "Imagee": {} }""", "node 'Screen'.Imagee: 'Imagee' is not a component type" },
        { "unknown setting", """{ "name": "Screen", "Image": { "Sprit": "panel" } }""", "node 'Screen'.Image.Sprit: Image has no setting 'Sprit'" },
        { "setting in another case", """{ "name": "Screen", "Image": { "sprite": "panel" } }""", "node 'Screen'.Image.sprite: Image has no setting 'sprite' (names are exact: 'Sprite')" },
        { "engine field that is no setting", """{ "name": "Screen", "Image": { "_fillAmount": 0.5 } }""", "node 'Screen'.Image._fillAmount: Image._fillAmount is not a setting: a layout sets only members marked [Setting] in code" },
        { "view field that is no setting", """{ "name": "Screen", "SampleBoundView": { "_unmarked": 2 } }""", "node 'Screen'.SampleBoundView._unmarked: SampleBoundView._unmarked is not a setting" },
        { "value member in another case", """{ "name": "Screen", "ParticleEffect": { "Lifetime": { "min": 0.5, "Max": 0.9 } } }""", "node 'Screen'.ParticleEffect.Lifetime: cannot read a FloatRange" },
        { "hex colour", """{ "name": "Screen", "Image": { "Color": "#FF0000" } }""", "node 'Screen'.Image.Color: '#FF0000' is not a colour of the theme" },
        { "missing picture", """{ "name": "Screen", "Image": { "Sprite": "art/nothing" } }""", "node 'Screen'.Image.Sprite: the sprite 'art/nothing' did not load" },
        { "bad reference", """{ "name": "Screen", "Button": { "TargetGraphic": "@Nowhere" } }""", "node 'Screen'.Button.TargetGraphic: '@Nowhere' is not a node of the layout" },
        { "unknown text style", """{ "name": "Screen", "Text": { "style": "huge" } }""", "node 'Screen'.Text.style: must name a text style of the theme (label)" },
        { "duplicate children", """{ "name": "Screen", "children": [ { "name": "A" }, { "name": "A" } ] }""", "node 'Screen/A': two children of one node share this name" },
        { "unknown record member", """{ "name": "Screen", "SampleLookRecordView": { "_look": { "Tint": "Ink" } } }""", "node 'Screen'.SampleLookRecordView._look.Tint: SampleLook has no settable member 'Tint'" },
        { "record colour not of the theme", """{ "name": "Screen", "SampleLookRecordView": { "_look": { "Color": "#FF0000" } } }""", "node 'Screen'.SampleLookRecordView._look.Color: '#FF0000' is not a colour of the theme" },
    };

    /// <summary>
    /// A value given under the field's own name takes the place of the path in its Bind attribute:
    /// _extra looks for "Extra" by default, yet here receives the Buttons node.
    /// </summary>
    [Fact]
    public void A_layout_may_point_a_binding_at_another_node()
    {
        _fixture.Layout("Screens/Pointed", Screen.Replace("\"_picture\": \"@Picture\",", "\"_picture\": \"@Picture\", \"_extra\": \"@Buttons\",", StringComparison.Ordinal));
        var root = _fixture.Views.Instantiate("Screens/Pointed", _fixture.SceneRoot);

        Assert.Same(root.Find("Buttons"), root.GetComponent<SampleBoundView>()!._extra);
    }

    /// <summary>
    /// The expected values all differ from the record's defaults (no icon, white, empty name), so a
    /// member that was skipped would show. The size (4, 4) is that of the PNG the fixture writes.
    /// </summary>
    [Fact]
    public void A_settings_record_reads_its_picture_colour_and_text_as_settings_of_their_own()
    {
        _fixture.Layout("Screens/Look", """{ "name": "Screen", "SampleLookRecordView": { "_look": { "Icon": "art/picture", "Color": "textOnDark", "Name": "GALLERY" } } }""");
        var look = _fixture.Views.Instantiate("Screens/Look", _fixture.SceneRoot).GetComponent<SampleLookRecordView>()!._look;

        Assert.Equal(new System.Numerics.Vector2(4, 4), look.Icon!.Size);
        Assert.Equal(Color.FromHex("#FFF5EA"), look.Color);
        Assert.Equal("GALLERY", look.Name);
    }

    /// <summary>
    /// Runs once per row of BrokenLayouts and expects the fault to surface from Instantiate itself,
    /// before any node is handed out.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenLayouts))]
    public void A_broken_layout_fails_at_load_naming_its_file_node_and_field(string fault, string json, string expected)
    {
        _fixture.Layout("Screens/Broken", json);
        var error = Assert.Throws<LayoutException>(() => _fixture.Views.Instantiate("Screens/Broken", _fixture.SceneRoot));
        Assert.Contains("layouts/Screens/Broken.layout.json", error.Message, StringComparison.Ordinal);
        // Uses Assert.True rather than Assert.Contains so that a failing row prints its fault name
        // beside the actual message.
        Assert.True(error.Message.Contains(expected, StringComparison.Ordinal), $"{fault}: {error.Message}");
        // A refused layout must leave nothing half-built behind; the scene root had no children
        // before the call.
        Assert.Empty(_fixture.SceneRoot.Children);
    }

    /// <summary>
    /// Keeps references taken before the reload and compares them afterwards, since replaced
    /// components would leave a view holding dead objects.
    /// </summary>
    [Fact]
    public void A_reload_rebuilds_the_tree_in_place_keeping_what_the_view_wrote()
    {
        var root = _fixture.Views.Instantiate("Screens/Sample", _fixture.SceneRoot);
        var view = root.GetComponent<SampleBoundView>()!;
        var title = view._title!;
        var label = root.Find("Buttons/Ok/Label")!.GetComponent<Text>()!;
        // The layout's value for this label, "GO", is the same before and after the edit, so the
        // reload has no reason to overwrite what was written here.
        label.Value = "written by the view";

        _fixture.Layout("Screens/Sample", Screen
            .Replace("\"pos\": [10, 20], \"size\": [64, 32]", "\"pos\": [30, 40], \"size\": [64, 32]", StringComparison.Ordinal)
            .Replace("\"Value\": \"Hello\"", "\"Value\": \"Welcome\"", StringComparison.Ordinal)
            .Replace("{ \"name\": \"Buttons\"", "{ \"name\": \"Badge\", \"Image\": { \"Sprite\": \"panel\" } },\n{ \"name\": \"Buttons\"", StringComparison.Ordinal));
        // The button is changed as well, to show that a reload reaches nodes that came from a
        // nested template: 0.9 becomes 0.8 on the existing Ok.
        _fixture.Layout("Parts/Button", Button.Replace("\"PressedScale\": 0.9", "\"PressedScale\": 0.8", StringComparison.Ordinal));
        _fixture.Views.Reload();

        Assert.Same(view, root.GetComponent<SampleBoundView>());
        Assert.Same(title, root.Find("Title")!.GetComponent<Text>());
        Assert.Equal("Welcome", title.Value);
        Assert.Equal(new Rect(30, 40, 64, 32), root.Find("Picture")!.Transform.WorldBounds);
        // Badge is inserted before Buttons, giving the order Title 0, Picture 1, Badge 2, Buttons
        // 3.
        Assert.Equal(2, root.Find("Badge")!.SiblingIndex);
        Assert.Equal("written by the view", label.Value);
        Assert.Equal(0.8f, view._ok!.PressedScale);
        // Still one, so the view was updated and not created again.
        Assert.Equal(1, view.Awakened);

        // A file that no longer makes a whole layout is refused: the screen keeps its last good look.
        _fixture.Layout("Screens/Sample", Screen.Replace("{ \"name\": \"Picture\"", "{ \"name\": \"Photo\"", StringComparison.Ordinal));
        _fixture.Views.Reload();
        Assert.NotNull(root.Find("Picture"));
        Assert.Null(root.Find("Photo"));

        _fixture.Layout("Screens/Sample", Screen.Replace("Picture", "Photo", StringComparison.Ordinal));
        _fixture.Views.Reload();
        Assert.Null(root.Find("Picture"));
        Assert.NotNull(root.Find("Photo")!.GetComponent<Image>()!.Sprite);
    }

    /// <summary>
    /// Live reload is switched on before the file is saved, so that the save happens while changes
    /// are being watched.
    /// </summary>
    [Fact]
    public void With_live_reload_a_saved_file_reaches_the_screen_by_itself()
    {
        var root = _fixture.Views.Instantiate("Screens/Sample", _fixture.SceneRoot);
        _fixture.Views.LiveReload = true;
        _fixture.Layout("Screens/Sample", Screen.Replace("\"Value\": \"Hello\"", "\"Value\": \"Saved\"", StringComparison.Ordinal));

        // The file watcher reports from another thread: wait in wall-clock time, ending as soon as it is applied.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        // Stepping the host lets the engine apply the reported change. If none arrives within 30
        // seconds the loop ends and the check below fails, as the title still reads "Hello".
        while (_fixture.Views.ReloadCount == 0 && DateTime.UtcNow < deadline)
        {
            _fixture.Host.Step();
            Thread.Sleep(5);
        }
        Assert.Equal("Saved", root.Find("Title")!.GetComponent<Text>()!.Value);
        _fixture.Views.LiveReload = false;
    }
}
