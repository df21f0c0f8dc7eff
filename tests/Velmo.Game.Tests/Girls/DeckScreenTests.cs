/*
 * Plays the card deck panel inside the whole game and checks that panel, board and backend agree.
 * A test seeds a player with girls and, where needed, saved bit sets, then clicks through the
 * headless host or calls the managers through the scene. A change in the deck travels from
 * GirlsManager or a slot tap to CardDeckManager, then to the board through OnDeckUpdated with tile
 * numbers in place of slots, and to the backend as the two sets. Saves and picture loads finish
 * later, so tests wait for them before they compare or restart.
 */
using Velmo.App;
using Velmo.Configuration;
using Velmo.Game.Tests.App;
using Velmo.GameModule;
using Velmo.GirlModule;
using Velmo.GirlModule.CardDeckModule;
using Velmo.LiveOps.Ostrel;
using Velmo.LiveService;
using static Velmo.Game.Tests.Girls.GirlScene;

namespace Velmo.Game.Tests.Girls;

/// <summary>The card deck panel in the whole game on the real services: loading, placing, clearing, buying the extra slots.</summary>
[Collection(BootCollection.Name)]
public sealed class DeckScreenTests
{
    [Fact]
    public async Task Without_a_saved_deck_five_open_girls_fill_slots_0_to_4_in_record_order_stand_on_the_board_and_nothing_is_saved()
    {
        var roster = await RosterTypesAsync();
        var open = roster.Take(5).ToList();
        await using var scene = await SeededAsync([.. open.Select(t => Girl(t, cards: 1))]);

        var slots = scene.DeckPanel.Slots;
        Assert.Equal(open, slots.Take(5).Select(s => s.GirlType));
        Assert.All(slots.Skip(5), s => Assert.True(s.IsEmpty));
        Assert.Equal(open, CardDeckManager.CurrentData.OrderBy(d => d.Index).Select(d => d.GirlType));
        // The board got the same girls on the tiles of their slots.
        Assert.Equal(open.Select((_, i) => CardDeckManager.GIRL_TILE_INDEXES[i]), CardDeckManager.ToTileIndex(CardDeckManager.CurrentData).Select(d => d.Index));
        // A deck filled from the open girls is not a saved one, so neither entry may exist; a
        // stored zero would instead mean a deck the player emptied.
        var stored = await scene.ResourcesAsync();
        Assert.False(stored.ContainsKey(CardDeckApiHelper.DECK_FILLING_ID));
        Assert.False(stored.ContainsKey(CardDeckApiHelper.DECK_GIRL_ID));
    }

    [Fact]
    public async Task Saved_cells_0_5_9_with_girls_2_and_7_fill_slots_0_and_5_and_leave_9_empty()
    {
        var roster = await RosterTypesAsync();
        // The sets are paired in ascending order: slot 0 gets girl 2 and slot 5 gets girl 7, which
        // leaves nobody for slot 9.
        await using var scene = await SeededAsync(
            [Girl(roster[2]), Girl(roster[7])],
            (CardDeckApiHelper.DECK_FILLING_ID, (1 << 0) | (1 << 5) | (1 << 9)),
            (CardDeckApiHelper.DECK_GIRL_ID, (1 << 2) | (1 << 7)));

        var slots = scene.DeckPanel.Slots;
        Assert.Equal(roster[2], slots[0].GirlType);
        Assert.Equal(roster[7], slots[5].GirlType);
        Assert.True(slots[9].IsEmpty);
        // A card counts as used when its girl stands in the deck, not when the player merely could
        // place her.
        Assert.True(scene.DeckPanel.CardOf(roster[2])!.IsUsed);
        Assert.False(scene.DeckPanel.CardOf(roster[0])!.IsUsed);
    }

