using Velmo.App;
using Velmo.Backend;
using Velmo.FortuneEventModule;
using Velmo.Game.Tests.App;
using Velmo.GirlModule;
using Velmo.LootboxModule;
using Velmo.User;
using static Velmo.FortuneEventModule.FortuneEventItemView;
using static Velmo.Game.Tests.FortuneEvent.EventConfiguration;
using static Velmo.LootboxModule.LootboxRewardTypeData;

namespace Velmo.Game.Tests.FortuneEvent;

/// <summary>The fortune events on screen in the whole game: the popups at start, the hub pages with their ladders, claims and their saves.</summary>
[Collection(BootCollection.Name)]
public sealed class EventScreenTests
{
    [Fact]
    public async Task Two_running_events_show_their_popups_in_turn_with_time_left_last_day_marker_and_soft_price()
    {
        using var configuration = EventConfiguration.Create(EventScene.Now);
        await using var scene = await EventScene.StartAsync(configuration);
        var module = scene.Module;
        // The event that ended is not shown; the two running ones are, in configuration order.
        Assert.Equal([Starfall, NightMarket], module.Popups.Select(p => p.Id));
        var (starfall, night) = (scene.Popup(Starfall), scene.Popup(NightMarket));
        scene.Host.RunUntil(() => starfall.IsShown);
        Assert.False(night.IsShown);
        Assert.StartsWith("3d 00h 0", starfall.TimerText, StringComparison.Ordinal);
        Assert.False(starfall.IsLastDay);
        // The chest costs crystals: its soft price with the crystals' picture, not a platform price.
        Assert.Equal("BUY FOR \n <sprite=\"EmojiCrystalsSmall\" index=0>  150", starfall.BuyText);
        Assert.Equal("Starfall Festival", starfall.Node.Find("EventKeyVisual/EventTitle")!.GetComponent<Velmo.Engine.UI.Text>()!.Value);
        Assert.Equal("Odalys", starfall.Node.Find("EventKeyVisual/NamePlate/EventGirlName")!.GetComponent<Velmo.Engine.UI.Text>()!.Value);

        scene.Press(starfall, "EventKeyVisual/" + FortuneEventPopupView.CloseButtonName);
        scene.Host.RunUntil(() => night.IsShown);
        Assert.False(starfall.IsShown);
        Assert.StartsWith("0d 20h 0", night.TimerText, StringComparison.Ordinal);
        Assert.True(night.IsLastDay);

        scene.Press(night, "EventKeyVisual/" + FortuneEventPopupView.CloseButtonName);
        scene.Host.RunUntil(() => module.PopupSequence.IsCompleted);
        Assert.False(night.IsShown);
        Assert.Empty(scene.Host.UnobservedErrors);
    }

    [Fact]
    public async Task The_buy_button_pays_the_soft_price_grants_the_event_chest_and_closes_the_popup_and_without_crystals_nothing_happens()
    {
        using var configuration = EventConfiguration.Create(EventScene.Now);
        await using var scene = await EventScene.StartAsync(configuration);
        var host = scene.Host;
        host.Run(async () =>
        {
            var roster = new Velmo.GlobalModule.GirlsData();
            roster.FillData();
            await GirlsManager.Init(roster);
        });
        var shown = new List<LootboxRewardsPackData>();
        LootboxManager.LootboxesGenerated += shown.AddRange;
        var starfall = scene.Popup(Starfall);
        host.RunUntil(() => starfall.IsShown);
        var crystals = UserManager.GetUserResources(ResourceType.Crystals);
        Assert.True(crystals < 150, $"a new player has {crystals} crystals");

        // Too few crystals: the store is not asked, the popup stays.
        scene.Press(starfall, "EventKeyVisual/" + FortuneEventPopupView.BuyButtonName);
        host.Step(5);
        Assert.True(starfall.IsShown);
        Assert.Empty(shown);

        scene.Game.Fund(ResourceType.Crystals, 150);
        var cards = GirlsManager.GetGirlCards("Odalys");
        scene.Press(starfall, "EventKeyVisual/" + FortuneEventPopupView.BuyButtonName);
        host.RunUntil(() => !starfall.IsShown);
        // The chest's contents: 6 of Odalys's cards and 30 crystals, on top of what the store item gives.
        var pack = Assert.Single(shown);
        Assert.Equal(6, pack.Rewards.OfType<LootboxGirlitem>().Single(r => r.Id == "Odalys").Count);
        Assert.Equal(cards + 6, GirlsManager.GetGirlCards("Odalys"));
        Assert.Equal(crystals + 30, UserManager.GetUserResources(ResourceType.Crystals));
        // Odalys is rare: 12 points for both running events.
        Assert.Equal(12, scene.Module.Progress!.EventsInfo[Starfall].points);
        Assert.Equal(12, scene.Module.Progress.EventsInfo[NightMarket].points);
        // Buying does not move the popups on by itself.
        host.Step(5);
        Assert.False(scene.Popup(NightMarket).IsShown);
    }

