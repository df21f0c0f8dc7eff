/*
 * Runs the hub, its shop pages and the welcome offer through clicks on a started main scene, then
 * checks panels, balances and stored records. Each test starts its own HubScene; Do, On and Run
 * carry calls into the game, while Until waits for answers that arrive later from the services.
 * Static managers such as UserManager, FirstOfferManager and LiveServiceManager hold the state
 * that the tests read back. The offer test restarts the scene on one kept folder to see what
 * survives a run, and Pay walks a purchase through the payment window.
 */
using Velmo.App;
using Velmo.Engine.UI.Controls;
using Velmo.FirstOfferModule;
using Velmo.Game.Tests.App;
using Velmo.LiveService;
using Velmo.LootboxModule;
using Velmo.ShopModule;
using Velmo.TutorialModule;
using Velmo.User;
using static Velmo.App.MainSceneController;
using BannerItem = Velmo.ShopModule.BannerItem;

namespace Velmo.Game.Tests.Hub;

/// <summary>The hub, the shop's pages and the first offer on the main scene, against the real embedded services.</summary>
[Collection(BootCollection.Name)]
public sealed class HubShopTests
{
    /// <summary>
    /// Compared exactly, letter case and order included, with the names the panel reports.
    /// </summary>
    private static readonly string[] ShopTabs = ["BANNERS", "Coins", "Crystals", "Energy"];

    // The main scene's hub: the shop's pages, then the gallery's.
    private static readonly string[] HubTabs = [.. ShopTabs, "GALLERY"];

    [Fact]
    public async Task Tabs_come_events_first_keep_their_selection_and_a_finished_event_takes_its_tab_away()
    {
        await using var scene = await HubScene.StartAsync();
        // The shipped hub: the shop's pages in the store's order and the gallery, no welcome offer before it starts.
        Assert.Equal(HubTabs, scene.Panel.TabNames);
        // TabNames follows the order in which pages were added, ShownTabNames the order on the
        // strip. They agree here and part only when a page comes late, as the welcome offer does.
        Assert.Equal(HubTabs, scene.Panel.ShownTabNames);
        // The first check finds the one tab with tutorial id 4; the second rules out a tutorial
        // point with another id on any other tab.
        Assert.Equal(["BANNERS"], scene.Panel.Tabs.Where(t => t.Node.GetComponent<TutorialPoint>() is { Id: "4" }).Select(t => t.Name));
        Assert.Single(scene.Panel.Tabs, t => t.Node.GetComponent<TutorialPoint>() is not null);

        // A second hub over the same shop with a running event and no gallery.
        var events = new OneEvent("Starfall Festival");
        var hub = scene.Host.Find(MainScene.CanvasName).CreateChild("SecondHub").AddComponent<HubModule.HubModule>();
        var popups = scene.Host.Find(MainScene.PopupsContainerName);
        // The null stands for the absent gallery, and the store is the scene's own, so both hubs
        // show the same shop pages.
        scene.Host.Run(() => hub.InitAsync(popups, popups, popups, null!, scene.Store, events));
        Assert.Equal(["Starfall Festival", .. ShopTabs], hub.Panel!.TabNames);
        hub.ShowHubPanel();
        Assert.Equal("Starfall Festival", hub.Panel.SelectedTitle);
        // Titles are looked up without regard to letter case, but the selected title keeps the
        // page's own spelling.
        hub.ShowHubPanel("cOINS");
        Assert.Equal("Coins", hub.Panel.SelectedTitle);
        hub.HideHubPanel();
        Assert.False(hub.Panel.IsShown);
        hub.ShowHubPanel("Coins");
        Assert.Equal("Coins", hub.Panel.SelectedTitle);
        // Without a title the hub opens on its first page, whatever was shown last.
        hub.HideHubPanel();
        hub.ShowHubPanel();
        Assert.Equal("Starfall Festival", hub.Panel.SelectedTitle);
        // A name in other letter case is not that event's end; the exact name is.
        events.Complete("starfall festival");
        // Five tabs are the event and the four shop pages, so nothing was removed.
        Assert.Equal(6 - 1, hub.Panel.TabNames.Count);
        events.Complete("Starfall Festival");
        Assert.Equal(ShopTabs, hub.Panel.TabNames);
        // The removed tab was the selected one, so the selection falls to the first page left.
        Assert.Equal("BANNERS", hub.Panel.SelectedTitle);
        hub.Node.Destroy();
    }