    [Fact]
    public async Task With_the_extra_slots_locked_and_eight_full_nothing_can_be_added_until_the_slots_are_bought_through_the_payment_window()
    {
        var roster = await RosterTypesAsync();
        // Nine girls are owned, so slots 0 to 7 fill up and the girl at position 8 is left over
        // for the purchase to make room for.
        await using var scene = await SeededAsync([.. roster.Take(9).Select(t => Girl(t))]);
        var panel = scene.DeckPanel;
        Assert.False(panel.IsUnlocked);
        // The locked slots are empty but do not count as free, so the search finds nothing and
        // gives -1.
        Assert.Equal(-1, panel.FirstEmptySlotIndex());
        Assert.True(scene.Host.Find(DeckPath + "/Ring/Lock08").ActiveSelf);
        scene.OpenDeck();
        scene.ScrollCollectionToEnd();
        scene.Host.Click(CardButton(roster[8]));
        Assert.True(panel.CardInfo!.IsShown);
        Assert.False(panel.CardInfo.CanAddShown);

        scene.Host.Click("InfoCloseButton");
        scene.Host.Click("BuyButton");
        // The payment window opens some frames after the click, and the slots unlock only after
        // the purchase has gone through, so both are waited for rather than checked at once.
        scene.Host.RunUntil(() => scene.Host.TryFind(PaymentPanel.ConfirmButtonName) is { ActiveInHierarchy: true });
        scene.Host.Click(PaymentPanel.ConfirmButtonName);
        scene.Host.RunUntil(() => panel.IsUnlocked);
        scene.Host.Click(PaymentPanel.CloseButtonName);
        Assert.False(scene.Host.Find("BuyButton").ActiveSelf);
        Assert.False(scene.Host.Find(DeckPath + "/Ring/Lock08").ActiveSelf);
        // The same card is opened again; with slot 8 now free it offers the button that was hidden
        // before.
        scene.Host.Click(CardButton(roster[8]));
        Assert.True(panel.CardInfo.CanAddShown);

        scene.Host.Click("InfoAddButton");
        Assert.Equal(roster[8], panel.Slots[8].GirlType);
        // 0x1FF is the nine lowest bits. In the first set they are slots 0 to 8, in the second
        // girl numbers 0 to 8, which is read from the resources the wait returns.
        var stored = await scene.Host.RunAsync(() => BackendSession_WaitFor((CardDeckApiHelper.DECK_FILLING_ID, 0x1FF)));
        Assert.Equal(0x1FF, stored[CardDeckApiHelper.DECK_GIRL_ID]);

        // The restart shows that the purchase itself was kept, not only the deck: a locked slot 8
        // could not hold her.
        await using var again = await scene.RestartAsync();
        Assert.True(CardDeckManager.CellsUnlocked);
        Assert.True(again.DeckPanel.IsUnlocked);
        Assert.Equal(roster[8], again.DeckPanel.Slots[8].GirlType);
    }

