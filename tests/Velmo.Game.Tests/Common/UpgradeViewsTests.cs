/*
 * Builds the upgrade line and the upgrade button from bare nodes in code and sets the views'
 * fields by hand, so the views are tested without a layout file. CreateLine wires a line of one
 * panel type and hands its host to the caller, and the tests then fill it from the shared Levels
 * table. The button test sets up distinct active and disabled looks, switches the view between
 * them and checks that each part follows.
 */
using Velmo.Common;
using Velmo.Configuration;
using Velmo.Engine;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;
using Velmo.Engine.UI.Controls;
using Velmo.Engine.UI.Layout;
using Velmo.Game.Tests.Girls;
using GirlLvlStaticData = Velmo.GlobalModule.GirlLvlStaticData;

namespace Velmo.Game.Tests.Common;

/// <summary>The upgrade information lines and the upgrade button of the girl panels.</summary>
public sealed class UpgradeViewsTests
{
    // Attack 20 → 24.5 → 24.9 → 33, dialogues 1 → 1 → 2 → 3; level 15 is the top of the game and has a row of its own.
    private static readonly List<GirlLvlStaticData> Levels =
    [
        RosterConfig.Row(RarityType.Common, 1, 0, 0, 20f, 1),
        RosterConfig.Row(RarityType.Common, 2, 2, 100, 24.5f, 1),
        RosterConfig.Row(RarityType.Common, 3, 3, 200, 24.9f, 2),
        RosterConfig.Row(RarityType.Common, 4, 4, 350, 33f, 3),
        RosterConfig.Row(RarityType.Common, 15, 9, 900, 80f, 9),
        RosterConfig.Row(RarityType.Common, 16, 9, 900, 99f, 12),
    ];

    /// <summary>
    /// Keeps the view together with the nodes it writes to, so a test can read the outcome without
    /// searching the scene.
    /// </summary>
    private sealed record Line(UpgradeInfoPanelView View, Text From, Node Arrow, Text To);

    /// <summary>
    /// The caller owns the returned host and must dispose it, and the nodes are usable only until
    /// then. The locals are assigned inside the build callback, which has run when Create returns;
    /// that is why the null-forgiving marks hold.
    /// </summary>
    private static Line CreateLine(InfoPanelType type, out Velmo.Engine.Hosting.HeadlessHost host)
    {
        UpgradeInfoPanelView? view = null;
        Text? from = null, to = null;
        Node? arrow = null;
        host = ViewFixture.Create(root =>
        {
            var node = root.CreateChild("Line");
            node.AddComponent<HorizontalLayoutGroup>();
            from = node.CreateChild("From").AddComponent<Text>();
            arrow = node.CreateChild("Arrow");
            to = node.CreateChild("To").AddComponent<Text>();
            view = node.AddComponent<UpgradeInfoPanelView>();
            // The type decides which column of the level table the line shows, so it is set before
            // FillInfo is called.
            view._type = type;
            view._fromText = from;
            view._arrow = arrow;
            view._toText = to;
            view._layoutGroups = [node.GetComponent<HorizontalLayoutGroup>()!];
        });
        return new Line(view!, from!, arrow!, to!);
    }

    /// <summary>
    /// Attack is cut to a whole number for display but compared uncut: level 2 goes from 24.5 to
    /// 24.9, so the arrow appears although both sides read 24. Level 4 has no row 5 and therefore
    /// no next value. Level 15 is the top, so row 16 is ignored although it exists. Levels 6 and 7
    /// have neither a row nor a following one, which gives "0" alone.
    /// </summary>
    [Theory]
    [InlineData(InfoPanelType.Attack, 1, "20", "24")]
    [InlineData(InfoPanelType.Attack, 2, "24", "24")]
    [InlineData(InfoPanelType.Attack, 3, "24", "33")]
    [InlineData(InfoPanelType.Attack, 4, "33", null)]
    [InlineData(InfoPanelType.Attack, 15, "80", null)]
    [InlineData(InfoPanelType.Attack, 7, "0", null)]
    [InlineData(InfoPanelType.Attack, 6, "0", null)]
    [InlineData(InfoPanelType.Photos, 1, "1", null)]
    [InlineData(InfoPanelType.Photos, 2, "1", "2")]
    [InlineData(InfoPanelType.Photos, 4, "3", null)]
    [InlineData(InfoPanelType.Photos, 14, "0", "9")]
    [InlineData(InfoPanelType.Photos, 15, "9", null)]
    public void A_line_shows_the_value_at_the_level_and_the_next_one_only_when_it_changes_below_the_top(InfoPanelType type, int level, string from, string? to)
    {
        var line = CreateLine(type, out var host);
        using (host)
        {
            // Photos reads the dialogue count. Level 1 stays at 1 in the next row, so the arrow is
            // hidden; level 2 goes from 2's value of 1 to 2. Level 14 has no row and counts as 0,
            // yet row 15 follows with 9, so "0" and "9" are shown.
            line.View.FillInfo(Levels, level);

            Assert.Equal(from, line.From.Value);
            Assert.Equal(to is not null, line.Arrow.ActiveSelf);
            Assert.Equal(to is not null, line.To.Node.ActiveSelf);
            // A hidden next value must also be emptied, so that no text of an earlier fill remains
            // in it.
            Assert.Equal(to ?? string.Empty, line.To.Value);
        }
    }

