using Velmo.App;
using Velmo.Configuration;
using Velmo.Engine;
using Velmo.FirstOfferModule;
using Velmo.Game.Tests.App;
using Velmo.GirlModule;
using Velmo.LiveService;
using Velmo.LootboxModule;
using Velmo.User;

namespace Velmo.Game.Tests.Hub;

/// <summary>
/// A real-money chest paid in the platform's payment window while the service could not be reached, and the game
/// quit before the purchase was finished: the next starts, against the real embedded services.
/// </summary>
[Collection(BootCollection.Name)]
public sealed class PendingPurchaseTests
{
    private const string ChestItem = "offer_epic_chest";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_chest_paid_as_the_game_quit_is_shown_at_the_next_start_and_granted_once(bool tapThrough)
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmo-pending-" + Guid.NewGuid().ToString("N"));
        var unfinished = Path.Combine(folder, "device", "ostrel", "unfinished");
        var scene = await HubScene.StartAsync(folder);
        try
        {
            // The player pays for the welcome offer's chest; the service is gone before the payment reaches it, and
            // the game quits with the platform's receipt kept on the device.
            scene.Do(() => scene.Offer.CheckState(2));
            var cards = Cards();
            var coins = UserManager.GetUserResources(ResourceType.Coins);
            var crystals = UserManager.GetUserResources(ResourceType.Crystals);
            await PayAndQuitAsync(scene, scene.Offer.Panel!.Items.First(i => i.ShopItemId == ChestItem)._buyButton!.Node, ChestItem, "Epic chest", unfinished);

            // The next start: the service has the payment, the shop finishes it and the chest is shown on the
            // started scene, its rewards granted before the chest opens.
            scene = await HubScene.StartAsync(folder);
            var view = Show(scene);
            await scene.Until(() => view.IsShowing && view.CurrentPack is not null && view.Animator!.IsIdling);
            Assert.True(scene.Controller.IsStarted);
            Assert.Equal(1, view.PackCount);
            var pack = view.CurrentPack!;
            Assert.Equal(((LootboxItem)LiveServiceManager.Data.Get<StoreItem>(ChestItem)!.Reward.Items[0].Item!).ClientID, pack.LootboxId);
            var expectedCards = new Dictionary<string, int>(cards);
            foreach (var girl in pack.Rewards.OfType<LootboxRewardTypeData.LootboxGirlitem>())
            {
                expectedCards[girl.Id] = expectedCards.GetValueOrDefault(girl.Id) + girl.Count;
            }
            Assert.NotEqual(cards, expectedCards);
            var expectedCoins = coins + Reward(pack, "Coins");
            var expectedCrystals = crystals + Reward(pack, "Crystals");
            Assert.Equal(expectedCards, Cards());
            await scene.Until(() => UserManager.GetUserResources(ResourceType.Coins) == expectedCoins && UserManager.GetUserResources(ResourceType.Crystals) == expectedCrystals);
            Assert.True(LiveServiceManager.IsItemPurchased(ChestItem));
            Assert.Empty(Directory.GetFiles(unfinished, "*.json"));

            // The payment panel over the show says what arrived; the player closes it.
            await scene.Until(() => scene.Host.GetText(PaymentPanel.ResultTextName).Length > 0);
            Assert.Equal("A payment from an earlier session has arrived: 1 Epic chest.", scene.Host.GetText(PaymentPanel.ResultTextName));
            scene.Host.Click(PaymentPanel.CloseButtonName);

            // The player opens the chest; then either takes the rewards or the game quits in the middle of the show.
            scene.Host.Click(view.Node.FindDescendant("TapYourChest")!);
            scene.Host.RunUntil(() => view.Node.FindDescendant("GetYourPrice")!.ActiveInHierarchy);
            if (tapThrough)
            {
                scene.Host.Click(view.Node.FindDescendant("GetYourPrice")!);
                await scene.Until(() => scene.Store.PendingPurchases.IsCompleted);
                Assert.False(view.IsShowing);
                // The offer counts the bought chest once the show is over: one of its three items, so it goes on.
                Assert.Equal(FirstOfferState.Active, FirstOfferManager.CurrentState);
                Assert.False(scene.Offer.Panel!.Items.First(i => i.ShopItemId == ChestItem).IsUsable);
            }
            scene.Host.Run(() => GirlsManager.SavesSent);
            await scene.DisposeAsync(keepFolder: true);

            // Any later start: nothing left to finish, nothing granted again; a show the player did not see to its
            // end is shown once more, the one chest of it.
            scene = await HubScene.StartAsync(folder);
            await scene.Until(() => scene.Store.PendingPurchases.IsCompleted);
            Assert.Empty(await scene.Host.RunAsync(() => LiveServiceManager.GetPendingPurchases()) ?? []);
            Assert.Equal(!tapThrough, Show(scene).IsShowing);
            if (!tapThrough)
            {
                Assert.Equal(1, Show(scene).PackCount);
            }
            Assert.Equal(expectedCards, Cards());
            Assert.Equal(expectedCoins, UserManager.GetUserResources(ResourceType.Coins));
            Assert.Equal(expectedCrystals, UserManager.GetUserResources(ResourceType.Crystals));
        }
        finally
        {
            await scene.DisposeAsync();
        }
    }

    [Fact]
    public async Task Crystals_paid_as_the_game_quit_are_counted_at_the_next_start_once_with_their_first_purchase_double()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmo-pending-" + Guid.NewGuid().ToString("N"));
        var unfinished = Path.Combine(folder, "device", "ostrel", "unfinished");
        var scene = await HubScene.StartAsync(folder);
        try
        {
            scene.Open(MainSceneController.ScenePanelState.Crystals);
            await PayAndQuitAsync(scene, scene.Card<Velmo.ShopModule.DoubledShopItem>("crystals_100")._button!.Node, "crystals_100", "Handful of crystals", unfinished);

            // The service grants the pack and its first-purchase double when the shop finishes the purchase; the
            // shop only reads the counts again. No show comes for a resource pack.
            scene = await HubScene.StartAsync(folder);
            await scene.Until(() => scene.Store.PendingPurchases.IsCompleted);
            await scene.Until(() => UserManager.GetUserResources(ResourceType.Crystals) == 2 * 100);
            Assert.False(Show(scene).IsShowing);
            // The player is told what arrived, and from when.
            await scene.Until(() => scene.Host.GetText(PaymentPanel.ResultTextName).Length > 0);
            Assert.Equal("Payment success", scene.Host.GetText(PaymentPanel.HeaderTextName));
            Assert.Equal("A payment from an earlier session has arrived: 200 Crystals.", scene.Host.GetText(PaymentPanel.ResultTextName));
            Assert.True(LiveServiceManager.IsItemPurchased("crystals_100"));
            await scene.DisposeAsync(keepFolder: true);

            scene = await HubScene.StartAsync(folder);
            await scene.Until(() => scene.Store.PendingPurchases.IsCompleted);
            Assert.Empty(await scene.Host.RunAsync(() => LiveServiceManager.GetPendingPurchases()) ?? []);
            Assert.Equal(2 * 100, UserManager.GetUserResources(ResourceType.Crystals));
        }
        finally
        {
            await scene.DisposeAsync();
        }
    }

    // Presses a real-money buy button, stops the services while the payment window is open, confirms the payment and
    // quits: the platform's receipt stays on the device and the service has not seen the payment.
    private static async Task PayAndQuitAsync(HubScene scene, Node buyButton, string shopItemId, string itemName, string unfinished)
    {
        scene.Host.Click(buyButton);
        await scene.Until(() => scene.Host.GetText(PaymentPanel.ItemNameTextName) == itemName);
        await scene.Board.Game.Server.StopAsync();
        Assert.Equal("Confirm the payment in the Ostrel window…", scene.Host.GetText(PaymentPanel.WaitingTextName));
        scene.Host.Click(PaymentPanel.ConfirmButtonName);
        await scene.Until(() => Directory.Exists(unfinished) && Directory.GetFiles(unfinished, "*.json").Length == 1);
        // The platform's window is gone: the panel no longer asks for it but says what the payment waits for.
        await scene.Until(() => scene.Host.GetText(PaymentPanel.WaitingTextName).Contains("service", StringComparison.Ordinal));
        Assert.Equal("Payment in process", scene.Host.GetText(PaymentPanel.HeaderTextName));
        Assert.False(LiveServiceManager.IsItemPurchased(shopItemId));
        await scene.DisposeAsync(keepFolder: true);
    }

    private static LootboxView Show(HubScene scene) =>
        scene.Host.Find(MainScene.LootboxModuleName).GetComponent<LootboxModule.LootboxModule>()!.View!;

    private static Dictionary<string, int> Cards() => GirlsManager.DynamicGirlsData.ToDictionary(g => g.GirlType, g => g.CardsCount);

    private static int Reward(LootboxRewardsPackData pack, string id) => pack.Rewards.Where(r => r.Id == id).Sum(r => r.Count);
}
