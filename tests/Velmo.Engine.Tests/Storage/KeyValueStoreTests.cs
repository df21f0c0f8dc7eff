/*
 * Exercises the key-value store against real files in a temporary folder: persistence, write
 * batching, failed writes, damaged files and deletion. A test changes one store and then opens a
 * second one on the same path, because that shows what reached the disk rather than what the first
 * holds in memory. FaultyStoreFileSystem stands between store and disk where a test has to count
 * writes or make one fail. The test framework builds a new instance of the class for each test, so
 * each starts with its own folder, which Dispose removes.
 */
using Velmo.Engine.Diagnostics;
using Velmo.Engine.Storage;
using Velmo.Engine.Tests.Assets;
using Velmo.Engine.Tests.Core;

namespace Velmo.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TempFolder _data = new();

    private string StorePath => Path.Combine(_data.Path, KeyValueStore.FileName);

    private GameEngine NewEngine() => new(new EngineOptions { DataDirectory = _data.Path, ContentRoot = _data.Path });

    [Fact]
    public void Values_survive_a_reopen_and_keep_their_kind()
    {
        using (var engine = NewEngine())
        {
            engine.Storage.SetInt("Velmo.Sound", 0);
            engine.Storage.SetString("liveops.player", "p-42 \"quoted\" ünïcode");
            engine.Storage.SetInt("negative", int.MinValue);
            // One frame is enough to flush the pending changes, which the next two assertions
            // confirm before another value is set.
            engine.Step();
            Assert.True(File.Exists(StorePath));
            Assert.False(engine.Storage.IsDirty);
            // Written when the engine is disposed, without another frame.
            engine.Storage.SetInt("late", 7);
        }

        // Opened after the using block has disposed the engine, so the value set last must already
        // be in the file.
        var reopened = new KeyValueStore(StorePath);
        Assert.Equal(0, reopened.GetInt("Velmo.Sound", 1));
        Assert.Equal("p-42 \"quoted\" ünïcode", reopened.GetString("liveops.player"));
        Assert.Equal(int.MinValue, reopened.GetInt("negative"));
        Assert.Equal(7, reopened.GetInt("late"));
        // A key read as the other kind gives the default.
        Assert.Equal(5, reopened.GetInt("liveops.player", 5));
        Assert.Equal("none", reopened.GetString("Velmo.Sound", "none"));
        Assert.False(reopened.HasKey("absent"));
        Assert.Equal(-1, reopened.GetInt("absent", -1));
        Assert.False(File.Exists(StorePath + ".tmp"));
    }

    [Fact]
    public void Changes_are_written_at_most_once_per_frame()
    {
        var files = new FaultyStoreFileSystem();
        var store = new KeyValueStore(StorePath, files);
        for (var i = 0; i < 50; i++)
        {
            store.SetInt("counter", i);
        }
        // Fifty changes collapse into one write, and the second call finds nothing pending.
        store.SaveIfDirty();
        store.SaveIfDirty();
        Assert.Equal(1, files.Writes);

        // 49 is the value the loop left behind, so setting it again must not mark the store as
        // changed.
        store.SetInt("counter", 49);
        store.SaveIfDirty();
        Assert.Equal(1, files.Writes);
    }

    [Theory]
    [InlineData("the temporary file cannot be written")]
    [InlineData("the rename fails")]
    public void A_failed_write_leaves_the_old_file_intact_and_keeps_the_changes_pending(string fault)
    {
        var files = new FaultyStoreFileSystem();
        var store = new KeyValueStore(StorePath, files);
        store.SetString("name", "first");
        Assert.True(store.Save());
        var before = File.ReadAllBytes(StorePath);

        // Just the first case's text contains "temporary", so each case turns on exactly one of
        // the two faults.
        files.FailWrites = fault.Contains("temporary", StringComparison.Ordinal);
        files.FailMoves = !files.FailWrites;
        store.SetString("name", "second");
        store.SetInt("extra", 3);
        // Must exist before the failing save, so that it can catch the error logged there.
        using var log = new LogRecorder();

        Assert.False(store.Save());
        Assert.Equal(before, File.ReadAllBytes(StorePath));
        // Either fault leaves a temporary file behind, half written or complete, and the store has
        // to remove it.
        Assert.False(File.Exists(StorePath + ".tmp"));
        Assert.True(store.IsDirty);
        Assert.True(log.Has(LogLevel.Error, StorePath));
        Assert.Equal("first", new KeyValueStore(StorePath).GetString("name"));

        // The same pending changes are not retried every frame, but the next change or an explicit save retries.
        var writes = files.Writes;
        store.SaveIfDirty();
        Assert.Equal(writes, files.Writes);
        // With the faults gone, an explicit save succeeds without a new change, which shows that
        // the pending values were kept.
        files.FailWrites = files.FailMoves = false;
        Assert.True(store.Save());
        Assert.Equal("second", new KeyValueStore(StorePath).GetString("name"));
    }

    /// <summary>
    /// The cases are cut-off JSON, a root that is not an object, a fractional number, a boolean and
    /// plain NUL characters. The first holds a readable key before the cut, and even that must not
    /// be salvaged.
    /// </summary>
    [Theory]
    [InlineData("{ \"Velmo.Sound\": 1, ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"volume\": 0.5 }")]
    [InlineData("{ \"flag\": true }")]
    [InlineData("\0\0\0\0")]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(StorePath, content);
        using var log = new LogRecorder();
        var store = new KeyValueStore(StorePath);

        Assert.False(store.HasKey("Velmo.Sound"));
        Assert.Equal(content, File.ReadAllText(StorePath + ".bad"));
        Assert.False(File.Exists(StorePath));
        Assert.True(log.Has(LogLevel.Warning, "damaged"));

        // Moving the damaged file aside must leave the path free, so that the store can save and
        // be reopened as usual.
        store.SetInt("Velmo.Sound", 1);
        Assert.True(store.Save());
        Assert.Equal(1, new KeyValueStore(StorePath).GetInt("Velmo.Sound"));
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_that_writes_nothing_until_changed()
    {
        var store = new KeyValueStore(Path.Combine(_data.Path, "sub", KeyValueStore.FileName));
        Assert.False(store.HasKey("any"));
        // Saving an unchanged store counts as success but touches nothing; the missing "sub"
        // folder appears with the first real write.
        Assert.True(store.Save());
        Assert.False(Directory.Exists(Path.Combine(_data.Path, "sub")));

        store.SetInt("any", 1);
        Assert.True(store.Save());
        Assert.Equal(1, new KeyValueStore(Path.Combine(_data.Path, "sub", KeyValueStore.FileName)).GetInt("any"));
    }

    [Fact]
    public void DeleteAll_and_DeleteKey_remove_keys_for_good()
    {
        var store = new KeyValueStore(StorePath);
        store.SetInt("a", 1);
        store.SetString("b", "x");
        store.SetInt("c", 3);
        // Saved first, so the deletions below have to remove keys from the file and not just from
        // memory.
        store.Save();

        store.DeleteKey("c");
        store.Save();
        Assert.False(new KeyValueStore(StorePath).HasKey("c"));
        Assert.True(new KeyValueStore(StorePath).HasKey("a"));

        store.DeleteAll();
        Assert.False(store.HasKey("a"));
        Assert.True(store.Save());
        var reopened = new KeyValueStore(StorePath);
        Assert.False(reopened.HasKey("a"));
        Assert.False(reopened.HasKey("b"));
    }

    public void Dispose() => _data.Dispose();
}
