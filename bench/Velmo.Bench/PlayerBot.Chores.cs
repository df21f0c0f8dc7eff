/*
 * Runs the player's errands by pressing buttons and stepping frames until the game's own state
 * shows the result. The deck, promotion, chat, coin and event chores look at game data before they
 * open anything; then they go in through OpenDeck or OpenHub, which wait for a settled board, and
 * work through a copied list. Tap and Wait count their own errors, so a helper just returns false
 * and the chore breaks off towards its closing step. Screens that still stay open are picked up by
 * CloseLeftovers during the next Settle. Everything acts on the current Host, so no chore may run
 * while a restart has it set to null.
 */
using Velmo.App;
using Velmo.Engine;
using Velmo.FortuneEventModule;
using Velmo.GirlModule;
using Velmo.GirlModule.CardDeckModule;
using Velmo.GirlModule.DialogueModule;
using Velmo.LiveService;
using Velmo.ShopModule;
using Velmo.User;
using static Velmo.App.MainSceneController;
using BannerItem = Velmo.ShopModule.BannerItem;

namespace Velmo.Bench;

/// <summary>
/// What a returning player does between moves, each through the screens' buttons: fills the deck, promotes the
/// girls who can go up, reads the chats through to their photos, buys in the shop with crystals and with real
/// money (the payment window), claims the free banner and the event ladders' rungs. Each chore opens what it
/// needs, leaves the main screen as it found it, and does nothing (not even open a panel) when there is nothing to do.
/// </summary>
internal sealed partial class PlayerBot
{
    private const string DeckPath = MainScene.CanvasName + "/" + MainScene.UnderResourceContainerName + "/DeckPanel";
    private const string GirlPanelPath = MainScene.CanvasName + "/" + MainScene.PopupsContainerName + "/GirlViewPanel";
    private const string ChatPath = MainScene.CanvasName + "/" + MainScene.PopupsContainerName + "/MessengerView";
    private const string FullImagePath = MainScene.CanvasName + "/" + MainScene.FullScreenContainerName + "/FullViewImage";

    /// <summary>Host time a chat may take to be read to its end (her typing takes seconds a line).</summary>
    private const int ChatFrames = 60 * 60 * 10;

    /// <summary>
    /// Counts levels gained, not girls: one girl going from level 3 to 5 adds two.
    /// </summary>
    public int Promotions { get; private set; }

    public int GirlsAddedToDeck { get; private set; }

    public int ChatChoices { get; private set; }

    public int PhotosOpened { get; private set; }

    public int SoftPurchases { get; private set; }

    /// <summary>
    /// Counts crystal packs that were paid for and arrived; the deck's extra slots, also paid
    /// through Pay, are not included.
    /// </summary>
    public int RealPurchases { get; private set; }

    public int BannerClaims { get; private set; }

    public int EventClaims { get; private set; }

    public int DeckSize => Deck.Slots.Count(s => !s.IsEmpty);

    public static int GirlsOwned => Owned.Count();

    /// <summary>
    /// This and the lookups below search the scene on each access. A component kept in a field
    /// would belong to the disposed game after Restart replaces Host.
    /// </summary>
    private GirlModule.GirlModule Girls => Host.Find("GirlModule").GetComponent<GirlModule.GirlModule>()!;

    /// <summary>
    /// Also read while the deck is closed: the chores check its slots and unread chats before
    /// deciding to open it.
    /// </summary>
    private DeckPanelView Deck => Host.Find("GirlsDeck").GetComponent<CardDeckModule>()!.Panel!;

    private DialogueGirlMessengerView Chat => Host.Find("GirlsMessenger").GetComponent<DialogueModule>()!.View!;

    private StoreModule Store => Host.Find("StoreModule").GetComponent<StoreModule>()!;

    private HubModule.HubModule Hub => Host.Find("HubModule").GetComponent<HubModule.HubModule>()!;