    [Fact]
    public async Task A_lootbox_girl_takes_the_first_free_slot_with_one_save_and_the_new_girl_mark_and_a_tapped_slot_empties_unless_the_board_is_shuffled()
    {
        var roster = await RosterTypesAsync();
        // The two girls take slots 0 and 1, so slot 2 is the first free one for the girl who comes
        // later.
        await using var scene = await SeededAsync([Girl(roster[0]), Girl(roster[1])]);
        var updates = new List<List<CardDeckData>>();
        scene.Module.OnDeckUpdated += updates.Add;
        Assert.False(scene.Host.Find(MainScene.MessengerNotificationName).ActiveSelf);

        scene.Do(() => GirlsManager.AddCards(new Dictionary<string, int> { [roster[3]] = 2 }));

        Assert.Equal(roster[3], scene.DeckPanel.Slots[2].GirlType);
        // New cards change both the roster and the deck, yet listeners must hear of it once.
        Assert.Single(updates);
        // The update carries the board tile, not the slot: slot 2 is tile 18.
        Assert.Contains(updates[0], d => d.GirlType == roster[3] && d.Index == CardDeckManager.GIRL_TILE_INDEXES[2]);
        Assert.True(scene.Host.Find(MainScene.MessengerNotificationName).ActiveSelf);
        Assert.True(scene.DeckPanel.CardOf(roster[3])!.IsUsed);
        Assert.True(scene.DeckPanel.CardOf(roster[3])!.IsNew);
        Assert.False(scene.DeckPanel.CardOf(roster[0])!.IsNew);
        // Slots 0 to 2 are filled, and the girl set has bits 0, 1 and 3, because the new girl is
        // number 3 in the roster.
        await scene.Host.RunAsync(() => BackendSession_WaitFor((CardDeckApiHelper.DECK_FILLING_ID, 0b111), (CardDeckApiHelper.DECK_GIRL_ID, 0b1011)));

        scene.OpenDeck();
        // The two marks end at different moments: opening the deck clears the one on the messenger
        // button, while the card stays new until its own details are opened.
        Assert.False(scene.Host.Find(MainScene.MessengerNotificationName).ActiveSelf);
        scene.Do(() => scene.DeckPanel.OpenInfo(roster[3]));
        Assert.False(scene.DeckPanel.CardOf(roster[3])!.IsNew);
        scene.Host.Click("InfoCloseButton");
        scene.Host.Click(DeckPath + "/Ring/Slot00/ClickButton");
        Assert.True(scene.DeckPanel.Slots[0].IsEmpty);
        Assert.DoesNotContain(CardDeckManager.CurrentData, d => d.GirlType == roster[0]);
        Assert.False(scene.DeckPanel.CardOf(roster[0])!.IsUsed);
        // The second update comes from emptying slot 0; opening the deck and the details has
        // caused none.
        Assert.Equal(2, updates.Count);

        // The new board is not laid out here, since only the shuffled state matters: from now on a
        // tap on a filled slot changes nothing and sends no update.
        scene.Do(() => GameManager.ShuffleBoard(scene.Board.Panel.GetCurrentBoard()));
        Assert.True(GameManager.IsShuffled);
        scene.Host.Click(DeckPath + "/Ring/Slot01/ClickButton");
        Assert.Equal(roster[1], scene.DeckPanel.Slots[1].GirlType);
        Assert.Equal(2, updates.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public Task A_lootbox_girl_joins_the_board_the_girls_on_it_stay_and_on_a_dealt_board_a_restart_shows_the_same_board(bool shuffled) =>
        LootboxGirlJoinsTheBoard(shuffled, seed: null);

    [Fact]
    public Task A_girl_a_shuffle_put_on_the_new_girls_home_tile_stays_there_and_the_new_girl_takes_another_tile() =>
        // This seed's shuffle puts the second girl on tile 18, the home tile of deck slot 2, where the new girl goes.
        LootboxGirlJoinsTheBoard(shuffled: true, seed: 26);

    /// <summary>
    /// Seeds two girls, optionally shuffles the board, adds a third through new cards and compares
    /// the girls' tiles before and after. Without a seed the shuffle may fall in any way, so the
    /// checks on a shuffled board hold for every outcome. The dealt board goes on to a restart,
    /// where the tiles must be the same again.
    /// </summary>
    private static async Task LootboxGirlJoinsTheBoard(bool shuffled, int? seed)
    {
        var roster = await RosterTypesAsync();
        await using var scene = await SeededAsync([Girl(roster[0]), Girl(roster[1])]);
        var panel = scene.Board.Panel;
        // The seeded girls stand on the board once their tile pictures are in.
        scene.Host.RunUntil(() => panel.Tiles.Count(t => t.TileType == TileType.Girl) == 2);
        if (shuffled)
        {
            scene.Do(() =>
            {
                // The seed is set directly before the shuffle, so nothing else draws from the
                // random numbers in between.
                if (seed is { } s)
                {
                    GameManager.SetRandom(s);
                }
                panel.SetNewBoard(GameManager.ShuffleBoard(panel.GetCurrentBoard()));
            });
        }
        // Writes the girls as sorted text such as "Posy@27", so two boards can be compared whole
        // or girl by girl. It reads the tiles anew at each call.
        string GirlsOnBoard() => string.Join(" ", panel.Tiles.Select((t, i) => (t, i)).Where(p => p.t.TileType == TileType.Girl).Select(p => $"{p.t.GirlType}@{p.i}").Order());
        var before = GirlsOnBoard();
        if (seed is not null)
        {
            // Makes sure the seed still produces the case. If the shuffle or the roster order
            // changes, this fails and another seed has to be found, instead of the test passing
            // without a girl on tile 18.
            Assert.Contains($"{roster[1]}@{CardDeckManager.GIRL_TILE_INDEXES[2]}", before.Split(' '));
        }

        scene.Do(() => GirlsManager.AddCards(new Dictionary<string, int> { [roster[3]] = 2 }));
        // A bare timeout would say little, so it is turned into a failure that names the girls on
        // the board, the deck's slots and the errors nobody observed.
        try
        {
            scene.Host.RunUntil(() => panel.Tiles.Any(t => t.TileType == TileType.Girl && t.GirlType == roster[3]));
        }
        catch (TimeoutException)
        {
            Assert.Fail($"{roster[3]} never reached the board: {GirlsOnBoard()}; deck {string.Join(" ", CardDeckManager.CurrentData.Select(d => $"{d.GirlType}#{d.Index}"))}; errors {string.Join(" | ", scene.Host.UnobservedErrors.Select(e => e.Message))}");
        }

        var after = GirlsOnBoard();
        // Once each: a promotion and a deck change arrive together and must not both place her.
        Assert.Equal(3, after.Split(' ').Length);
        // Name and tile are compared together, so a girl who was moved fails here just like one
        // who vanished.
        Assert.All(before.Split(' '), g => Assert.Contains(g, after.Split(' ')));
        Assert.Contains(roster[3] + "@", after, StringComparison.Ordinal);
        if (shuffled)
        {
            return;
        }
        // On a dealt board her tile is known: slot 2 of the deck leads to tile 18.
        Assert.Contains($"{roster[3]}@{CardDeckManager.GIRL_TILE_INDEXES[2]}", after.Split(' '));
        // The board is saved without waiting, so the restart has to hold until the saves are out,
        // or it could load the board from before she joined.
        await scene.Host.RunAsync(() => GameManager.SavesSent);
        await using var again = await scene.RestartAsync();
        // The text is built again because GirlsOnBoard reads the panel of the first scene, which
        // has been replaced.
        Assert.Equal(after, string.Join(" ", again.Board.Panel.Tiles.Select((t, i) => (t, i)).Where(p => p.t.TileType == TileType.Girl).Select(p => $"{p.t.GirlType}@{p.i}").Order()));
    }

    [Fact]
    public async Task A_girls_tile_tapped_while_the_board_lays_her_anew_still_opens_her()
    {
        var roster = await RosterTypesAsync();
        await using var scene = await SeededAsync([Girl(roster[0])]);
        var panel = scene.Board.Panel;
        var home = CardDeckManager.GIRL_TILE_INDEXES[0];
        scene.Host.RunUntil(() => panel.Tiles[home].TileType == TileType.Girl && panel.Tiles[home].GirlType == roster[0]);
        var tapped = new List<string>();
        panel.OnTileClick += tapped.Add;

        // Her tile picture is held back, so the board's new lay-out waits on it with her tile still showing her.
        var picture = LiveServiceManager.Data.GirlData.GetSpritesById(roster[0])!.Tile;
        var held = new List<Action>();
        // The loader is a static field shared by the whole process, so the real one is kept for
        // the finally block to put back.
        var load = Velmo.Common.ConfigSpriteLoader._loadImage;
        Velmo.Common.ConfigSpriteLoader._loadImage = (image, done) =>
        {
            if (image == picture)
            {
                // The load is not even started; it is kept as an action that runs the real loader
                // when it is released.
                held.Add(() => load(image, done));
                return;
            }
            load(image, done);
        };
        try
        {
            Task? update = null;
            // The same girl is laid on the same tile, and the task is not awaited here because it
            // cannot end while her picture is held.
            scene.Do(() => update = panel.UpdateTiles([new GameGirlDynamicData { GirlType = roster[0], LVL = 1, TileNumber = home }]));
            scene.Host.RunUntil(() => held.Count > 0);
            // Proves that the tap below falls in the middle of the lay-out and not after it.
            Assert.False(update!.IsCompleted);

            scene.Host.Click(panel.Tiles[home].Node);

            Assert.Equal([roster[0]], tapped);
        }
        finally
        {
            // The real loader is restored first, even when a check has failed, and then the held
            // loads run, so the waiting lay-out can finish.
            Velmo.Common.ConfigSpriteLoader._loadImage = load;
            foreach (var release in held)
            {
                release();
            }
        }
    }

    [Fact]
    public async Task A_girl_with_12_of_10_cards_shows_a_full_bar_in_the_full_colour_and_12_of_10()
    {
        // A common girl's level 8 takes 10 cards (content/liveops/girl_levels.json).
        await using var scene = await SeededAsync([Girl(Roster[0], level: 7, cards: 12)]);
        var slot = scene.DeckPanel.Slots[0];
        Assert.Equal(10, GirlsManager.GetCardsCountToGirlUpdate(Roster[0]));
        // The label shows the true count, while the bar below stops at 1 instead of going on to
        // 1.2.
        Assert.Equal("12/10", slot._progressLabel!.Value);
        Assert.Equal(1f, slot._progressbarImage!.FillAmount);
        // Compared with the slot's own full colour, so the check holds whatever colour the layout
        // gives it.
        Assert.Equal(slot._progressFull, slot._progressbarImage.Color);
        Assert.Equal(slot._progressFull, slot._arrowImage!.Color);
        Assert.Equal("LEVEL 7", slot._levelLabel!.Value);
    }

    [Fact]
    public async Task A_closed_girl_the_player_level_has_not_reached_shows_when_she_is_available()
    {
        await using var scene = await StartAsync();
        // Picks the first girl who needs more fallen enemies than the player has, so the test does
        // not depend on a name or a number in the content.
        var later = GirlsManager.GirlsData.Girls.First(g => g.EnemyUnlock > GameManager.EnemiesDestroyed);
        var card = scene.DeckPanel.CardOf(later.GirlType)!;
        Assert.True(card.ShowsUnlock);
        Assert.Equal($"AVAILABLE FROM <color=#FFEB04FF>{later.EnemyUnlock}</color> LVL", card._unlockText!.Value);
        Assert.True(card.IsEmpty);
    }

    private static Task<Dictionary<string, int>> BackendSession_WaitFor(params (string ItemId, int Value)[] expected) =>
        Velmo.Game.Tests.Game.BackendSession.WaitForAsync(expected);

    /// <summary>The shipped roster's girl types in configuration order (content/liveops/girls.json).</summary>
    internal static readonly string[] Roster = ["Scarlett", "Posy", "Margo", "Odalys", "Cressida", "Tamsin", "Brielle", "Solenne", "Pippa", "Hattie", "Aurelie", "Maren", "Liora"];

    /// <summary>
    /// A girl's position in this list is also her number in the saved girl set, so the bit values
    /// in the tests above depend on its order.
    /// </summary>
    private static Task<string[]> RosterTypesAsync() => Task.FromResult(Roster);
}
