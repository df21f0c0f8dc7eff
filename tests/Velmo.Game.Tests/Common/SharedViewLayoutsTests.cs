/*
 * Instantiates three layouts of the test content in a headless host and drives the view on each as
 * the game would. The constructor builds a host with one canvas root, Instantiate places a layout
 * under it, and a test then calls the view and reads back its texts, colours, sprites and clicks.
 * The card test swaps the static ConfigSpriteLoader._loadImage, so the class remembers the
 * delegate it found and restores it on disposal. The named collection keeps xUnit from running it
 * in parallel with other classes of that collection.
 */
using Velmo.Common;
using Velmo.Configuration;
using Velmo.Engine;
using Velmo.Engine.Hosting;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;
using Velmo.Game.Tests.Backend;
using Velmo.Game.Tests.Girls;
using GirlsAssetsData = Velmo.GirlModule.GirlsAssetsData;
using GirlsData = Velmo.GlobalModule.GirlsData;

namespace Velmo.Game.Tests.Common;

/// <summary>The shipped layouts of the shared views load, bind every part and work as the views expect.</summary>
[Collection(ConfigSpriteLoaderCollection.Name)]
public sealed class SharedViewLayoutsTests : IDisposable
{
    /// <summary>
    /// Captured by the field initializer, before a test body can replace the static loader; xUnit
    /// makes a new instance for each test.
    /// </summary>
    private readonly Action<ImageReference, Action<Sprite?>> _original = ConfigSpriteLoader._loadImage;
    private readonly HeadlessHost _host;
    private readonly Node _root;

    public SharedViewLayoutsTests()
    {
        Node? root = null;
        // Create runs the callback while it loads the scene and steps the host, so root is set
        // before the next line reads it.
        _host = ViewFixture.Create(r => root = r, new HeadlessHostOptions { ContentRoot = TestContent.Root() });
        _root = root!;
    }

    public void Dispose()
    {
        // Restored first, so an exception while disposing the host cannot leave a test's fake in
        // the static field.
        ConfigSpriteLoader._loadImage = _original;
        _host.Dispose();
    }

    private T Instantiate<T>(string key)
        where T : Component
    {
        // A wrong key or a layout without the component fails here rather than later as a null
        // reference; the step then takes the new nodes through one frame before the test touches
        // them.
        var view = _host.Engine.Views.Instantiate(key, _root).GetComponent<T>();
        Assert.NotNull(view);
        _host.Step();
        return view;
    }

    [Fact]
    public void The_girl_card_shows_an_unowned_girl_disabled_and_an_owned_one_with_her_upgrade()
    {
        // Answers at once with a sprite named after the image path, which lets the test recognise
        // the picture by name; the buffer holds 4 bytes for each of the 400 x 560 pixels.
        ConfigSpriteLoader._loadImage = (image, callback) => callback(new Sprite(image.Path, new Texture(image.Path, 400, 560, new byte[400 * 560 * 4])));
        var art = new Velmo.Configuration.GirlsAssetsData { Id = "ann_art", Card = new ImageReference("ann/card.png") };
        var ann = new Velmo.Configuration.GirlData { Id = "ann", Assets = art, GeneralData = new Velmo.Configuration.GirlStaticData { Id = "ann_data", GirlType = "Ann" } };
        var data = new DataEditor([ann, art, ann.GeneralData]);
        var view = Instantiate<GirlItemView>("Common/GirlItemView");
        view._girlsAssetsData = new GirlsAssetsData(() => data);
        // The 5 given to the roster girl is the unlock level the disabled card must show.
        view.Init(new GirlsData([RosterConfig.Girl("Ann", 5)]));
        var clicks = new List<string>();
        view.OnGirlClicked += g => clicks.Add("girl " + g);
        view.OnPromoteClicked += g => clicks.Add("promote " + g);
        var card = view.Node.Find("Card")!;
        var promote = view.Node.Find("PromoteButton")!;

        // With 0 as the second argument the card counts as unowned. The later call differs only
        // there: its 2 enables the card and appears as the first number of "2/2".
        _host.Run(() => view.ShowGirlDataAsync("Ann", 0, 1, true));
        Assert.False(view.Enabled);
        Assert.True(view.Node.Find("Card/Window/DisablePanel")!.ActiveSelf);
        Assert.Equal("5", _host.GetText("UnlockLvlText"));
        Assert.Equal("ann/card.png", view.Node.Find("Card/Window/Picture")!.GetComponent<Image>()!.Sprite?.Name);
        // A click on the disabled card must raise no event, so the list is still empty when the
        // owned girl is shown.
        _host.Click(card);
        Assert.Empty(clicks);

        // The same view is filled again, so this also proves that the disabled state is undone.
        _host.Run(() => view.ShowGirlDataAsync("Ann", 2, 1, true));
        Assert.True(view.Enabled);
        Assert.Equal("Lvl. 1", _host.GetText("LvlText"));
        Assert.Equal("2/2", _host.GetText("CardsCount"));
        Assert.True(promote.ActiveSelf);
        _host.Click(card);
        _host.Click(promote);
        Assert.Equal(["girl Ann", "promote Ann"], clicks);
        Assert.Empty(_host.UnobservedErrors);
    }

    [Fact]
    public void The_upgrade_button_greys_out_its_label_price_and_picture()
    {
        var view = Instantiate<UpgradeButtonView>("Common/UpgradeButtonView");
        var label = view.Node.Find("UpgradeText")!.GetComponent<Text>()!;
        var count = view.Node.Find("Price/CoinCountText")!.GetComponent<Text>()!;
        var picture = view.Node.GetComponent<Image>()!;
        var theme = _host.Engine.Views.Theme;

        view.UpdateCount(350);
        view.SetInteractionActive(false);
        _host.Step(2);
        Assert.Equal("350", count.Value);
        Assert.True(theme.TryGetColor("Lavender100", out var lavender));
        Assert.Equal(lavender, label.Color);
        Assert.Equal(lavender, count.Color);
        Assert.Equal("ui/buttons/button_mint_disabled", picture.Sprite?.Name);
        Assert.False(view.Node.GetComponent<Velmo.Engine.UI.Controls.Button>()!.Interactable);

        view.SetInteractionActive(true);
        // No step lies between the switch and these checks, so the colours and the sprite must
        // change within the call itself.
        Assert.Equal(Color.White, label.Color);
        Assert.Equal("ui/buttons/button_mint", picture.Sprite?.Name);
        Assert.True(view.Node.Find("Price/CoinImage")!.ActiveSelf);
    }

    [Fact]
    public void The_upgrade_line_lays_out_the_arrow_and_next_value_after_the_current_one()
    {
        var view = Instantiate<UpgradeInfoPanelView>("Common/UpgradeInfoPanelView");

        view.FillInfo(RosterConfig.Levels(), 2);
        _host.Step(2);

        var from = view.Node.Find("FromText")!.Transform;
        var arrow = view.Node.Find("Arrow")!.Transform;
        var to = view.Node.Find("ToText")!.Transform;
        Assert.Equal("24", _host.GetText("FromText"));
        Assert.Equal("28", _host.GetText("ToText"));
        // Checks the order from left to right by the edges: each part may overlap the next by at
        // most 1 unit, which leaves room for rounding in the layout.
        Assert.True(from.WorldBounds.XMax <= arrow.WorldBounds.XMin + 1f);
        Assert.True(arrow.WorldBounds.XMax <= to.WorldBounds.XMin + 1f);
    }
}