    /// <summary>
    /// A lazy query over live data, evaluated anew at each use. Callers whose taps change that data
    /// copy the result with ToList first.
    /// </summary>
    private static IEnumerable<GirlDynamicData> Owned => GirlsManager.DynamicGirlsData.Where(g => g.IsOpen);

    /// <summary>
    /// Coins are shared between the girls, so a promotion can make this false for the next one; it
    /// has to be asked again before each promotion.
    /// </summary>
    private static bool CanPromote(GirlDynamicData girl) =>
        girl.LVL < GirlPanelView.MAX_LEVEL
        && girl.CardsCount >= GirlsManager.GetCardsCountToGirlUpdate(girl.GirlType)
        && UserManager.GetUserResources(ResourceType.Coins) >= GirlsManager.GetGirlUpgradeAmount(girl.GirlType);

    // ----- the deck -----

    /// <summary>
    /// Every owned girl not on the deck goes into a free slot (open the deck, tap her card, add); with
    /// <paramref name="buySlots"/> the four extra slots are bought through the payment window once the eight are full.
    /// </summary>
    public void FillDeck(bool buySlots = false)
    {
        // Copied before any tap, because adding a girl changes the slots this query reads.
        var missing = Owned.Select(g => g.GirlType).Where(t => !Deck.Slots.Any(s => s.GirlType == t)).ToList();
        // Slots are wanted just when the deck is both full and still locked. With a free slot
        // left, buySlots has no effect in this call.
        var wantSlots = buySlots && !Deck.IsUnlocked && Deck.FirstEmptySlotIndex() < 0;
        // Nobody missing means no purchase either, even with buySlots set. Girls missing from a
        // full deck are a reason to go on just when slots are to be bought.
        if (missing.Count == 0 || (Deck.FirstEmptySlotIndex() < 0 && !wantSlots))
        {
            return;
        }
        if (!OpenDeck())
        {
            return;
        }
        if (wantSlots)
        {
            // The steps short-circuit in order. A successful payment is not enough: the loop below
            // needs the new slots, so the deck itself must report them unlocked.
            var bought = Tap(Deck._buyButton?.Node, "the deck's unlock button") && Pay("the deck's extra slots") && Wait(() => Deck.IsUnlocked, "the extra slots to unlock");
            if (!bought)
            {
                CloseDeck();
                return;
            }
        }
        foreach (var girl in missing)
        {
            // Asked again for each girl, since each add uses up a slot: with three missing and two
            // free, the third pass ends the loop.
            if (Deck.FirstEmptySlotIndex() < 0 || !OpenCard(girl))
            {
                break;
            }
            if (Deck.CardInfo!.CanAddShown)
            {
                if (!Tap(Deck.CardInfo._addButton!.Node, $"{girl}'s add button"))
                {
                    break;
                }
                // No Wait stands between the tap and this check, so the girl must be in a slot by
                // the time Tap returns, or it counts as an error.
                if (Deck.Slots.Any(s => s.GirlType == girl))
                {
                    GirlsAddedToDeck++;
                }
                else
                {
                    Fail($"{girl} was added but stands in no slot");
                }
            }
            if (!CloseCard())
            {
                break;
            }
        }
        CloseDeck();
    }

    /// <summary>
    /// Settling first clears shows and popups that would cover the button. The wait asks for the
    /// controller's panel state as well as the view, because Settle and CloseDeck go by that state.
    /// </summary>
    private bool OpenDeck()
    {
        if (!Settle())
        {
            return false;
        }
        return Tap(MainScene.DeckButtonName, "the deck button") && Wait(() => Deck.IsShown && Controller.ActiveScenePanel == ScenePanelState.Deck, "the deck to open");
    }

    /// <summary>
    /// Also the way out after a chore broke off halfway, so a card info still shown is closed
    /// before the deck under it.
    /// </summary>
    private void CloseDeck()
    {
        if (Deck.CardInfo is { IsShown: true })
        {
            CloseCard();
        }
        if (Tap(Deck._backButton?.Node, "the deck's close button"))
        {
            Wait(() => !Deck.IsShown && Controller.ActiveScenePanel == ScenePanelState.None, "the deck to close");
        }
    }

