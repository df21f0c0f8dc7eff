/*
 * Plays the tutorial from start to finish, or up to a chosen step, inside the whole game with its
 * services running. BoardScene starts the game, TutorialPlayer clicks through the steps and logs
 * clicks and hints, and the tests then compare that log with TutorialManager's static state, the
 * panel on screen and the step kept by the backend. PlayThrough with stopAt halts while that step
 * is current and its own click is still to come, so a test can look around and then call it again
 * to go on. Progress is stored only at some steps, which decides where a player who left starts
 * again.
 */
using Velmo.App;
using Velmo.Engine;
using Velmo.Engine.UI.Controls;
using Velmo.Game.Tests.App;
using Velmo.Game.Tests.Game;
using Velmo.GirlModule;
using Velmo.GirlModule.CardDeckModule;
using Velmo.TutorialModule;
using Velmo.User;

namespace Velmo.Game.Tests.Tutorial;

/// <summary>The tutorial in the whole game against the real services, played by clicks as a new player plays it.</summary>
[Collection(BootCollection.Name)]
public sealed class TutorialFlowTests
{
    /// <summary>
    /// Looked up afresh at each call, so it serves whichever board is running. The module outlives
    /// its panel: Panel is null once the tutorial is over, so callers use it with "!" only while a
    /// step is active.
    /// </summary>
    private static TutorialModule.TutorialModule Module(BoardScene board) => board.Host.Find("TutorialModule").GetComponent<TutorialModule.TutorialModule>()!;

    private static Button ButtonOf(BoardScene board, string path) => board.Host.Find(path).GetComponent<Button>()!;

    /// <summary>
    /// Null means the backend has no entry for the tutorial, which differs from 0, the value stored
    /// once the first step is done.
    /// </summary>
    private static async Task<int?> StoredStep(BoardScene board) =>
        (await board.Host.RunAsync(BackendSession.ResourcesAsync)).TryGetValue(TutorialApiHelper.ID, out var step) ? step : null;