    [Fact]
    public async Task The_main_screen_buttons_and_an_empty_energy_bar_open_their_pages()
    {
        await using var scene = await HubScene.StartAsync();
        scene.Host.Click("HubButton");
        Assert.Equal(ScenePanelState.Hub, scene.Controller.ActiveScenePanel);
        Assert.Equal("BANNERS", scene.Panel.SelectedTitle);
        // The hub stays open through the loop, so each plus button has to switch the page of a
        // panel already shown.
        foreach (var (counter, page) in new[] { ("Coins", "Coins"), ("Crystals", "Crystals"), ("Energy", "Energy") })
        {
            scene.Host.Click($"{MainScene.CanvasName}/ResourceBar/{counter}Counter/PlusButton");
            Assert.True(scene.Panel.IsShown);
            Assert.Equal(page, scene.Panel.SelectedTitle);
        }
        scene.Host.Click("HubCloseButton");
        Assert.Equal(ScenePanelState.None, scene.Controller.ActiveScenePanel);
        Assert.False(scene.Panel.IsShown);

        // Takes away the whole balance, whatever the player started with, so that the play button
        // finds no energy.
        scene.Do(() => UserManager.RemoveUserResources(ResourceType.Energy, UserManager.GetUserResources(ResourceType.Energy)));
        scene.Host.Click(MainScene.PlayButtonName);
        Assert.Equal(ScenePanelState.Energy, scene.Controller.ActiveScenePanel);
        Assert.Equal("Energy", scene.Panel.SelectedTitle);
        // The play button led to the energy page instead of a paid move.
        Assert.Equal(0, scene.Controller.PaidMoves);
    }