    [Fact]
    public void A_level_line_fills_nothing_and_shows_stars()
    {
        var line = CreateLine(InfoPanelType.Level, out var host);
        using (host)
        {
            // A marker text: if FillInfo wrote anything to a Level line, even an empty string, it
            // would be gone.
            line.From.Value = "keep";
            line.View.FillInfo(Levels, 2);

            Assert.Equal("keep", line.From.Value);
            Assert.Equal(InfoType.Stars, InfoPanelType.Level.ToType());
            Assert.Equal(InfoType.Text, InfoPanelType.Attack.ToType());
            Assert.Equal(InfoType.Text, InfoPanelType.Photos.ToType());
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_upgrade_button_switches_its_price_colour_coin_background_label_look_and_flag_together(bool active)
    {
        // The sprite's name is what the checks compare; the texture is a single pixel of 4 bytes.
        static Sprite Picture(string name) => new(name, new Texture(name, 1, 1, new byte[4]));
        var activeLook = new TextLook { Color = Color.White, OutlineColor = new Color(0.4f, 0f, 0.2f), OutlineWidth = 5f };
        var disabledLook = new TextLook { Color = new Color(0.9f, 0.85f, 1f), OutlineColor = new Color(0.4f, 0.4f, 0.5f), OutlineWidth = 3f };
        UpgradeButtonView? view = null;
        Text? label = null, count = null;
        Image? coin = null, background = null;
        Button? button = null;
        using var host = ViewFixture.Create(root =>
        {
            var node = root.CreateChild("Upgrade");
            background = node.AddComponent<Image>();
            button = node.AddComponent<Button>();
            label = node.CreateChild("Label").AddComponent<Text>();
            var price = node.CreateChild("Price");
            price.AddComponent<HorizontalLayoutGroup>();
            coin = price.CreateChild("Coin").AddComponent<Image>();
            count = price.CreateChild("Count").AddComponent<Text>();
            view = node.AddComponent<UpgradeButtonView>();
            view._upgradeText = label;
            view._coinCountText = count;
            view._coinImage = coin;
            view._activeTextMaterial = activeLook;
            view._disableTextMaterial = disabledLook;
            // The price has colours of its own, apart from the label's TextLook, and the disabled
            // ones differ (grey against a pale violet), so mixing the two up would fail the test.
            view._activeCountColor = Color.White;
            view._disableCountColor = Color.Grey;
            view._activeImageSprite = Picture("coin");
            // The coin has no disabled picture. In that state its node must be switched off and
            // its sprite be null, while the background changes to another sprite and stays.
            view._disableImageSprite = null;
            view._activeButtonSprite = Picture("button_pink");
            view._disableButtonSprite = Picture("button_pink_disabled");
            view._layoutGroups = [price.GetComponent<HorizontalLayoutGroup>()!];
            view._button = button;
        });

        view!.UpdateCount(1250);
        // Goes through the opposite state first, so every checked value has to be set by the
        // second call and cannot pass by being the starting value. With active true, for example,
        // the coin is hidden first and must come back.
        view.SetInteractionActive(!active);
        view.SetInteractionActive(active);
        host.Step();

        Assert.Equal("1250", count!.Value);
        Assert.Equal(active ? Color.White : Color.Grey, count.Color);
        Assert.Equal(active, coin!.Node.ActiveSelf);
        Assert.Equal(active ? "coin" : null, coin.Sprite?.Name);
        Assert.Equal(active ? "button_pink" : "button_pink_disabled", background!.Sprite?.Name);
        Assert.Equal(active, button!.Interactable);
        // All three values of the look must reach the label, for example an outline width of 5
        // when active and 3 when disabled.
        var look = active ? activeLook : disabledLook;
        Assert.Equal(look.Color, label!.Color);
        Assert.Equal(look.OutlineColor, label.OutlineColor);
        Assert.Equal(look.OutlineWidth, label.OutlineWidth);
        Assert.Empty(host.UnobservedErrors);
    }
}