    private bool OpenCard(string girl)
    {
        var card = Deck.CardOf(girl)?.Node.Find("Offset/ClickButton");
        if (card is null || !ScrollTo(card))
        {
            Fail($"{girl}'s card cannot be brought into view ({(card is null ? "no card" : WhereIs(card))})");
            return false;
        }
        // The info panel is shared by the cards, so being shown is not enough: it must have
        // switched to this girl.
        return Tap(card, $"{girl}'s card") && Wait(() => Deck.CardInfo is { IsShown: true } info && info.GirlType == girl, $"{girl}'s card info");
    }

    /// <summary>
    /// Without a card info, Tap receives null, counts an error and returns false, so the wait never
    /// dereferences it.
    /// </summary>
    private bool CloseCard() =>
        Tap(Deck.CardInfo?._closeButton?.Node, "the card info's close button") && Wait(() => !Deck.CardInfo!.IsShown, "the card info to close");

    // ----- promotions -----

    /// <summary>Every girl with the cards and the coins for her next level is promoted on her panel, as often as she can be.</summary>
    public void PromoteAll()
    {
        if (!Owned.Any(CanPromote) || !OpenDeck())
        {
            return;
        }
        // The list is fixed up front, but the coins are not. If the first girl spends them, a
        // later one is still opened, gets no promotion in PromoteOnPanel, and is closed again.
        foreach (var girl in Owned.Where(CanPromote).Select(g => g.GirlType).ToList())
        {
            if (!OpenCard(girl))
            {
                break;
            }
            if (!Tap(Deck.CardInfo!._infoButton?.Node, $"{girl}'s profile button")
                || !Wait(() => Girls.GirlPanel is { IsShown: true } p && p.CurrentGirlType == girl, $"{girl}'s panel"))
            {
                break;
            }
            PromoteOnPanel(girl);
            // Screens close in the reverse of the order they opened: profile, card info, then the
            // deck after the loop.
            if (!Tap(GirlPanelPath + "/Panel/CloseButton", "the girl panel's close button") || !Wait(() => !Girls.GirlPanel!.IsShown, "the girl panel to close") || !CloseCard())
            {
                break;
            }
        }
        CloseDeck();
    }

    private void PromoteOnPanel(string girl)
    {
        var panel = Girls.GirlPanel!;
        // The record is fetched and checked again on each pass. The loop ends when cards or coins
        // run out, at the top level, or at the first step that fails.
        while (GirlsManager.GetGirlDynamicData(girl) is { } record && CanPromote(record))
        {
            /// <summary>
            /// Kept as a number before the tap, so the wait below compares with the old level even
            /// if the record changes in place.
            /// </summary>
            var level = record.LVL;
            /// <summary>
            /// Both the data and the label must move on: from level 4, the wait ends when the
            /// stored level is above 4 and the text reads "Lvl. 5".
            /// </summary>
            if (!Wait(() => panel._promoteButton is { Interactable: true }, $"{girl}'s promote button")
                || !Tap(panel._promoteButton!.Node, $"{girl}'s promote button")
                || !Wait(() => GirlsManager.GetGirlLvl(girl) > level && panel._lvlText!.Value == $"Lvl. {level + 1}", $"{girl}'s level {level + 1}"))
            {
                return;
            }
            Promotions++;
        }
    }

    // ----- chats -----

    /// <summary>Every girl with something unread in her chat: the chat is read to its end, choosing answers, and each new photo opened full screen.</summary>
    public void ReadChats()
    {
        var unread = Owned.Where(Deck.HasChat).Select(g => g.GirlType).ToList();
        if (unread.Count == 0 || !OpenDeck())
        {
            return;
        }
        foreach (var girl in unread)
        {
            if (!OpenCard(girl))
            {
                break;
            }
            if (!Tap(Deck.CardInfo!._chatButton?.Node, $"{girl}'s chat button") || !Wait(() => Chat.IsShown && Chat.CurrentGirlType == girl, $"{girl}'s chat"))
            {
                break;
            }
            // Returns nothing, so the chat is closed the same way whether it was read to its end
            // or broke off.
            ReadChat(girl);
            if (!Tap(ChatPath + "/Header/CloseButton", "the chat's close button") || !Wait(() => !Chat.IsShown, "the chat to close") || !CloseCard())
            {
                break;
            }
        }
        CloseDeck();
    }