    [Fact]
    public async Task Coins_bought_with_crystals_need_the_funds_and_the_first_purchase_doubles_until_the_page_is_all_bought()
    {
        await using var scene = await HubScene.StartAsync();
        scene.Open(ScenePanelState.Coins);
        var pouch = scene.Card<DoubledShopItem>("coins_1000");
        Assert.True(pouch._mark!.ActiveSelf);
        Assert.Equal("+1000", pouch._additiveRewardText!.Value);
        Assert.Equal("1000", pouch._rewardCount!.Value);
        // One page is decorated while a first-purchase double is still to be had on it; the count
        // falls to 0 only after the last of its cards is bought.
        Assert.Equal(1, scene.Store.DecoratedPages(scene.Card<DoubledShopItem>("coins_1000")));

        // No crystals: nothing is asked of the store, and the player is told what is missing and where to get it.
        Assert.Equal(0, UserManager.GetUserResources(ResourceType.Crystals));
        scene.Host.Click(pouch._button!.Node);
        // A refusal leaves nothing to wait for, so a fixed two frames pass before checking that
        // nothing happened.
        scene.Host.Step(2);
        Assert.False(LiveServiceManager.IsItemPurchased("coins_1000"));
        Assert.Equal(0, UserManager.GetUserResources(ResourceType.Coins));
        Assert.Equal("Crystals", scene.Panel.NotEnoughPage);
        // The message gives the shortfall, price less balance: 50 - 0 here, and 540 for the banner
        // below.
        Assert.Equal("You need 50 more crystals for this.", scene.Panel.NotEnoughMessage);
        Assert.Equal("NOT ENOUGH CRYSTALS", scene.Host.GetText("NotEnoughTitle"));
        scene.Host.Click("NotEnoughGetButton");
        // The get button leads to the page that sells the missing currency and clears the notice
        // as well.
        Assert.Equal("Crystals", scene.Panel.SelectedTitle);
        Assert.Equal(string.Empty, scene.Panel.NotEnoughPage);
        scene.Open(ScenePanelState.Coins);

        // A banner's price the player cannot pay is answered the same way; its close button only closes it.
        scene.Open(ScenePanelState.Banners);
        scene.Host.Click(scene.Store.ShopItems.OfType<BannerItem>().First()._buttonX!.Node);
        Assert.Equal("You need 540 more crystals for this.", scene.Panel.NotEnoughMessage);
        scene.Host.Click("NotEnoughCloseButton");
        Assert.Equal(string.Empty, scene.Panel.NotEnoughPage);
        Assert.Equal("BANNERS", scene.Panel.SelectedTitle);
        scene.Open(ScenePanelState.Coins);

        scene.Board.Game.Fund(ResourceType.Crystals, 900);
        await scene.Until(() => UserManager.GetUserResources(ResourceType.Crystals) == 900);
        scene.Host.Click(pouch._button.Node);
        await scene.Until(() => UserManager.GetUserResources(ResourceType.Coins) == 2 * 1000);
        // No payment window for a soft price: the hub says what came.
        await scene.Until(() => scene.Panel.LastToast == "+2,000 coins");
        // The double adds to the reward, not to the price: 50 crystals are paid once for 2000
        // coins.
        Assert.Equal(900 - 50, UserManager.GetUserResources(ResourceType.Crystals));
        // The card loses its mark at once, yet the page stays decorated because the other two coin
        // cards still have their double.
        Assert.False(pouch._mark.ActiveSelf);
        Assert.Equal(1, scene.Store.DecoratedPages(pouch));

        // Bought again: no double.
        scene.Host.Click(pouch._button.Node);
        await scene.Until(() => UserManager.GetUserResources(ResourceType.Coins) == 3000);
        await scene.Until(() => scene.Panel.LastToast == "+1,000 coins");
        // Buys the remaining cards one at a time, waiting for each reward, so that the next
        // starting balance already includes it.
        foreach (var id in new[] { "coins_5500", "coins_12000" })
        {
            var before = UserManager.GetUserResources(ResourceType.Coins);
            scene.Host.Click(scene.Card<DoubledShopItem>(id)._button!.Node);
            await scene.Until(() => UserManager.GetUserResources(ResourceType.Coins) > before);
        }
        // 3000 from the pouch bought twice, then 11000 and 24000 from the two doubled first
        // purchases, 38000 in all.
        Assert.Equal(3000 + 2 * 5500 + 2 * 12000, UserManager.GetUserResources(ResourceType.Coins));
        // The coins arrive with the purchase's answer; the page learns it is all bought from the purchase record
        // that follows it.
        await scene.Until(() => scene.Store.DecoratedPages(pouch) == 0);
        // The crystals page still has its decoration.
        Assert.Equal(1, scene.Store.DecoratedPages(scene.Card<DoubledShopItem>("crystals_100")));
    }

    /// <summary>
    /// The confirmed row expects the pack of 100 with its first-purchase double, the cancelled row
    /// an unchanged 0.
    /// </summary>
    [Theory]
    [InlineData(PaymentPanel.ConfirmButtonName, 2 * 100, "Payment success", "200 Crystals arrived.")]
    [InlineData(PaymentPanel.CancelButtonName, 0, "Payment failed", "Purchase cancelled")]
    public async Task Crystals_bought_with_real_money_go_through_the_payment_window(string button, int crystals, string header, string detail)
    {
        await using var scene = await HubScene.StartAsync();
        scene.Open(ScenePanelState.Crystals);
        var card = scene.Card<DoubledShopItem>("crystals_100");
        Assert.Equal("5", card._cost!.Value);
        scene.Host.Click(card._button!.Node);
        // The window is filled after the click, so the button is pressed only once it names this
        // item.
        await scene.Until(() => scene.Host.GetText(PaymentPanel.ItemNameTextName) == "Handful of crystals");
        scene.Host.Click(button);
        await scene.Until(() => scene.Host.GetText(PaymentPanel.HeaderTextName) == header);
        await scene.Until(() => UserManager.GetUserResources(ResourceType.Crystals) == crystals);
        // Beside the panel's own text, a line of ours says what the payment did.
        await scene.Until(() => scene.Host.GetText(PaymentPanel.ResultTextName) == detail);
        // The double's mark goes only with a completed payment; a cancelled one leaves the offer
        // of a double standing.
        Assert.Equal(crystals > 0, !card._mark!.ActiveSelf);
        scene.Host.Click(PaymentPanel.CloseButtonName);
    }