    [Fact]
    public async Task A_new_player_is_led_through_every_step_by_clicks_and_then_plays_freely()
    {
        await using var board = await BoardScene.StartAsync(tutorial: TutorialStart.AsNewPlayer);
        Assert.Null(await StoredStep(board));
        var greeting = board.Host.Find("FortuneEventModule").GetComponent<FortuneEventModule.FortuneEventModule>()!;
        Assert.DoesNotContain(greeting.Popups, p => p.Popup.IsShown);
        // These lists fill from static events, so they are hooked up before the first click;
        // otherwise step 0 would be missed.
        var stored = new List<int>();
        var passed = new List<int>();
        TutorialManager.StepComplete += stored.Add;
        TutorialManager.SubStepComplete += passed.Add;
        var player = new TutorialPlayer(board.Host);

        player.PlayThrough();

        Assert.True(TutorialManager.IsCompletedTutorial);
        // What was pressed, step by step (the first enemy takes as many rolls as the dice give).
        var pressed = player.Clicks.Select(c => c[(c.IndexOf(':') + 2)..].Split('/')[^1]).Where(n => n is not ("StopButton" or "PlayButton" or "TapYourChest" or "GetYourPrice")).ToList();
        // A logged click such as "step 8: Some/Path/TileX" has been cut to "TileX", and here any
        // name starting with Tile becomes "Tile", since the tile's exact name doesn't matter. Roll
        // and chest buttons were dropped beforehand because their number of presses varies; they
        // are checked by the two assertions that follow.
        Assert.Equal(["Background", "Background", "HubButton", "Tab_BANNERS", "FreeText", "HubCloseButton", "Background", "Tile", "PromoteButton", "CloseButton", "DeckButton", "ClickButton", "InfoChatButton"],
            pressed.Select(n => n.StartsWith("Tile", StringComparison.Ordinal) ? "Tile" : n).ToList());
        Assert.Contains(player.Clicks, c => c == "step 1: MainCanvas/PlayButton");
        Assert.Contains(player.Clicks, c => c.StartsWith("step 5: ", StringComparison.Ordinal) && c.EndsWith("/TapYourChest", StringComparison.Ordinal));
        // The comparison is exact in both directions: steps 4, 6, 9 and 10 have no entry, so a
        // hint appearing there would fail as surely as a changed text.
        Assert.Equal(new Dictionary<int, string>
        {
            [0] = "DEMONS ARE ATTACKING! WE NEED YOUR HELP!",
            [1] = "PRESS THIS BUTTON TO ATTACK!",
            [2] = "WELL DONE, YOU KILLED HIM! BUT THE NEXT DEMONS WILL BE STRONGER.",
            [3] = "YOU SHALL NOT BE ABLE TO HANDLE THIS ON YOUR OWN! LET ME HELP YOU!",
            [5] = "YOU CAN GET FREE SUMMONS EVERY 4 HOURS.",
            [7] = "IF YOU GET INTO THIS CAGE, I WILL STRIKE.",
            [8] = "BUT IF YOU WANT TO GET TO KNOW EACH OTHER BETTER, CLICK HERE...",
            [11] = "I’M PART OF YOUR DECK NOW… PLAY YOUR CARDS RIGHT, AND HANDLE ME JUST THE WAY YOU LIKE IT!",
            [12] = "YOU HAVE A NEW MESSAGE. CHECK IT OUT, MAYBE IT'S SOMETHING IMPORTANT...",
        }, player.Hints);
        // Together the two lists hold each number from 0 to 12 once. StepComplete marks the steps
        // that are saved, SubStepComplete those that are passed without saving, so a player who
        // quits after 4 falls back to 2.
        Assert.Equal([0, 2, 6, 10, 12], stored);
        Assert.Equal([1, 3, 4, 5, 7, 8, 9, 11], passed);
        Assert.Equal(2, GirlsManager.GetGirlLvl("scarlett"));
        // The events above come from the client; this confirms that the last step reached the
        // backend too.
        await board.Host.RunAsync(() => BackendSession.WaitForAsync((TutorialApiHelper.ID, 12)));

        // The panel is gone, the blocked controls are free, and the game goes on as usual.
        Assert.Null(Module(board).Panel);
        Assert.Null(board.Host.TryFind("TutorialPanel"));
        // Back from the chat to the board; the event popups were left out of this start, which began in the tutorial.
        var popups = player.ReturnToBoard();
        Assert.Equal(MainSceneController.ScenePanelState.None, board.Controller.ActiveScenePanel);
        Assert.Equal(0, popups);
        Assert.DoesNotContain(greeting.Popups, p => p.Popup.IsShown);
        // The play button isn't in this list because it may free a little later; it is waited for
        // separately below.
        foreach (var path in (string[])["HubButton", MainScene.DeckButtonName, "MainCanvas/ResourceBar/CoinsCounter/PlusButton", "MainCanvas/ResourceBar/EnergyCounter/PlusButton"])
        {
            Assert.True(ButtonOf(board, path).Interactable, path + " stays blocked after the tutorial");
        }
        board.Host.RunUntil(() => ButtonOf(board, MainScene.PlayButtonName).Interactable);
        board.Host.Click(MainScene.PlayButtonName);
        board.Host.RunUntil(() => board.Panel.Dice.IsRolling);
        // Errors thrown in background work reach no assertion of their own, so the host's list of
        // them is checked at the end.
        Assert.Empty(board.Host.UnobservedErrors);
    }