    [Fact]
    public async Task A_popups_try_opens_its_event_page_and_closing_the_hub_brings_the_next_popup()
    {
        using var configuration = EventConfiguration.Create(EventScene.Now);
        await using var scene = await EventScene.StartAsync(configuration);
        var tried = new List<string>();
        scene.Module.OnTryClickEventPopup += tried.Add;
        var (starfall, night) = (scene.Popup(Starfall), scene.Popup(NightMarket));
        scene.Host.RunUntil(() => starfall.IsShown);
        scene.Press(starfall, "EventKeyVisual/" + FortuneEventPopupView.TryButtonName);
        Assert.Equal(["Starfall Festival"], tried);
        Assert.Equal(MainSceneController.ScenePanelState.Event, scene.Controller.ActiveScenePanel);
        scene.Host.Step(3);
        // The hub shows the event's own page whole: its key visual spans the page, the points left of the button.
        var page = scene.Host.Find("HubPages").GetComponentsInChildren<FortuneEventPanelView>().Single(p => p.Node.ActiveInHierarchy);
        var visual = page.Node.Find("EventPageKeyVisual")!.Transform.WorldBounds;
        Assert.True(visual.Width > 800, $"the key visual is {visual.Width} wide");
        Assert.True(page.Node.Find("EventPageKeyVisual/PointsBadge")!.Transform.WorldBounds.X < page.Node.Find("EventPageKeyVisual/EventPageTryButton")!.Transform.WorldBounds.X);
        // The sequence waits while the player is on the event's page.
        Assert.False(starfall.IsShown || night.IsShown);
        scene.Module.ShowNextPopup();
        scene.Host.RunUntil(() => night.IsShown);
        // A press meant for a popup the player left does not skip the one on screen.
        scene.Module.ShowNextPopup();
        scene.Host.Step(3);
        Assert.True(night.IsShown);
    }

    [Fact]
    public async Task The_ladder_shows_points_from_girl_cards_as_they_arrive_a_claim_is_saved_and_a_restart_keeps_both()
    {
        using var configuration = EventConfiguration.Create(EventScene.Now);
        var folder = Path.Combine(Path.GetTempPath(), "velmo-game-" + Guid.NewGuid().ToString("N"));
        var scene = await EventScene.StartAsync(configuration, folder);
        try
        {
            scene.CloseAllPopups();
            var pages = scene.FillPages();
            Assert.Equal(["Starfall Festival", "Night Market Feast"], pages.Keys);
            Assert.All(pages.Values, p => Assert.Equal(HubPanelType.Event, p.Type));
            var panel = scene.Module.Panels[Starfall];
            Assert.Equal(5, panel.Rungs.Count);
            Assert.Equal(4, panel.Lines.Count);
            Assert.All(panel.Rungs, r => Assert.Equal(RewardState.NotAvailable, r.State));

            // Odalys is rare (2 points a card): 30 of her cards make 60 points for every running event.
            scene.Host.Run(async () =>
            {
                var roster = new Velmo.GlobalModule.GirlsData();
                roster.FillData();
                await GirlsManager.Init(roster);
            });
            scene.Host.Run(() =>
            {
                LootboxManager.GenerateLootbox([new LootboxGirlitem { Id = "Odalys", Count = 30 }], 1);
                return Task.CompletedTask;
            });
            // The cards arrive with a lootbox show over the screen; the player taps through it.
            scene.FinishShows();
            Assert.Equal([RewardState.Available, RewardState.Available, RewardState.Available, RewardState.NotAvailable, RewardState.NotAvailable], panel.Rungs.Select(r => r.State));
            Assert.Equal([1f, 1f, 0.2f, 0f], panel.Lines.Select(l => MathF.Round(l.FillAmount, 3)));
            Assert.Equal(60, scene.Module.Progress!.EventsInfo[NightMarket].points);
            scene.AwaitSave();

            // Rung 0 of the starfall page gives 300 coins; rung 1 of the night market page (40 points) 500 coins.
            var coins = UserManager.GetUserResources(ResourceType.Coins);
            scene.ShowPage(panel);
            scene.Press(panel.Rungs[0], "RungBackground/" + FortuneEventItemView.ButtonName);
            scene.Host.RunUntil(() => panel.Rungs[0].State == RewardState.Received);
            var night = scene.Module.Panels[NightMarket];
            scene.ShowPage(night);
            scene.Press(night.Rungs[1], "RungBackground/" + FortuneEventItemView.ButtonName);
            scene.Host.RunUntil(() => night.Rungs[1].State == RewardState.Received);
            scene.AwaitSave();
            Assert.Equal(coins + 800, UserManager.GetUserResources(ResourceType.Coins));
            // Each claim is its own page's, whichever event the popups last named.
            Assert.Equal([0], scene.Module.Progress.EventsInfo[Starfall].receivedProgressRewards);
            Assert.Equal([1], scene.Module.Progress.EventsInfo[NightMarket].receivedProgressRewards);
            var stored = await StoredAsync(scene);
            Assert.Equal((60, 1), (stored[Starfall + "_points"], stored[Starfall + "_received"]));
            Assert.Equal((60, 2), (stored[NightMarket + "_points"], stored[NightMarket + "_received"]));
            // The event that ended was reset at start.
            Assert.Equal(0, stored.GetValueOrDefault(Cocoa + "_points"));
        }
        finally
        {
            await scene.DisposeAsync(keepFolder: true);
        }

        await using var again = await EventScene.StartAsync(configuration, folder);
        again.CloseAllPopups();
        again.FillPages();
        var kept = again.Module.Panels[Starfall];
        Assert.Equal([RewardState.Received, RewardState.Available, RewardState.Available, RewardState.NotAvailable, RewardState.NotAvailable], kept.Rungs.Select(r => r.State));
        Assert.Equal([1f, 1f, 0.2f, 0f], kept.Lines.Select(l => MathF.Round(l.FillAmount, 3)));
        Assert.Equal(RewardState.Received, again.Module.Panels[NightMarket].Rungs[1].State);
        Assert.Empty(again.Host.UnobservedErrors);
    }

    private static async Task<Dictionary<string, int>> StoredAsync(EventScene scene)
    {
        Dictionary<string, int> stored = [];
        scene.Host.Run(async () =>
        {
            var response = await BackendManager.Client!.GetUserResources();
            stored = response.Result!.Resources.ToDictionary(r => r.ItemId, r => r.Value);
        });
        return await Task.FromResult(stored);
    }
}