    [Fact]
    public async Task A_free_banner_claim_opens_a_box_and_starts_every_banner_cool_down()
    {
        await using var scene = await HubScene.StartAsync();
        // Keeps one inner list for each generated show, so the outer count is the number of shows
        // and the inner one the boxes in it.
        var shown = new List<List<LootboxRewardsPackData>>();
        LootboxManager.LootboxesGenerated += shown.Add;
        scene.Host.Step(2);
        Assert.True(scene.Host.Find("HubNotification").ActiveSelf);
        scene.Open(ScenePanelState.Banners);
        var banners = scene.Store.ShopItems.OfType<BannerItem>().ToList();
        Assert.Equal(["banner_starlight", "banner_moonlit"], banners.Select(b => b.ShopItemId));
        Assert.All(banners, b => Assert.True(b.IsFree));
        Assert.Equal("Buy 10", banners[0]._rewardCountX!.Value);

        scene.Host.Click(banners[0]._button!.Node);
        var pack = Assert.Single(Assert.Single(shown));
        // The pack carries the lootbox's ClientID, not its store id, so the expected value is
        // looked up through the service data.
        Assert.Equal(LiveServiceManager.Data.LootboxItems.First(l => l.Id == "lootbox_starlight").ClientID, pack.LootboxId);
        scene.Host.Step(2);
        // Only the first banner was claimed, yet both lose their free state: the cool-down is
        // shared.
        Assert.All(banners, b => Assert.False(b.IsFree));
        // Two texts are accepted because the clock may pass a second between the claim and the
        // check.
        Assert.All(banners, b => Assert.Contains(b.TimerValue, new[] { "Free in 4h 0m 0s", "Free in 3h 59m 59s" }));
        Assert.False(scene.Host.Find("HubNotification").ActiveSelf);
        // The claim's time must also reach the stored data, which happens after the screen has
        // already changed.
        await scene.Until(() => scene.Stored(ShopApiHelper.BANNER_ID).Result is not null);

        // While it cools down the main button buys: without crystals no box comes.
        scene.Host.Click(banners[1]._button!.Node);
        scene.Host.Step(2);
        Assert.Single(shown);

        // A cool-down of a day or more shows the hours component only.
        scene.Do(() => banners[1].InitTimer(scene.Host.Clock.LocalNow.AddHours(25).AddSeconds(30)));
        // 25 hours and 30 seconds are one day, one hour and 30 seconds; the day is dropped and 1h
        // 0m 30s remains.
        Assert.Equal("Free in 1h 0m 30s", banners[1].TimerValue);
        // Puts the real claim time back, so that the four hours advanced below end the cool-down
        // on this banner too.
        scene.Do(() => banners[1].SetLastTimeClaimFree(ShopManager.LastTimeClaimFree));

        scene.Host.Clock.Advance(TimeSpan.FromHours(4));
        await scene.Until(() => banners.All(b => b.IsFree));
        Assert.True(scene.Host.Find("HubNotification").ActiveSelf);
    }