    /// <summary>
    /// Polls the chat: new photos come first, then whatever the strip offers (an answer or the talk
    /// button), and otherwise it lets time run until the chat has gone quiet.
    /// </summary>
    private void ReadChat(string girl)
    {
        var strip = Chat.Strip!;
        // Messages present at opening are history. With 12 of them, photos are looked for from the
        // 13th on, which relies on new messages being added at the end.
        var replayed = Chat.Messages().Count();
        var opened = new HashSet<DialogueImageView>();
        // Frames in a row without a new message or typing; any photo, answer or talk press sets it
        // back to zero.
        var quiet = 0;
        // A budget of passes rather than exact frames: each pass costs 10, whatever its waits
        // took, so 36,000 allows 3,600 passes.
        for (var frames = 0; frames < ChatFrames; frames += 10)
        {
            // A photo that came in this time: the player waits for the picture, opens it full screen and closes it.
            if (Chat.Messages().Skip(replayed).OfType<DialogueImageView>().FirstOrDefault(p => !opened.Contains(p)) is { } photo)
            {
                // Without this mark the same photo would be found again on the next pass and the
                // loop would never reach the answers.
                opened.Add(photo);
                var button = photo.Node.Find("Photo/PhotoButton");
                if (!Wait(() => photo.Sprite is not null, $"{girl}'s photo to load") || button is null || !ScrollTo(button) || !Tap(button, $"{girl}'s photo")
                    || !Wait(() => Girls.FullImage is { IsShown: true }, "the photo full screen")
                    || !Tap(FullImagePath, "the full-screen photo") || !Wait(() => !Girls.FullImage!.IsShown, "the photo to close"))
                {
                    return;
                }
                PhotosOpened++;
                quiet = 0;
                // Goes back to the photo search, so several waiting photos are opened one after
                // another before an answer is chosen.
                continue;
            }
            switch (strip.Shown)
            {
                case DialoguePanelView.PanelType.MessageOptions:
                    // The random draw happens just when a second option is on screen. The
                    // generator has a fixed seed, so an extra draw here would shift the bot's
                    // later choices and dice timings.
                    var second = Host.TryFind(ChatPath + "/DialoguePanel/Options/Option2") is { ActiveInHierarchy: true } && _random.Next(2) == 1;
                    if (!Tap(ChatPath + "/DialoguePanel/Options/Option" + (second ? "2" : "1"), $"{girl}'s answer"))
                    {
                        return;
                    }
                    ChatChoices++;
                    quiet = 0;
                    continue;
                case DialoguePanelView.PanelType.Talk:
                    if (!Tap(ChatPath + "/DialoguePanel/TalkPanel/TalkButton", $"{girl}'s talk button"))
                    {
                        return;
                    }
                    quiet = 0;
                    continue;
                default:
                    // She is typing; or what her level opens is read (the promote strip, whose dialogue's photo still
                    // follows) or her last dialogue is over: then nothing comes for a few seconds.
                    var count = Chat.Messages().Count();
                    Host.Step(10);
                    // The count was taken before the step, so a message arriving within these 10
                    // frames resets the quiet time.
                    quiet = Chat.Messages().Count() == count && !Chat.Messages().OfType<DialogueMessageView>().Any(m => m.IsTyping) ? quiet + 10 : 0;
                    // 180 quiet frames are 18 passes, about three seconds. Silence alone does not
                    // end the reading: the promote strip must show or the girl must have no chat
                    // left, otherwise the wait goes on until the budget is used up.
                    if (quiet >= 180 && (strip.Shown == DialoguePanelView.PanelType.Promote || !Deck.HasChat(GirlsManager.GetGirlDynamicData(girl)!)))
                    {
                        return;
                    }
                    break;
            }
        }
        // Reached just when the budget ran out; the other exits return from inside the loop.
        Fail($"{girl}'s chat did not come to its end");
    }

