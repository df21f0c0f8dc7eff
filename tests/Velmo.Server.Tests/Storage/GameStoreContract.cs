/*
 * Checks ids, tokens, resources, girls, images, bans, resets and erasures through IGameStore
 * alone, so the same tests fit different engines. A derived class supplies OpenAsync;
 * InitializeAsync opens and initializes Store before a test, and DisposeAsync closes it
 * afterwards. Tests make players with Ids.IdOfAsync, write, and read back through the store. The
 * static helpers at the end build the inputs and turn results into values that compare by content.
 */
using Velmo.Server.Storage;

namespace Velmo.Server.Tests.Storage;

/// <summary>The behaviour every store must show; each store's test class runs all of it.</summary>
public abstract class GameStoreContract : IAsyncLifetime
{
    /// <summary>
    /// The token calls take the current time as an argument, so expiry is tested with fixed times
    /// and no waiting.
    /// </summary>
    private static readonly DateTimeOffset T0 = new(2025, 3, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Null until InitializeAsync has opened it. The setter lets a derived test put a reopened
    /// store here, and whichever instance it holds last is the one disposed.
    /// </summary>
    protected IGameStore Store { get; set; } = null!;

    /// <summary>Opens the store under test (a new one, or the same data again after <see cref="Store"/> was disposed).</summary>
    protected abstract Task<IGameStore> OpenAsync();

    /// <summary>
    /// xUnit makes a new instance of the class and calls this for each test, so OpenAsync must give
    /// a store without another test's data.
    /// </summary>
    public virtual async ValueTask InitializeAsync()
    {
        Store = await OpenAsync();
        await Store.InitializeAsync();
    }

    // A storage that is not there (a skipped engine) opened nothing.
    public virtual async ValueTask DisposeAsync()
    {
        if (Store is not null)
        {
            await Store.DisposeAsync();
        }
    }

    [Fact]
    public async Task An_id_is_found_only_once_made_and_asking_again_keeps_it()
    {
        Assert.Null(await Store.Ids.FindIdAsync("nobody-here"));
        var first = await Store.Ids.IdOfAsync("alice");
        var again = await Store.Ids.IdOfAsync("alice");
        // Login ids are compared exactly: a different case is a different player.
        var other = await Store.Ids.IdOfAsync("ALICE");
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        Assert.Equal(first, await Store.Ids.FindIdAsync("alice"));
    }

    [Fact]
    public async Task Token_names_its_player_until_it_expires()
    {
        var alice = await Store.Ids.IdOfAsync("alice");
        var bob = await Store.Ids.IdOfAsync("bob");
        await Store.AddTokenAsync(Hash(1), alice, T0.AddHours(1), T0);
        await Store.AddTokenAsync(Hash(2), bob, T0.AddHours(1), T0);

        // The token lasts until T0 + 1 h, so at 59 minutes it is still found with its expiry
        // unchanged.
        Assert.Equal(new TokenRecord(alice, T0.AddHours(1)), await Store.FindTokenAsync(Hash(1), T0.AddMinutes(59)));
        Assert.Equal(bob, (await Store.FindTokenAsync(Hash(2), T0))?.PlayerId);
        // The expiry moment itself is already too late: valid means now < expiry.
        Assert.Null((await Store.FindTokenAsync(Hash(1), T0.AddHours(1)))?.PlayerId);
        Assert.Null((await Store.FindTokenAsync(Hash(3), T0))?.PlayerId);
    }

    [Fact]
    public async Task A_new_token_drops_only_the_same_players_expired_tokens()
    {
        var alice = await Store.Ids.IdOfAsync("alice");
        var bob = await Store.Ids.IdOfAsync("bob");
        await Store.AddTokenAsync(Hash(1), alice, T0.AddHours(1), T0);
        await Store.AddTokenAsync(Hash(2), alice, T0.AddHours(5), T0);
        await Store.AddTokenAsync(Hash(3), bob, T0.AddHours(1), T0);

        // The clock is now T0 + 2 h. Alice's token 1 ended at T0 + 1 h and is dropped; her token 2
        // runs to T0 + 5 h and stays. Bob's token 3 has expired as well but must survive, because
        // the clean-up covers only the player who gets the new token.
        await Store.AddTokenAsync(Hash(4), alice, T0.AddHours(26), T0.AddHours(2));

        // Asked with an earlier clock, a token that was dropped is no longer there at all.
        Assert.Null((await Store.FindTokenAsync(Hash(1), T0))?.PlayerId);
        // T0 lies before these tokens' expiry, so they are found if they are still stored, even
        // bob's, which had expired by T0 + 2 h.
        Assert.Equal(alice, (await Store.FindTokenAsync(Hash(2), T0))?.PlayerId);
        Assert.Equal(bob, (await Store.FindTokenAsync(Hash(3), T0))?.PlayerId);
        Assert.Equal(alice, (await Store.FindTokenAsync(Hash(4), T0.AddHours(2)))?.PlayerId);
    }

    [Fact]
    public async Task Resource_update_changes_only_the_listed_items()
    {
        var player = await Store.Ids.IdOfAsync("alice");
        await Store.UpdateResourcesAsync(player, [new("tile", 7), new("tutorial", 1), new("heals", 40)]);
        // The second update overwrites tutorial (1 to 2) and adds banner; tile and heals are not
        // listed and keep their values. Values are set, not added, and may be negative.
        await Store.UpdateResourcesAsync(player, [new("tutorial", 2), new("banner", -5)]);

        Assert.Equal(
            [("banner", -5), ("heals", 40), ("tile", 7), ("tutorial", 2)],
            Pairs(await Store.GetResourcesAsync(player)));
    }

    [Fact]
    public async Task Resources_keep_full_int32_range_exact_ids_and_last_of_repeated_ids()
    {
        var player = await Store.Ids.IdOfAsync("alice");
        // "tile" comes twice, first 2 and then 9, and the later value must win. "Tile" is another
        // item, so a store that ignores case would merge them and fail.
        await Store.UpdateResourcesAsync(player,
        [
            new("min", int.MinValue), new("max", int.MaxValue), new("Tile", 1), new("tile", 2),
            new("évènement_points", 3), new("tile", 9),
        ]);

        // Ordered by ordinal comparison: upper case before lower case, non-ASCII last.
        Assert.Equal(
            [("Tile", 1), ("max", int.MaxValue), ("min", int.MinValue), ("tile", 9), ("évènement_points", 3)],
            Pairs(await Store.GetResourcesAsync(player)));
    }

    [Fact]
    public async Task A_long_update_lands_whole()
    {
        var player = await Store.Ids.IdOfAsync("alice");
        // As many items as a player may hold: several statements' worth for the stores that split long lists.
        var items = Enumerable.Range(0, StoreLimits.MAX_RESOURCE_ITEMS).Select(i => new StoredResource($"item{i:D4}", i)).ToList();
        await Store.UpdateResourcesAsync(player, items);
        Assert.Equal(Pairs(items), Pairs(await Store.GetResourcesAsync(player)));

        // One more item is refused whole and changes nothing.
        await Assert.ThrowsAsync<StoreLimitException>(() => Store.UpdateResourcesAsync(player, [new("item0000", -1), new("extra", 1)]));
        // item0000 still reads 0 and not -1, although changing it alone would have been within the
        // limit.
        Assert.Equal(Pairs(items), Pairs(await Store.GetResourcesAsync(player)));
    }

    [Fact]
    public async Task Girl_record_is_replaced_whole_and_other_girls_stay()
    {
        var player = await Store.Ids.IdOfAsync("alice");
        await Store.UpdateGirlsAsync(player,
        [
            Girl("ann", 3, dialogues: [Dialogue(1, (2, 1), (5, 0)), Dialogue(2, (1, 1))]),
            Girl("bea", 1),
        ]);
        // Ann's dialogues 1 and 2 must go, since the new record holds only dialogue 3. Bea is not
        // in the list and stays as she was.
        await Store.UpdateGirlsAsync(player, [Girl("ann", 4, dialogues: [Dialogue(3, (7, 2))])]);

        var girls = await Store.GetGirlsAsync(player);
        Assert.Equal(["ann", "bea"], girls.Select(g => g.Type));
        Assert.Equal(Describe(Girl("ann", 4, dialogues: [Dialogue(3, (7, 2))])), Describe(girls[0]));
        Assert.Equal(Describe(Girl("bea", 1)), Describe(girls[1]));
    }

    [Fact]
    public async Task Girl_fields_keep_the_int16_range_and_types_differing_in_case_are_different_girls()
    {
        var player = await Store.Ids.IdOfAsync("alice");
        // Both ends of the int16 range appear in the girl, the dialogue and the answer, so a
        // narrower or unsigned column would show.
        var extreme = new StoredGirl
        {
            Type = "Ann",
            Level = short.MaxValue,
            CardsCount = short.MinValue,
            DialogueNumber = -1,
            DialogueStep = 0,
            Dialogues = [Dialogue(short.MinValue, (short.MaxValue, short.MinValue))],
        };
        // Of the two "ann" records the later one, level 5, is kept. "Ann" is a girl of her own and
        // comes first in ordinal order.
        await Store.UpdateGirlsAsync(player, [extreme, Girl("ann", 2), Girl("ann", 5)]);

        var girls = await Store.GetGirlsAsync(player);
        Assert.Equal([Describe(extreme), Describe(Girl("ann", 5))], girls.Select(Describe));
    }

    [Fact]
    public async Task Image_list_is_replaced_whole_in_the_order_given()
    {
        var player = await Store.Ids.IdOfAsync("alice");
        // The list is neither sorted nor made unique: "ann.1" must come back twice, after "bea.1".
        await Store.SetGirlImagesAsync(player, ["ann.3", "bea.1", "ann.1", "ann.1"]);
        Assert.Equal(["ann.3", "bea.1", "ann.1", "ann.1"], await Store.GetGirlImagesAsync(player));

        await Store.SetGirlImagesAsync(player, ["cid.2"]);
        Assert.Equal(["cid.2"], await Store.GetGirlImagesAsync(player));

        // An empty list clears the images; it does not mean "no change".
        await Store.SetGirlImagesAsync(player, []);
        Assert.Empty(await Store.GetGirlImagesAsync(player));
    }

    [Fact]
    public async Task Reset_deletes_only_that_players_data_and_revokes_its_tokens()
    {
        var alice = await Store.Ids.IdOfAsync("alice");
        var bob = await Store.Ids.IdOfAsync("bob");
        await SaveSomethingAsync(alice, bob);
        await Store.AddTokenAsync(Hash(1), alice, T0.AddHours(1), T0);

        // A reset empties the profile but keeps the login id and its number, unlike
        // ErasePlayerAsync.
        await Store.ResetPlayerAsync(alice);

        Assert.Empty(await Store.GetResourcesAsync(alice));
        Assert.Empty(await Store.GetGirlsAsync(alice));
        Assert.Empty(await Store.GetGirlImagesAsync(alice));
        Assert.Equal(alice, await Store.Ids.FindIdAsync("alice"));
        // The old profile's token opens nothing any more; the player logs in again.
        Assert.Null(await Store.FindTokenAsync(Hash(1), T0));
        // The tile value is bob's own id, so rows mixed up between the players would show.
        Assert.Equal([("tile", bob)], Pairs(await Store.GetResourcesAsync(bob)));
        Assert.Single(await Store.GetGirlsAsync(bob));
        Assert.Equal(["ann.1"], await Store.GetGirlImagesAsync(bob));
    }

    // A resource, a girl and an image list for each player.
    private async Task SaveSomethingAsync(params int[] players)
    {
        foreach (var player in players)
        {
            await Store.UpdateResourcesAsync(player, [new("tile", player)]);
            await Store.UpdateGirlsAsync(player, [Girl("ann", 2)]);
            await Store.SetGirlImagesAsync(player, ["ann.1"]);
        }
    }

    [Fact]
    public async Task A_ban_marks_every_token_of_that_player_until_it_is_lifted()
    {
        var alice = await Store.Ids.IdOfAsync("alice");
        var bob = await Store.Ids.IdOfAsync("bob");
        await Store.AddTokenAsync(Hash(1), alice, T0.AddHours(1), T0);
        await Store.AddTokenAsync(Hash(2), alice, T0.AddHours(1), T0);
        await Store.AddTokenAsync(Hash(3), bob, T0.AddHours(1), T0);

        await Store.SetBannedAsync(alice, true, T0);
        // Banning a banned player again must succeed and change nothing.
        await Store.SetBannedAsync(alice, true, T0);
        // A banned player's token is still found with its player and expiry, so a caller must
        // check Banned and not only for null.
        Assert.Equal(new TokenRecord(alice, T0.AddHours(1), Banned: true), await Store.FindTokenAsync(Hash(1), T0));
        Assert.True((await Store.FindTokenAsync(Hash(2), T0))!.Banned);
        Assert.False((await Store.FindTokenAsync(Hash(3), T0))!.Banned);

        // Lifting the ban makes the same tokens good again; none was deleted.
        await Store.SetBannedAsync(alice, false, T0);
        Assert.Equal(new TokenRecord(alice, T0.AddHours(1)), await Store.FindTokenAsync(Hash(1), T0));
    }

    [Fact]
    public async Task An_erasure_deletes_the_player_with_every_token_and_a_ban_and_leaves_others_whole()
    {
        var alice = await Store.Ids.IdOfAsync("alice");
        var bob = await Store.Ids.IdOfAsync("bob");
        await SaveSomethingAsync(alice, bob);
        foreach (var player in new[] { alice, bob })
        {
            // The player's id is the seed, which keeps the hashes apart as long as the two ids
            // don't differ by a multiple of 256.
            await Store.AddTokenAsync(Hash((byte)player), player, T0.AddHours(1), T0);
        }
        // The ban comes first so that the erasure has to cope with a banned player too.
        await Store.SetBannedAsync(alice, true, T0);

        await Store.ErasePlayerAsync(alice);

        Assert.Null(await Store.Ids.FindIdAsync("alice"));
        Assert.Null(await Store.FindTokenAsync(Hash((byte)alice), T0));
        // The login id starts afresh under a new id, with nothing of the old one.
        var again = await Store.Ids.IdOfAsync("alice");
        // The old number must not be given out again, or data still stored under it would pass to
        // the new player.
        Assert.NotEqual(alice, again);
        Assert.Empty(await Store.GetResourcesAsync(again));
        Assert.Equal(bob, (await Store.FindTokenAsync(Hash((byte)bob), T0))?.PlayerId);
        Assert.Equal([("tile", bob)], Pairs(await Store.GetResourcesAsync(bob)));
        Assert.Equal(["ann.1"], await Store.GetGirlImagesAsync(bob));
    }

    [Fact]
    public async Task Concurrent_writes_all_land_and_a_failing_write_does_not_take_others_with_it()
    {
        var players = new List<int>();
        for (var i = 0; i < 40; i++)
        {
            players.Add(await Store.Ids.IdOfAsync($"p{i}"));
        }
        // Must be an id that no player has, because the failing writes rely on it.
        const int unknownPlayer = 999_999;

        // ToList starts the writes at once without awaiting them, so the 40 good ones and the 5
        // failing ones can overlap, and a store that groups writes may put them together.
        var writes = players.Select(p => Store.UpdateResourcesAsync(p, [new("tile", p), new("steps", 3)])).ToList();
        var failing = Enumerable.Range(0, 5).Select(_ => Store.UpdateResourcesAsync(unknownPlayer, [new("tile", 1)])).ToList();

        // Throws if any good write failed, for example because it shared a transaction with a bad
        // one.
        await Task.WhenAll(writes);
        foreach (var write in failing)
        {
            // Each bad write must report its own failure. The exception type may differ between
            // stores, so any is accepted.
            await Assert.ThrowsAnyAsync<Exception>(() => write);
        }
        foreach (var p in players)
        {
            Assert.Equal([("steps", 3), ("tile", p)], Pairs(await Store.GetResourcesAsync(p)));
        }
    }

    /// <summary>
    /// Hash(1) is 32 bytes of value 1: equal seeds give equal content in a new array, so a store
    /// has to compare bytes and not references.
    /// </summary>
    protected static byte[] Hash(byte seed) => Enumerable.Repeat(seed, 32).ToArray();

    /// <summary>
    /// Tuples compare by value, and the order is kept, so the tests check the store's sorting as
    /// well.
    /// </summary>
    protected static List<(string, int)> Pairs(IEnumerable<StoredResource> items) => items.Select(r => (r.ItemId, r.Value)).ToList();

    /// <summary>
    /// The other fields follow from the level, so that swapped columns show: Girl("ann", 3) has 6
    /// cards, dialogue number 4 and step 3. A level above 16383 would not fit once doubled.
    /// </summary>
    protected static StoredGirl Girl(string type, short level, List<StoredDialogue>? dialogues = null) => new()
    {
        Type = type,
        Level = level,
        CardsCount = (short)(level * 2),
        DialogueNumber = (short)(level + 1),
        DialogueStep = 3,
        Dialogues = dialogues ?? [],
    };

    /// <summary>
    /// Each pair is an answer's number and the chosen option: Dialogue(1, (2, 1), (5, 0)) has
    /// option 1 for answer 2 and option 0 for answer 5.
    /// </summary>
    protected static StoredDialogue Dialogue(short number, params (short Number, short Option)[] answers) => new()
    {
        Number = number,
        Answers = answers.Select(a => new StoredAnswer(a.Number, a.Option)).ToList(),
    };

    /// <summary>
    /// Lists compare by reference, so girls are compared as text with their dialogues and answers
    /// in order. Girl("ann", 4) with Dialogue(3, (7, 2)) gives "ann L4 C8 D5/3 3:7=2". A new field
    /// of StoredGirl goes unchecked until it is added here.
    /// </summary>
    protected static string Describe(StoredGirl g) =>
        $"{g.Type} L{g.Level} C{g.CardsCount} D{g.DialogueNumber}/{g.DialogueStep} " +
        string.Join(";", g.Dialogues.Select(d => d.Number + ":" + string.Join(",", d.Answers.Select(a => $"{a.Number}={a.Option}"))));
}