    [Fact]
    public async Task The_first_offer_starts_at_its_level_shows_once_a_run_gives_a_last_chance_and_then_ends_for_good()
    {
        // A fresh folder keeps runs of the test apart, while the three starts below share it and
        // so carry the offer's state on.
        var folder = Path.Combine(Path.GetTempPath(), "velmo-offer-" + Guid.NewGuid().ToString("N"));
        // Not an await using, because the variable is given a new scene at each restart; the
        // finally block disposes whichever is current.
        var scene = await HubScene.StartAsync(folder);
        try
        {
            Assert.DoesNotContain("WELCOME OFFER", scene.Panel.TabNames);
            // Level 1 is below the offer's start and changes nothing; level 2 starts it and opens
            // its panel.
            scene.Do(() => scene.Offer.CheckState(1));
            Assert.Equal(FirstOfferState.None, FirstOfferManager.CurrentState);
            scene.Do(() => scene.Offer.CheckState(2));
            var panel = scene.Offer.Panel!;
            Assert.True(panel.IsShown);
            Assert.False(panel.IsLastChance);
            Assert.Contains(panel.TimerValue, new[] { "72h 0m 0s", "71h 59m 59s" });
            Assert.Equal(["WELCOME", "OFFER"], panel._headerTexts.Select(t => t.Value));
            Assert.Equal(["2", "5", "10"], panel.Items.Select(i => i._cost!.Value));
            Assert.Equal(["Epic chest", "300 crystals", "Three epic chests"], panel.Items.Select(i => i._name!.Value));
            Assert.Contains("WELCOME OFFER", scene.Panel.TabNames);
            // Its page came after the gallery's, yet its tab stands where it would have, had it come first: the
            // strip's order never depends on when the offer started.
            Assert.Equal([.. HubTabs, "WELCOME OFFER"], scene.Panel.TabNames);
            Assert.Equal([.. ShopTabs, "WELCOME OFFER", "GALLERY"], scene.Panel.ShownTabNames);
            var offerCards = scene.Store.ShopItems.OfType<FirstOfferShopItem>().ToList();
            // Only the third card, the three chests, shows its custom part.
            Assert.Equal([false, false, true], offerCards.Select(c => c._custom!.ActiveSelf));
            Assert.Equal(["Epic chest", "300 crystals", "Three epic chests"], offerCards.Select(c => c._name!.Value));

            scene.Host.Click("OfferCloseButton");
            Assert.False(panel.IsShown);
            Assert.True(FirstOfferManager.IsActive);
            // The offer itself still runs, but the module has nothing more to show in this
            // session, so its own answer is false.
            Assert.False(scene.On(scene.Offer.IsActive));
            // The step has to be stored before the scene goes, or the next start could not know
            // that the offer had begun.
            await scene.Until(() => scene.Stored(FirstOfferApiHelper.step_ID).Result == 1);
            await scene.DisposeAsync(keepFolder: true);

            // The next run greets the player with the offer once more.
            scene = await HubScene.StartAsync(folder);
            Assert.True(scene.Offer.Panel!.IsShown);
            Assert.Contains("WELCOME OFFER", scene.Panel.TabNames);
            scene.Host.Click("OfferCloseButton");
            Assert.False(scene.On(scene.Offer.IsActive));

            // 73 hours go past the 72 the offer lasts, which makes the module active again for its
            // last chance.
            scene.Host.Clock.Advance(TimeSpan.FromHours(73));
            Assert.True(scene.On(scene.Offer.IsActive));
            scene.Do(scene.Offer.ShowPanel);
            Assert.True(scene.Offer.Panel.IsLastChance);
            scene.Host.Click("OfferCloseButton");
            // Closing the last-chance panel is what ends the offer: the panel and tab go, and step
            // 4 is stored as its completed state.
            Assert.Null(scene.Offer.Panel);
            Assert.Equal(FirstOfferState.Complete, FirstOfferManager.CurrentState);
            Assert.Equal(HubTabs, scene.Panel.TabNames);
            await scene.Until(() => scene.Stored(FirstOfferApiHelper.step_ID).Result == 4);
            await scene.DisposeAsync(keepFolder: true);

            // A third start on the same folder proves that the stored completion holds: neither
            // panel nor tab returns.
            scene = await HubScene.StartAsync(folder);
            Assert.Null(scene.Offer.Panel);
            Assert.Equal(HubTabs, scene.Panel.TabNames);
        }
        finally
        {
            // Without keepFolder here, unlike the disposals between the runs.
            await scene.DisposeAsync();
        }
    }