    // ----- the shop -----

    private bool OpenHub(string page)
    {
        if (!Settle() || !Tap("HubButton", "the hub button") || !Wait(() => Hub.Panel is { IsShown: true }, "the hub to open"))
        {
            return false;
        }
        // Pages are found by name without regard to case, so callers can pass an event's or
        // banner's title as the game spells it.
        var tab = Hub.Panel!.Tabs.FirstOrDefault(t => string.Equals(t.Name, page, StringComparison.OrdinalIgnoreCase));
        if (tab is null)
        {
            // A missing page closes the hub and returns false without counting an error; the
            // failed steps below have counted theirs.
            CloseHub();
            return false;
        }
        if (!ScrollTo(tab.Node) || !Tap(tab.Node, $"the {page} tab") || !Wait(() => Hub.Panel.SelectedTitle is { } t && string.Equals(t, page, StringComparison.OrdinalIgnoreCase), $"the {page} page"))
        {
            CloseHub();
            return false;
        }
        return true;
    }

    private void CloseHub()
    {
        if (Tap("HubCloseButton", "the hub's close button"))
        {
            Wait(() => Controller.ActiveScenePanel == ScenePanelState.None, "the hub to close");
        }
    }

    /// <summary>
    /// ScrollTo reports nothing when it fails, so Tap is called even then and records why the
    /// button cannot be pressed.
    /// </summary>
    private bool TapCard(ShopItem card, string what) =>
        card._button?.Node is { } button && ScrollTo(button) ? Tap(button, what) : Tap(card._button?.Node, what);

    /// <summary>Crystals bought with real money: the card's button, then the payment window's confirm.</summary>
    public void BuyCrystals(string itemId = "crystals_100")
    {
        if (!OpenHub("Crystals"))
        {
            return;
        }
        var card = Store.ShopItems.FirstOrDefault(c => c.ShopItemId == itemId);
        var before = UserManager.GetUserResources(ResourceType.Crystals);
        // An unknown item id leaves card null and buys nothing. The balance must rise above the
        // earlier reading before the purchase counts, as the window's success message alone does
        // not show that the crystals arrived.
        if (card is not null && TapCard(card, itemId) && Pay(itemId) && Wait(() => UserManager.GetUserResources(ResourceType.Crystals) > before, $"the crystals of {itemId}"))
        {
            RealPurchases++;
        }
        // A show still running could cover the hub's close button, so it is tapped through first.
        FinishShows();
        CloseHub();
    }

    /// <summary>Coins bought with crystals, as many packs as the crystals pay for, keeping <paramref name="keep"/> crystals.</summary>
    public void BuyCoins(int keep, string itemId = "coins_1000")
    {
        // An item that is not in the store data gives 0, which the next check treats as nothing to
        // buy.
        var price = LiveServiceManager.Data.StoreItems.FirstOrDefault(i => i.Id == itemId)?.Price.Items.Sum(i => i.Count) ?? 0;
        if (price <= 0 || UserManager.GetUserResources(ResourceType.Crystals) - price < keep || !OpenHub("Coins"))
        {
            return;
        }
        var card = Store.ShopItems.FirstOrDefault(c => c.ShopItemId == itemId);
        // With 250 crystals, a price of 100 and keep at 50, two packs are bought: 150 and then 50
        // remain, and a third would go below keep. The balance is read anew each pass, so it must
        // have dropped by the time the coins arrive.
        while (card is not null && UserManager.GetUserResources(ResourceType.Crystals) - price >= keep)
        {
            var coins = UserManager.GetUserResources(ResourceType.Coins);
            if (!TapCard(card, itemId) || !Wait(() => UserManager.GetUserResources(ResourceType.Coins) > coins, $"the coins of {itemId}"))
            {
                break;
            }
            SoftPurchases++;
        }
        CloseHub();
    }

