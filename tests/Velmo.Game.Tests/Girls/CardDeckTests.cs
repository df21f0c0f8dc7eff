/*
 * Checks how CardDeckManager turns two saved integers into a deck and back. In deckFilling bit n
 * says that slot n is filled, and in deckGirl bit n says that the girl at position n of the
 * configured types is in the deck. The two sets do not record who stands where, so a load pairs
 * the lowest slot with the lowest girl number, and so on upwards. Each test logs in a new player,
 * stores or changes the sets through the real backend, and calls Init to see the resulting deck;
 * static state is reset before and after.
 */
using Velmo.Backend;
using Velmo.Game.Tests.Backend;
using Velmo.Game.Tests.Game;
using Velmo.GirlModule;
using Velmo.GirlModule.CardDeckModule;

namespace Velmo.Game.Tests.Girls;

/// <summary>The deck's two saved bit sets through the real backend.</summary>
[Collection(BackendManagerCollection.Name)]
public sealed class CardDeckTests : IClassFixture<BackendServer>, IAsyncLifetime
{
    /// <summary>
    /// The position in this list is the girl number that the saved bits use: Ann is 0, Cleo 2, Hana
    /// 7 and Jo 9.
    /// </summary>
    private static readonly string[] Types = ["Ann", "Bea", "Cleo", "Dora", "Eve", "Fay", "Gia", "Hana", "Iris", "Jo"];

    private readonly BackendServer _backend;

    public CardDeckTests(BackendServer backend) => _backend = backend;

    public async ValueTask InitializeAsync()
    {
        CardDeckManager.Reset();
        await BackendSession.LoginNewPlayerAsync(_backend);
    }

    public ValueTask DisposeAsync()
    {
        CardDeckManager.Reset();
        BackendManager.Reset();
        return ValueTask.CompletedTask;
    }

    /// <summary>Records in record order; the given girls are open (one card each).</summary>
    private static List<GirlDynamicData> Records(params string[] open) =>
        [.. Types.Select(t => new GirlDynamicData(t) { CardsCount = open.Contains(t) ? 1 : 0 })];

    /// <summary>
    /// Keeps the order of CurrentData, so the comparisons check the order of the entries as well as
    /// their slots.
    /// </summary>
    private static (string, int)[] Deck() => [.. CardDeckManager.CurrentData.Select(d => (d.GirlType, d.Index))];

    [Fact]
    public async Task Without_a_saved_deck_the_open_girls_fill_the_first_slots_in_record_order_and_nothing_is_saved()
    {
        // The open girls are named out of order here, but Records lays them out in the order of
        // Types, and that order decides the slots.
        await CardDeckManager.Init(Types, Records("Eve", "Bea", "Iris", "Cleo", "Ann"));

        Assert.Equal([("Ann", 0), ("Bea", 1), ("Cleo", 2), ("Eve", 3), ("Iris", 4)], Deck());
        // Waiting for the sends first gives the check below its meaning: a save still on its way
        // would otherwise be missed.
        await CardDeckManager.SavesSent;
        Assert.DoesNotContain("deckFilling", (await BackendSession.ResourcesAsync()).Keys);
    }

    [Fact]
    public async Task Without_a_saved_deck_at_most_eight_girls_are_placed_and_a_level_counts_as_open()
    {
        var records = Records(Types);
        records[9] = new GirlDynamicData("Jo") { LVL = 2 };

        await CardDeckManager.Init(Types, records);

        // All ten girls are open, yet the deck stops after slot 7: Ann to Hana are placed, Iris
        // and Jo are not.
        Assert.Equal(Types.Take(8).Select((t, i) => (t, i)), Deck());
    }

    [Fact]
    public async Task Saved_slots_take_the_saved_girls_pairwise_in_ascending_order()
    {
        // Slots 0, 5 and 9 meet girl numbers 2 and 7: Cleo goes to slot 0, Hana to slot 5, and
        // slot 9 stays empty because no number is left for it.
        await BackendSession.StoreAsync(("deckFilling", 1 << 0 | 1 << 5 | 1 << 9), ("deckGirl", 1 << 2 | 1 << 7));

        await CardDeckManager.Init(Types, Records());

        Assert.Equal([("Cleo", 0), ("Hana", 5)], Deck());
    }