    [Fact]
    public async Task The_deck_steps_hints_leave_her_tile_her_deck_slot_her_card_and_PROFILE_in_sight()
    {
        await using var board = await BoardScene.StartAsync(tutorial: TutorialStart.AsNewPlayer);
        var player = new TutorialPlayer(board.Host);
        // Step 11 is now current but its button hasn't been pressed, so its hint is the one on
        // screen.
        player.PlayThrough(stopAt: 11);
        var panel = Module(board).Panel!;
        // Step 11: the deck button and her tile on the board stay in sight.
        board.Host.RunUntil(() => panel.ActiveGirl is { IsShown: true } && panel.IsArrowOnAnchor, conditionText: "step 11's hint and arrow");
        board.Host.Step(2);
        // Points are found by the name they were registered under: "11" is the deck button and "7"
        // the tile used back in step 7, which must stay visible although this step doesn't point
        // at it.
        AssertUncovered(panel, TutorialManager.FindPoint("11")!.Transform.WorldBounds, "the deck button");
        AssertUncovered(panel, TutorialManager.FindPoint("7")!.Transform.WorldBounds, "her tile");
        player.PlayThrough(stopAt: 12);
        board.Host.RunUntil(() => panel.ActiveGirl is { IsShown: true } && panel.MaskArea.IsShown && panel.IsArrowOnAnchor
            && TutorialManager.FindPoint(DeckSlotView.TutorialSlotPoint) is not null, conditionText: "the deck step's hint, highlight and arrow");
        // The condition above can turn true in the middle of a move, so two more frames run before
        // any bounds are compared.
        board.Host.Step(2);
        var slot = TutorialManager.FindPoint(DeckSlotView.TutorialSlotPoint)!;
        // Case is ignored because the girl's id is written in lower case elsewhere, as in
        // "scarlett".
        Assert.Equal("Scarlett", slot.GetComponent<DeckSlotView>()!.GirlType, ignoreCase: true);
        var girl = panel.ActiveGirl!;
        var card = TutorialManager.FindPoint("12")!.Transform.WorldBounds;
        // Girl and bubble have separate rectangles, and either could cover the slot or the card,
        // so four overlaps are ruled out.
        foreach (var (what, bounds) in (ValueTuple<string, Rect>[])[("girl", girl.Transform.WorldBounds), ("bubble", girl._bubble!.Transform.WorldBounds)])
        {
            Assert.False(bounds.Overlaps(slot.Transform.WorldBounds), $"the {what} {bounds} covers the new girl's deck slot {slot.Transform.WorldBounds}");
            Assert.False(bounds.Overlaps(card), $"the {what} {bounds} covers the highlighted card {card}");
        }

        // Her card's information: the arrow comes to CHAT from the left and leaves PROFILE beside it in sight.
        player.PressAnchor("12");
        board.Host.RunUntil(() => panel.ArrowAnchor == DeckCardInfoView.TutorialChatPoint && panel.IsArrowOnAnchor, conditionText: "the arrow at the chat");
        board.Host.Step(2);
        var profile = board.Host.Find(MainScene.CanvasName + "/" + MainScene.UnderResourceContainerName + "/DeckPanel/CardInfo/InfoPanel/InfoButtons/InfoProfileButton").Transform.WorldBounds;
        var chat = TutorialManager.FindPoint(DeckCardInfoView.TutorialChatPoint)!.Transform.WorldBounds;
        var arrow = panel.ArrowBounds!.Value;
        Assert.False(arrow.Overlaps(profile), $"the arrow {arrow} covers PROFILE {profile}");
        // Pointing from the left means the arrow ends at or before the chat button's left edge and
        // its height spans the button's middle. With a button starting at X 600 and centred at Y
        // 300, an arrow ending at 590 and reaching from 270 to 330 passes; one reaching from 310
        // to 370 doesn't.
        Assert.True(arrow.XMax <= chat.XMin && arrow.YMin < chat.Center.Y && chat.Center.Y < arrow.YMax, $"the arrow {arrow} points at CHAT {chat} from its left");
        // The card was opened by hand above, so the player has to pick up in the middle of step 12
        // and still finish.
        player.PlayThrough();
        Assert.True(TutorialManager.IsCompletedTutorial);
    }

    /// <summary>
    /// Needs a hint girl on screen, so callers wait for ActiveGirl first. The girl and her bubble
    /// are tested apart because the bubble's rectangle isn't taken to lie within hers.
    /// </summary>
    private static void AssertUncovered(TutorialPanelView panel, Rect element, string what)
    {
        var girl = panel.ActiveGirl!;
        Assert.False(girl.Transform.WorldBounds.Overlaps(element), $"the hint girl {girl.Transform.WorldBounds} covers {what} {element}");
        Assert.False(girl._bubble!.Transform.WorldBounds.Overlaps(element), $"the bubble {girl._bubble.Transform.WorldBounds} covers {what} {element}");
    }