    /// <summary>The payment window that a real-money purchase opened: confirm, wait for the result, close.</summary>
    private bool Pay(string what)
    {
        // Waits for the confirm button to be uncovered, then for one of the two result headers
        // together with a free close button. Either header ends the wait, so a failed payment does
        // not run into the timeout.
        if (!Wait(() => Host.TryFind(PaymentPanel.ConfirmButtonName) is { ActiveInHierarchy: true } b && IsFree(b), $"the payment window for {what}")
            || !Tap(PaymentPanel.ConfirmButtonName, "the payment window's confirm button")
            || !Wait(() => Host.TryFind(PaymentPanel.HeaderTextName) is { ActiveInHierarchy: true } && Host.GetText(PaymentPanel.HeaderTextName) is "Payment success" or "Payment failed"
                && Host.TryFind(PaymentPanel.CloseButtonName) is { ActiveInHierarchy: true } c && IsFree(c), $"the payment of {what}"))
        {
            return false;
        }
        var header = Host.GetText(PaymentPanel.HeaderTextName);
        if (header != "Payment success")
        {
            Fail($"the payment of {what} says '{header}'");
        }
        // The window is closed after a failed payment too, so it does not block the next chore;
        // the result is true just for a success that was also closed.
        return Tap(PaymentPanel.CloseButtonName, "the payment window's close button") && header == "Payment success";
    }

    /// <summary>A free banner claim when one is free: the box it opens is tapped through.</summary>
    public void ClaimFreeBanner()
    {
        if (ShopManager.StoreData is null || !OpenHub(ShopManager.BannerTitle))
        {
            return;
        }
        if (Store.ShopItems.OfType<BannerItem>().FirstOrDefault(b => b.IsFree) is { } banner)
        {
            if (TapCard(banner, banner.ShopItemId) && FinishShows())
            {
                BannerClaims++;
            }
        }
        // The hub may already be gone after the box was opened, and CloseHub would then count its
        // missing button as an error.
        if (Controller.ActiveScenePanel != ScenePanelState.None)
        {
            CloseHub();
        }
    }

    /// <summary>Every rung of every running event's ladder that can be claimed is claimed on its hub page.</summary>
    public void ClaimEventRungs()
    {
        if (Host.TryFind("FortuneEventModule")?.GetComponent<FortuneEventModule.FortuneEventModule>() is not { } events)
        {
            return;
        }
        // Copied because claiming steps frames, during which the game may change its set of
        // panels.
        foreach (var (id, panel) in events.Panels.ToList())
        {
            // The destroyed check comes first, so the rungs of a dead panel are not read.
            if (panel.Node.IsDestroyed || !panel.Rungs.Any(r => r.State == FortuneEventItemView.RewardState.Available))
            {
                continue;
            }
            // Panels are keyed by event id but hub tabs are found by name. An event no longer
            // among the current ones gives null and is skipped.
            var name = Host.Run(() => Task.FromResult(FortuneEventManager.GetCurrentEvents().FirstOrDefault(e => e.Id == id)?.Name));
            if (name is null || !OpenHub(name))
            {
                continue;
            }
            // Fixed before claiming, because each claim changes the state this filter reads.
            foreach (var rung in panel.Rungs.Where(r => r.State == FortuneEventItemView.RewardState.Available).ToList())
            {
                var button = rung.Node.Find("RungBackground/" + FortuneEventItemView.ButtonName);
                // The rung must turn to received and its show must end before the next is tried; a
                // failure leaves this event's remaining rungs and goes on to the next event.
                if (button is null || !ScrollTo(button) || !Tap(button, $"a rung of {name}")
                    || !Wait(() => rung.State == FortuneEventItemView.RewardState.Received, $"the rung of {name} to be received") || !FinishShows())
                {
                    break;
                }
                EventClaims++;
            }
            if (Controller.ActiveScenePanel != ScenePanelState.None)
            {
                CloseHub();
            }
        }
    }
}