    [Fact]
    public async Task A_saved_girl_number_the_configuration_no_longer_has_leaves_its_slot_empty_and_is_logged()
    {
        // Number 31 is the sign bit, so the stored integer is negative and still has to be read as
        // a set of bits. Numbers 20 and 31 lie beyond the ten types but use up slots 1 and 2.
        await BackendSession.StoreAsync(("deckFilling", 0b111), ("deckGirl", 1 << 1 | 1 << 20 | 1 << 31));
        using var log = new LogRecorder();

        await CardDeckManager.Init(Types, Records());

        Assert.Equal([("Bea", 0)], Deck());
        Assert.Contains(log.Warnings, w => w.Contains("Saved deck girl number 20 names no configured girl; slot 1 stays empty", StringComparison.Ordinal));
        Assert.Contains(log.Warnings, w => w.Contains("Saved deck girl number 31 names no configured girl; slot 2 stays empty", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_girl_number_of_a_configured_girl_without_a_type_leaves_its_slot_empty_and_the_later_numbers_stand()
    {
        // The null entry keeps its place in the numbering, so Cleo remains number 2. Skipping it
        // would move her to 1 and give old saves other girls.
        string?[] types = ["Ann", null, "Cleo"];
        await BackendSession.StoreAsync(("deckFilling", 0b11), ("deckGirl", 1 << 1 | 1 << 2));
        using var log = new LogRecorder();

        await CardDeckManager.Init(types, Records());

        Assert.Equal([("Cleo", 1)], Deck());
        Assert.Contains(log.Warnings, w => w.Contains("Saved deck girl number 1 names no configured girl; slot 0 stays empty", StringComparison.Ordinal));
        // Saving uses the same numbering as loading: Cleo is written as bit 2, with the gap still
        // counted.
        CardDeckManager.UpdateData([new("Cleo", 3)]);
        await BackendSession.WaitForAsync(("deckFilling", 1 << 3), ("deckGirl", 1 << 2));
    }

    [Fact]
    public async Task A_changed_deck_saves_its_slots_and_girl_numbers_and_a_new_start_pairs_them_in_ascending_order()
    {
        await CardDeckManager.Init(Types, Records("Ann"));
        var deck = new List<CardDeckData> { new("Dora", 4), new("Ann", 11), new("Nobody", 7) };

        CardDeckManager.UpdateData(deck);

        // The manager keeps the caller's list itself, so a later change to that list also changes
        // the current deck.
        Assert.Same(deck, CardDeckManager.CurrentData);
        // Nobody has no number among the types, so slot 7 is saved as filled while only Dora (3)
        // and Ann (0) appear in the girl set.
        await BackendSession.WaitForAsync(("deckFilling", 1 << 4 | 1 << 7 | 1 << 11), ("deckGirl", 1 << 3 | 1 << 0));
        CardDeckManager.Reset();
        await CardDeckManager.Init(Types, Records("Ann"));
        // The load pairs slots 4, 7 and 11 with numbers 0 and 3. Ann therefore moves to slot 4 and
        // Dora to slot 7, and slot 11 gets nobody.
        Assert.Equal([("Ann", 4), ("Dora", 7)], Deck());
    }

    [Fact]
    public async Task An_emptied_deck_saves_two_empty_sets_and_stays_empty()
    {
        await BackendSession.StoreAsync(("deckFilling", 0b11), ("deckGirl", 0b11));
        await CardDeckManager.Init(Types, Records("Ann", "Bea"));

        CardDeckManager.UpdateData([]);

        // A stored zero differs from a missing entry: missing lets the open girls fill the deck,
        // zero means the player emptied it. Ann and Bea are open at the second Init and still stay
        // out.
        await BackendSession.WaitForAsync(("deckFilling", 0), ("deckGirl", 0));
        CardDeckManager.Reset();
        await CardDeckManager.Init(Types, Records("Ann", "Bea"));
        Assert.Empty(CardDeckManager.CurrentData);
    }

    [Fact]
    public async Task A_load_answered_without_success_asks_again_until_it_succeeds_with_growing_pauses_and_shows_the_error_once()
    {
        // So many doublings without a limit would give a pause longer than a TimeSpan can hold, so
        // the last pause below also shows that the limit still works late in the row.
        const int refusals = 130;
        var refusing = new RefusingResources(refusals);
        var kinds = new List<Velmo.Base.ExceptionType>();
        BackendManager.Reset();
        BackendManager.MessageHandler = () => refusing;
        BackendManager.Init(await _backend.NewPlayerAsync(), _backend.ApiBaseUrl);
        await BackendManager.Autorization();
        await BackendSession.StoreAsync(("deckFilling", 0b1), ("deckGirl", 1 << 3));
        BackendManager.OnException += kinds.Add;
        // The login and the store above go through the same handler and may have used up some
        // refusals, so the count is set anew to make the numbers below belong to GetDeckData
        // alone.
        refusing.Left = refusals;
        var pauses = new List<TimeSpan>();
        // The pause is recorded and ends at once, so the 130 waits take no real time.
        var helper = new CardDeckApiHelper { Pause = pause => { pauses.Add(pause); return Task.CompletedTask; } };

        var (cells, girls, missing) = await helper.GetDeckData();

        Assert.Equal([0], cells);
        Assert.Equal([3], girls);
        Assert.False(missing);
        Assert.Equal(0, refusing.Left);
        Assert.Equal(refusals, pauses.Count);
        // Each pause is twice the one before, from half a second to 16; the next would be 32 and
        // is held at 30.
        Assert.Equal([0.5, 1, 2, 4, 8, 16, 30, 30], pauses.Take(8).Select(p => p.TotalSeconds));
        Assert.Equal(30, pauses[^1].TotalSeconds);
        Assert.Single(kinds);
    }

    /// <summary>Answers the resource reads with a status that is not a success while <see cref="Left"/> is above zero.</summary>
    private sealed class RefusingResources(int left) : DelegatingHandler(new SocketsHttpHandler())
    {
        public int Left { get; set; } = left;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Only the resource read is refused; logins and writes pass on to the real server.
            if (Left > 0 && request.RequestUri!.AbsolutePath.EndsWith("/GetUserResources", StringComparison.Ordinal))
            {
                Left--;
                // 304 is an answer without success that HttpClient does not turn into an
                // exception, so the helper has to look at the status itself.
                return Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.NotModified));
            }
            return base.SendAsync(request, cancellationToken);
        }
    }

    [Fact]
    public void The_board_gets_each_slots_tile_in_deck_order()
    {
        // Index changes its meaning here, from deck slot to board tile: slot 0 becomes tile 9,
        // slot 3 tile 0 and slot 11 tile 21. Slot 12 is past the twelve entries of the table, so
        // Dora is dropped.
        var tiles = CardDeckManager.ToTileIndex([new("Ann", 0), new("Bea", 3), new("Cleo", 11), new("Dora", 12)]);

        Assert.Equal([("Ann", 9), ("Bea", 0), ("Cleo", 21)], tiles.Select(d => (d.GirlType, d.Index)));
        Assert.Equal([9, 27, 18, 0, 3, 33, 12, 24, 6, 30, 15, 21], CardDeckManager.GIRL_TILE_INDEXES);
    }
}