    [Fact]
    public async Task Two_bought_items_end_the_first_offer_at_the_next_lootbox_show()
    {
        await using var scene = await HubScene.StartAsync();
        // The offer also starts at a level above 2, so a player need not be met exactly at that
        // level.
        scene.Do(() => scene.Offer.CheckState(5));
        var panel = scene.Offer.Panel!;
        var shown = new List<List<LootboxRewardsPackData>>();
        LootboxManager.LootboxesGenerated += shown.Add;

        // The crystals: no lootbox show follows, so the offer is only looked at again at the next one.
        await Pay(scene, panel.Items[1], "300 crystals");
        // The pack of 300 comes with its first-purchase double, 600 crystals.
        await scene.Until(() => UserManager.GetUserResources(ResourceType.Crystals) == 2 * 300);
        Assert.Equal(FirstOfferState.Active, FirstOfferManager.CurrentState);
        // The bought item still counts as usable, since the panel is brought up to date only when
        // a lootbox show ends.
        Assert.True(panel.Items[1].IsUsable);

        await Pay(scene, panel.Items[0], "Epic chest");
        await scene.Until(() => shown.Count == 1);
        // Two items are bought by now, but the chest's show is still open, so the offer has not
        // been looked at again.
        Assert.Equal(FirstOfferState.Active, FirstOfferManager.CurrentState);
        // The offer's page counts its time down, and the cards bought on the popup are marked so when the page shows.
        scene.Open(ScenePanelState.Hub);
        scene.Do(() => scene.Panel.ShowPanel("WELCOME OFFER"));
        var timer = scene.Host.Find("Page_WELCOME OFFER").Find("OfferPageTimer")!.GetComponent<Velmo.FirstOfferModule.FirstOfferPageTimer>()!;
        // Either hour is accepted: the text starts with 72h at the very beginning and with 71h
        // from the first second on.
        await scene.Until(() => timer.Value.StartsWith("Ends in 71h", StringComparison.Ordinal) || timer.Value.StartsWith("Ends in 72h", StringComparison.Ordinal));
        // In card order: the chest and the crystals are bought, the three chests are not.
        Assert.Equal([true, true, false], scene.Store.ShopItems.OfType<FirstOfferShopItem>().Select(c => c.IsMarkedBought));
        // Ending the show makes the offer count its purchases; two are enough to complete it with
        // time still left.
        scene.Do(LootboxManager.FinishLootboxShow);
        Assert.Equal(FirstOfferState.Complete, FirstOfferManager.CurrentState);
        Assert.Null(scene.Offer.Panel);
        Assert.Equal(HubTabs, scene.Panel.TabNames);
        await scene.Until(() => scene.Stored(FirstOfferApiHelper.step_ID).Result == 4);
    }

    /// <summary>
    /// Buys one offer item for real money. Each wait holds the next click until the window has
    /// caught up, and the item's name proves that the window belongs to this purchase and not the
    /// one before. It returns once the success header has shown and the window is closed; the
    /// reward may still be on its way, so callers wait for it themselves.
    /// </summary>
    private static async Task Pay(HubScene scene, FirstOfferItemView item, string name)
    {
        scene.Host.Click(item._buyButton!.Node);
        await scene.Until(() => scene.Host.GetText(PaymentPanel.ItemNameTextName) == name);
        scene.Host.Click(PaymentPanel.ConfirmButtonName);
        await scene.Until(() => scene.Host.GetText(PaymentPanel.HeaderTextName) == "Payment success");
        scene.Host.Click(PaymentPanel.CloseButtonName);
    }
}
