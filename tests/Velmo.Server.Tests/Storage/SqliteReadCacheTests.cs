/*
 * Tests that the SQLite store's cached reads match what the database would answer. Most tests go
 * through a real store, then dispose it and open another on the same file, whose first read cannot
 * come from the old cache. The last one drives ResourceReadCache directly, to fix the order of a
 * race that a real store would hit only by chance. Tests that close _store assign a new one, which
 * DisposeAsync then closes.
 */
using Velmo.Server.Storage;
using Velmo.Server.Tests.Support;

namespace Velmo.Server.Tests.Storage;

/// <summary>The SQLite store's cached resource reads: never older than an acknowledged write, in the database's order, one server per file.</summary>
public sealed class SqliteReadCacheTests : IAsyncLifetime
{
    private readonly TempDirectory _directory = new();
    private SqlGameStore _store = null!;

    private string DatabasePath => _directory.File("velmo.db");

    public async ValueTask InitializeAsync()
    {
        _store = SqlGameStore.Sqlite(DatabasePath);
        await _store.InitializeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await _store.DisposeAsync();
        _directory.Dispose();
    }

    [Fact]
    public async Task Reads_racing_writes_always_see_every_acknowledged_write()
    {
        var player = await _store.Ids.IdOfAsync("alice");
        var writers = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
        {
            for (var n = 1; n <= 150; n++)
            {
                // One writer alone writes each item{w}, so its next read must return exactly n.
                // All eight write "shared", so its value is not predictable and is not checked.
                await _store.UpdateResourcesAsync(player, [new StoredResource($"item{w}", n), new StoredResource("shared", n)]);
                var seen = (await _store.GetResourcesAsync(player)).Single(r => r.ItemId == $"item{w}").Value;
                Assert.Equal(n, seen);
            }
        }));
        // These reads keep trying to fill the cache while writes commit, which is when a stale
        // fill could slip in.
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            for (var i = 0; i < 300; i++)
            {
                await _store.GetResourcesAsync(player);
            }
        }));
        await Task.WhenAll(writers.Concat(readers));
        // Eight items of the writers' own plus "shared" make nine.
        Assert.Equal(9, (await _store.GetResourcesAsync(player)).Count);
        await _store.ResetPlayerAsync(player);
        Assert.Empty(await _store.GetResourcesAsync(player));
        await _store.UpdateResourcesAsync(player, [new StoredResource("tile", 2)]);

        var cached = Pairs(await _store.GetResourcesAsync(player));
        await _store.DisposeAsync();
        _store = SqlGameStore.Sqlite(DatabasePath);
        await _store.InitializeAsync();
        Assert.Equal(Pairs(await _store.GetResourcesAsync(player)), cached);
    }

    [Fact]
    public async Task A_cached_answer_keeps_the_databases_order()
    {
        var player = await _store.Ids.IdOfAsync("alice");
        // The ids tell sort orders apart. By UTF-8 bytes U+FFFD (EF BF BD) comes before the emoji
        // (F0 9F 98 80), but by UTF-16 units the emoji's surrogate D83D would come first. "B"
        // before "b" rules out ignoring case.
        await _store.UpdateResourcesAsync(player, [new("b", 1), new("\uFFFD", 2), new("😀", 3), new("B", 4)]);
        var fromDatabase = Pairs(await _store.GetResourcesAsync(player));

        // Both new ids belong in the middle of the list: "a" between "B" and "b", U+E000 just
        // before U+FFFD. Appending them to the cached answer would fail the comparison below.
        await _store.UpdateResourcesAsync(player, [new("a", 5), new("\uE000", 6)]);
        var cached = Pairs(await _store.GetResourcesAsync(player));
        await _store.DisposeAsync();
        _store = SqlGameStore.Sqlite(DatabasePath);
        await _store.InitializeAsync();

        Assert.Equal([("B", 4), ("b", 1), ("\uFFFD", 2), ("😀", 3)], fromDatabase);
        Assert.Equal(Pairs(await _store.GetResourcesAsync(player)), cached);
    }

    [Fact]
    public async Task A_second_store_on_the_same_file_is_refused_until_the_first_closes()
    {
        var second = SqlGameStore.Sqlite(DatabasePath);
        // The refusal comes from InitializeAsync; creating the second store succeeds.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => second.InitializeAsync());
        Assert.Contains("another server", error.Message, StringComparison.Ordinal);
        await second.DisposeAsync();

        await _store.DisposeAsync();
        _store = SqlGameStore.Sqlite(DatabasePath);
        await _store.InitializeAsync();
    }

    [Fact]
    public void A_read_that_raced_a_commit_does_not_fill_the_cache_with_what_it_read_before()
    {
        var cache = new ResourceReadCache(10);
        // A miss returns null and hands out a stamp, which the later Fill must present.
        Assert.Null(cache.TryGet(1, out var stamp));

        // The commit lands (and is applied) while the read was still working on the older state.
        cache.ApplyUpdate(1, [new StoredResource("tile", 2)]);
        // The update made the stamp out of date, so this fill is dropped and the next lookup
        // misses again, with a new stamp.
        cache.Fill(1, stamp, [new StoredResource("tile", 1)]);
        Assert.Null(cache.TryGet(1, out stamp));

        cache.Fill(1, stamp, [new StoredResource("tile", 2)]);
        // With the entry filled, an update merges into it in order, so "heals" lands before
        // "tile".
        cache.ApplyUpdate(1, [new StoredResource("heals", 5)]);
        Assert.Equal([("heals", 5), ("tile", 2)], Pairs(cache.TryGet(1, out _)!));
        cache.ApplyReset(1);
        // After a reset the player is cached as having nothing: an empty list, not the null of a
        // miss.
        Assert.Empty(cache.TryGet(1, out _)!);
    }

    private static List<(string, int)> Pairs(IReadOnlyList<StoredResource> items) => [.. items.Select(r => (r.ItemId, r.Value))];
}