    [Fact]
    public async Task Without_a_running_event_the_hub_opens_on_the_banners_and_the_tab_step_passes_by_itself()
    {
        // This content folder has no events, so the hub has no event page to open on and already
        // shows the banners.
        await using var board = await BoardScene.StartAsync(liveOpsFolder: Hub.HubScene.WithoutEventsFolder, tutorial: TutorialStart.AsNewPlayer);
        var passed = new List<int>();
        TutorialManager.SubStepComplete += passed.Add;
        var player = new TutorialPlayer(board.Host);
        player.PlayThrough();
        Assert.True(TutorialManager.IsCompletedTutorial);
        // Step 4 must still be reported as passed although nobody pressed its tab: completing it
        // by itself keeps the order of steps whole, which the next assertion on the clicks
        // completes.
        Assert.Contains(4, passed);
        Assert.DoesNotContain(player.Clicks, c => c.EndsWith("/Tab_BANNERS", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Controls_off_the_tutorials_path_stay_shut_and_the_highlight_lets_only_its_hole_be_pressed()
    {
        await using var board = await BoardScene.StartAsync(tutorial: TutorialStart.AsNewPlayer);
        var player = new TutorialPlayer(board.Host);
        player.PlayThrough(stopAt: 1);
        // Once the arrow rests on its anchor, step 1 is fully set up, so the blocked state read
        // next belongs to it.
        board.Host.RunUntil(() => Module(board).Panel!.IsArrowOnAnchor);
        Assert.False(ButtonOf(board, "HubButton").Interactable);
        Assert.False(ButtonOf(board, MainScene.DeckButtonName).Interactable);
        Assert.False(ButtonOf(board, "MainCanvas/ResourceBar/CrystalsCounter/PlusButton").Interactable);
        // A press on a blocked button must have no effect. Five frames give a wrongly accepted
        // click time to open the panel or move the step on before both are checked.
        board.Host.Click("HubButton");
        board.Host.Step(5);
        Assert.Equal(MainSceneController.ScenePanelState.None, board.Controller.ActiveScenePanel);
        Assert.Equal(1, TutorialManager.CurrentStep);

        // The hub frees once the tutorial comes to it; the deck stays shut until its own step.
        player.PlayThrough(stopAt: 3);
        Assert.True(ButtonOf(board, "HubButton").Interactable);
        Assert.False(ButtonOf(board, MainScene.DeckButtonName).Interactable);

        // In the hub the banners tab is the only thing that answers: the close button and the other tabs lie under the cover.
        player.PlayThrough(stopAt: 4);
        var panel = Module(board).Panel!;
        board.Host.RunUntil(() => panel.MaskArea.IsShown);
        var hub = board.Host.Find("MainCanvas/PopupsContainer/HubPanel");
        // Both clicks aim at controls under the cover. The hub staying open rules out the close
        // button having worked, and the step staying at 4 rules out progress by a wrong tab.
        board.Host.Click("MainCanvas/PopupsContainer/HubPanel/Frame/HubCloseButton");
        board.Host.Click("MainCanvas/PopupsContainer/HubPanel/Frame/HubTabs/Tab_Coins");
        board.Host.Step(5);
        Assert.True(hub.ActiveInHierarchy);
        Assert.Equal(4, TutorialManager.CurrentStep);
        Assert.False(ButtonOf(board, "MainCanvas/PopupsContainer/HubPanel/Frame/HubCloseButton").Interactable);
        // The hole must contain the middle of the banners tab, or the player would have nothing to
        // press and be stuck at this step.
        Assert.True(panel.MaskArea.Hole.Contains(TutorialManager.FindPoint("4")!.Transform.WorldBounds.Center));

        player.PlayThrough();
        Assert.True(TutorialManager.IsCompletedTutorial);
        Assert.True(ButtonOf(board, "MainCanvas/PopupsContainer/HubPanel/Frame/HubCloseButton").Interactable);
        Assert.True(ButtonOf(board, "MainCanvas/ResourceBar/CrystalsCounter/PlusButton").Interactable);
    }

    /// <summary>
    /// The resume step is the stored step plus one. Leaving at 4 means repeating 3, as only 2 was
    /// saved; leaving at 9 repeats 7 and 8. The row for 5 is the special one: once the free claim
    /// is made, 6 is stored, so the claim isn't offered again at the next start.
    /// </summary>
    public static TheoryData<int, bool, int, int> Departures => new()
    {
        // where the player leaves, whether after the free claim, the step stored, where the next start resumes
        { 3, false, 2, 3 },
        { 4, false, 2, 3 },
        { 5, true, 6, 7 },
        { 9, false, 6, 7 },
        { 11, false, 10, 11 },
    };

    [Theory]
    [MemberData(nameof(Departures))]
    public async Task A_player_who_leaves_mid_tutorial_resumes_after_the_last_stored_step(int leaveAt, bool afterClaim, int storedStep, int resumesAt)
    {
        // Both starts use this one folder, which is how the second finds what the first saved. The
        // random part of the name keeps each row from reading another row's progress.
        var folder = Path.Combine(Path.GetTempPath(), "velmo-tutorial-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = await BoardScene.StartAsync(folder, tutorial: TutorialStart.AsNewPlayer);
            {
                var player = new TutorialPlayer(first.Host);
                player.PlayThrough(stopAt: leaveAt);
                if (afterClaim)
                {
                    // The free summons are claimed; the player leaves while the lootbox show runs.
                    player.PressAnchor("5");
                    // The lootbox view may not exist in the first frames; the pattern is then
                    // simply false and the wait goes on.
                    first.Host.RunUntil(() => first.Host.TryFind("LootboxView")?.GetComponent<Velmo.LootboxModule.LootboxView>() is { IsShowing: true });
                }
                // The stored step has to arrive before the game is shut down, or the second start
                // could read an older one.
                await first.Host.RunAsync(() => BackendSession.WaitForAsync((TutorialApiHelper.ID, storedStep)));
                // The folder is kept on purpose: disposing without this flag isn't an option while
                // the second start still needs the saved player.
                await first.DisposeAsync(keepFolder: true);
            }
            await using var again = await BoardScene.StartAsync(folder, tutorial: TutorialStart.AsNewPlayer);
            // TutorialManager is static, so these values are meaningful only after the second
            // start has loaded the saved step: 6 stored gives 6 completed and 7 current.
            Assert.Equal(storedStep, TutorialManager.CompletedStep);
            Assert.Equal(resumesAt, TutorialManager.CurrentStep);
            var panel = Module(again).Panel!;
            // The rows resume at 3, 7 or 11 only, so the default arm stands for 11. A row that
            // resumes elsewhere needs its own arm here.
            var anchor = resumesAt switch { 3 => "3", 7 => "7", _ => "11" };
            again.Host.RunUntil(() => panel.ArrowAnchor == anchor && panel.IsArrowOnAnchor);

            // From there the tutorial plays to its end.
            new TutorialPlayer(again.Host).PlayThrough();
            Assert.True(TutorialManager.IsCompletedTutorial);
        }
        finally
        {
            // A file still held open may stop the deletion; that is swallowed so that leftover
            // files can't hide the test's real result.
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Theory]
    // coins before step 9 against the promotion's price → coins once it starts
    [InlineData(5, 5)]
    [InlineData(0, 0)]
    [InlineData(-30, 0)]
    public async Task Step_9_tops_the_coins_up_to_the_promotions_price_and_no_further(int offset, int expectedOffset)
    {
        await using var board = await BoardScene.StartAsync(tutorial: TutorialStart.AsNewPlayer);
        var player = new TutorialPlayer(board.Host);
        // Step 9 does the topping up when it starts, so the balance has to be set while step 8 is
        // still current.
        player.PlayThrough(stopAt: 8);
        var price = GirlsManager.GetGirlUpgradeAmount(Step9.GIRL);
        // Pins the price the rows are reckoned from: offsets 5, 0 and -30 mean balances of 105,
        // 100 and 70.
        Assert.Equal(100, price);
        var target = price + offset;
        var coins = board.Host.Run(() => Task.FromResult(UserManager.GetUserResources(ResourceType.Coins)));
        // Moves the balance to the target from either side, as earlier steps may have left more or
        // less than wanted. When it already matches, neither branch runs.
        if (coins < target)
        {
            board.Game.Fund(ResourceType.Coins, target - coins);
        }
        else if (coins > target)
        {
            board.Host.Run(() =>
            {
                UserManager.RemoveUserResources(ResourceType.Coins, coins - target);
                return Task.CompletedTask;
            });
        }
        Assert.Equal(target, UserManager.GetUserResources(ResourceType.Coins));

        player.PlayThrough(stopAt: 9);
        board.Host.Step(2);
        // 70 coins are raised to 100, while 100 and 105 stay as they are, so the top-up fills a
        // gap and is no fixed gift.
        Assert.Equal(price + expectedOffset, UserManager.GetUserResources(ResourceType.Coins));
        player.PlayThrough(stopAt: 10);
        // The promotion has now taken its 100 coins, leaving 5 from 105 and 0 from both other
        // rows.
        Assert.Equal(expectedOffset, UserManager.GetUserResources(ResourceType.Coins));
    }

    [Fact]
    public async Task A_player_who_has_done_the_tutorial_gets_no_panel_and_nothing_blocked()
    {
        await using var board = await BoardScene.StartAsync(tutorial: TutorialStart.Completed);
        Assert.True(TutorialManager.IsCompletedTutorial);
        // 12 is the last step, so there is none left to resume at.
        Assert.Equal(12, TutorialManager.CompletedStep);
        Assert.Null(Module(board).Panel);
        Assert.Null(board.Host.TryFind("TutorialPanel"));
        // A few frames pass first, so that a panel or a block set up late would still be caught.
        board.Host.Step(5);
        Assert.True(ButtonOf(board, "HubButton").Interactable);
        Assert.True(ButtonOf(board, MainScene.DeckButtonName).Interactable);
        // With no tutorial to run, the registry of points isn't set up at all, unlike in the
        // starts as a new player.
        Assert.Null(TutorialManager.TutorialPoints);
    }
}
