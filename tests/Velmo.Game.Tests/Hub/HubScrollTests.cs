/*
 * Drives the hub's scrolling shop pages with queued wheel and pointer input, and judges the result
 * by hit-testing buttons. LongPages builds a store configuration whose coins and energy pages
 * overflow; the theory scrolls one of them to its end, buys the last entry and scrolls back. The
 * fact uses a banners page that fits and expects it to stay put. Drag plays a finger over several
 * frames, and Settle follows each gesture so that positions are read at rest. Reachable then tells
 * whether a press at a button's centre would land on that button.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmo.App;
using Velmo.Engine;
using Velmo.Engine.UI.Controls;
using Velmo.Game.Tests.App;
using Velmo.ShopModule;
using Velmo.User;
using static Velmo.App.MainSceneController;

namespace Velmo.Game.Tests.Hub;

/// <summary>Shop pages with more entries than the hub can show, against the real embedded services.</summary>
[Collection(BootCollection.Name)]
public sealed class HubScrollTests
{
    /// <summary>
    /// Well above any price used here, so a purchase shows up as an exact drop from this balance.
    /// </summary>
    private const int Funds = 5000;

    // The coins page (a grid) and the energy page, made a list, each with entries enough for several screens.
    private static readonly Lazy<string> LongPages = new(() => HubScene.ConfigurationWithoutEvents(folder =>
    {
        var path = Path.Combine(folder, "store.json");
        var store = JsonNode.Parse(File.ReadAllText(path))!;
        var items = store["StoreItem"]!.AsArray();
        var pages = store["CustomStorePage"]!.AsArray();
        // Entries are numbered from 1 to count, so the theory's last ids, coins_more_9 and
        // energy_more_7, depend on these counts and must change with them.
        foreach (var (page, resource, count, type) in new[] { ("page_coins", "coins", 9, "Grid"), ("page_energy", "energy", 7, "List") })
        {
            var entry = pages.First(p => (string?)p!["Id"] == page)!;
            entry["Type"] = type;
            var slots = entry["Slots"]!.AsArray();
            for (var i = 1; i <= count; i++)
            {
                // The same id goes into the page's slots and the item list; that match ties a slot
                // to its item.
                var id = $"{resource}_more_{i}";
                slots.Add(id);
                // Upper-cases the first letter only: coins becomes Coins.
                var client = char.ToUpperInvariant(resource[0]) + resource[1..];
                // The price grows with i, so the crystals spent tell which entry of a page was
                // bought: coins_more_9 costs 10 + 9 = 19.
                items.Add(new JsonObject
                {
                    ["Id"] = id,
                    ["Name"] = new JsonObject { ["en"] = $"More {resource} {i}" },
                    ["Sprite"] = resource == "coins" ? "shop/coins_1000.png" : "shop/energy_50.png",
                    ["ClientID"] = client,
                    ["Price"] = new JsonObject { ["Type"] = 1, ["Items"] = new JsonArray(new JsonObject { ["Item"] = "crystals", ["Count"] = 10 + i }) },
                    ["Reward"] = new JsonObject { ["Items"] = new JsonArray(new JsonObject { ["Item"] = resource, ["Count"] = 100 * i }) },
                });
            }
        }
        File.WriteAllText(path, store.ToJsonString());
    }));

    /// <summary>
    /// The wheel flag swaps the gestures: the coins row goes down by wheel and back by drag, the
    /// energy row the reverse, so both are tried in both directions.
    /// </summary>
    [Theory]
    [InlineData("Coins", ScenePanelState.Coins, "coins_more_9", 10 + 9, true)]
    [InlineData("Energy", ScenePanelState.Energy, "energy_more_7", 10 + 7, false)]
    public async Task The_last_entry_of_a_page_taller_than_the_hub_is_scrolled_to_and_bought(string page, ScenePanelState state, string last, int cost, bool wheel)
    {
        await using var scene = await HubScene.StartAsync(liveOpsFolder: LongPages.Value);
        scene.Board.Game.Fund(ResourceType.Crystals, Funds);
        await scene.Until(() => UserManager.GetUserResources(ResourceType.Crystals) == Funds);
        scene.Open(state);
        var scroll = scene.Host.Find($"{MainScene.CanvasName}/{MainScene.PopupsContainerName}/HubPanel/Frame/HubPages/Page_{page}/PageScroll").GetComponent<ScrollArea>()!;
        var view = Center(scroll.Viewport!.Node);
        // ShopItems spans several pages, so the card is picked by its parent, this page's scroll
        // content.
        var first = scene.Store.ShopItems.First(c => c.Node.Parent == scroll.Content!.Node)._button!.Node;
        var button = scene.Card<ShopItem>(last)._button!.Node;
        // Together these two checks prove that the page overflows; without them a page that fits
        // would make the scrolling below meaningless.
        Assert.True(Reachable(scene, first));
        Assert.False(Reachable(scene, button));

        // Down to the end: by the wheel, or by dragging the cards up (from the page's middle, over the cards).
        for (var i = 0; i < 60 && scroll.VerticalNormalizedPosition > 0.001f; i++)
        {
            if (wheel)
            {
                // A negative wheel step moves towards the end, where the normalized position is 0;
                // the top is 1.
                scene.Host.Engine.Input.QueueScroll(view, -1f);
                scene.Host.Step(2);
            }
            else
            {
                Drag(scene, view, 300f);
            }
            Settle(scene, scroll);
        }
        // The loop gives up after 60 gestures, so a page that cannot reach its end fails here
        // instead of hanging.
        Assert.True(Reachable(scene, button));
        Assert.False(Reachable(scene, first));
        // Dragging over the buttons bought nothing.
        Assert.Equal(Funds, UserManager.GetUserResources(ResourceType.Crystals));

        scene.Host.Click(button);
        await scene.Until(() => UserManager.GetUserResources(ResourceType.Crystals) == Funds - cost);

        // And back to the top the other way.
        for (var i = 0; i < 60 && scroll.VerticalNormalizedPosition < 0.999f; i++)
        {
            if (wheel)
            {
                Drag(scene, view, -300f);
            }
            else
            {
                scene.Host.Engine.Input.QueueScroll(view, 1f);
                scene.Host.Step(2);
            }
            Settle(scene, scroll);
        }
        Assert.True(Reachable(scene, first));
        Assert.Equal(Funds - cost, UserManager.GetUserResources(ResourceType.Crystals));
    }

    [Fact]
    public async Task A_page_that_fits_the_hub_does_not_move()
    {
        await using var scene = await HubScene.StartAsync();
        scene.Open(ScenePanelState.Banners);
        var scroll = scene.Host.Find($"{MainScene.CanvasName}/{MainScene.PopupsContainerName}/HubPanel/Frame/HubPages/Page_BANNERS/PageScroll").GetComponent<ScrollArea>()!;
        var content = scroll.Content!;
        var start = content.AnchoredPosition;
        var banner = scene.Store.ShopItems.OfType<BannerItem>().Last()._button!.Node;
        Assert.True(Reachable(scene, banner));
        scene.Host.Engine.Input.QueueScroll(Center(scroll.Viewport!.Node), -5f);
        scene.Host.Step(2);
        Settle(scene, scroll);
        // The drag starts on the banner's own button, so the gesture is tried over a control as
        // well as over the page.
        Drag(scene, Center(banner), 400f);
        Settle(scene, scroll);
        // Half a unit of tolerance absorbs rounding left by the elastic return.
        Assert.Equal(start.Y, content.AnchoredPosition.Y, 0.5f);
        Assert.True(Reachable(scene, banner));
    }

    private static Vector2 Center(Node node) => Vector2.Transform(node.Transform.Rect.Center, node.Transform.LocalToWorld);

    // A press at the node's centre reaches it: it is on screen, inside the page's window and not covered.
    private static bool Reachable(HubScene scene, Node node) => scene.Host.Engine.Input.FindClickTarget(Center(node)) == node;

    // A finger's drag from a point, moving up by dy canvas units (down when negative) over several frames.
    private static void Drag(HubScene scene, Vector2 from, float dy)
    {
        var input = scene.Host.Engine.Input;
        input.QueuePointerDown(from);
        scene.Host.Step();
        // Spreads the way over six frames so that it reads as movement: with dy = 300 the finger
        // stands at 50, 100 and so on up to 300.
        for (var k = 1; k <= 6; k++)
        {
            input.QueuePointerMove(from + new Vector2(0f, dy * k / 6f));
            scene.Host.Step();
        }
        input.QueuePointerUp(from + new Vector2(0f, dy));
        scene.Host.Step();
    }

    // Inertia and the elastic edges come to rest in the host's frames: no velocity and no move since the last frame.
    private static void Settle(HubScene scene, ScrollArea scroll)
    {
        var content = scroll.Content!;
        // NaN equals nothing, itself included, so the first check can never count as still and at
        // least two are needed.
        var last = new Vector2(float.NaN);
        scene.Host.RunUntil(() =>
        {
            var now = content.AnchoredPosition;
            var still = now == last && scroll.Velocity == Vector2.Zero && !scroll.IsDragging;
            last = now;
            return still;
        });
    }
}
