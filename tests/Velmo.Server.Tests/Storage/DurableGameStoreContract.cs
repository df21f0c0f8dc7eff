/*
 * Adds reopening and schema version checks to the common store contract. Both tests dispose the
 * store from the base class's InitializeAsync, open the same data again through OpenAsync and
 * leave a new instance in Store, which the base class disposes at the end.
 */
using Velmo.Server.Storage;

namespace Velmo.Server.Tests.Storage;

/// <summary>What a store that keeps data on disk must show beyond the common contract.</summary>
public abstract class DurableGameStoreContract : GameStoreContract
{
    /// <summary>Marks the stored schema as written by a newer server version.</summary>
    protected abstract Task MarkSchemaNewerAsync();

    [Fact]
    public async Task Data_survives_closing_and_reopening_the_store()
    {
        var player = await Store.Ids.IdOfAsync("alice");
        await Store.UpdateResourcesAsync(player, [new("tile", 12)]);
        await Store.UpdateGirlsAsync(player, [Girl("ann", 3, [Dialogue(1, (4, 1))])]);
        await Store.SetGirlImagesAsync(player, ["ann.1", "ann.2"]);
        await Store.AddTokenAsync(Hash(9), player, DateTimeOffset.UtcNow.AddHours(1), DateTimeOffset.UtcNow);
        // Closing first means that what is read below can't come from the first instance's memory.
        await Store.DisposeAsync();

        var reopened = await OpenAsync();
        await using (reopened)
        {
            // Starting again on an existing schema must keep it and its data.
            await reopened.InitializeAsync();
            // FindIdAsync makes no id, so a match proves that the stored one was read.
            Assert.Equal(player, await reopened.Ids.FindIdAsync("alice"));
            Assert.Equal([("tile", 12)], Pairs(await reopened.GetResourcesAsync(player)));
            Assert.Equal(Describe(Girl("ann", 3, [Dialogue(1, (4, 1))])), Describe(Assert.Single(await reopened.GetGirlsAsync(player))));
            Assert.Equal(["ann.1", "ann.2"], await reopened.GetGirlImagesAsync(player));
            Assert.Equal(player, (await reopened.FindTokenAsync(Hash(9), DateTimeOffset.UtcNow))?.PlayerId);
        }
        // The first store is disposed and the reopened one too, so Store gets a live instance for
        // the clean-up.
        Store = await OpenAsync();
        await Store.InitializeAsync();
    }

    [Fact]
    public async Task A_schema_from_a_newer_server_is_refused()
    {
        await MarkSchemaNewerAsync();
        await Store.DisposeAsync();

        // Opening must still succeed; the refusal comes from InitializeAsync, before the store is
        // used.
        Store = await OpenAsync();
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => Store.InitializeAsync());
        Assert.Contains("schema version", error.Message, StringComparison.Ordinal);
    }
}
