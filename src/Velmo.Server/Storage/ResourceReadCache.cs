namespace Velmo.Server.Storage;

/// <summary>
/// The resource items of recently read players, kept in step with the store's commits so that a read can be
/// answered without the database. The store's writer applies every committed change (after the commit,
/// before the write is reported done); a read that missed fills its entry only when no change of that player
/// was applied while it read, so an entry never holds an older state than the database.
/// </summary>
/// <remarks>
/// The items are ordered as the database orders them (by code point, which is SQLite's byte order of
/// UTF-8), so a cached answer equals an uncached one. Forgetting is always safe: past the size limit the
/// cache starts empty again.
/// </remarks>
internal sealed class ResourceReadCache(int maxPlayers)
{
    private readonly object _gate = new();
    private readonly Dictionary<int, Entry> _players = [];

    /// <summary>The player's items when cached; otherwise a stamp to hand to <see cref="Fill"/> after reading the database.</summary>
    public IReadOnlyList<StoredResource>? TryGet(int playerId, out long stamp)
    {
        lock (_gate)
        {
            if (_players.TryGetValue(playerId, out var entry))
            {
                stamp = entry.Version;
                return entry.Items is null ? null : Copy(entry.Items);
            }
            if (_players.Count >= maxPlayers)
            {
                _players.Clear();
            }
            _players[playerId] = new Entry();
            stamp = 0;
            return null;
        }
    }

    /// <summary>Keeps what a read found, unless a change of the player was applied since <paramref name="stamp"/>.</summary>
    public void Fill(int playerId, long stamp, IReadOnlyList<StoredResource> items)
    {
        lock (_gate)
        {
            if (_players.TryGetValue(playerId, out var entry) && entry.Items is null && entry.Version == stamp)
            {
                var map = new SortedDictionary<string, int>(CodePointComparer.Instance);
                foreach (var item in items)
                {
                    map[item.ItemId] = item.Value;
                }
                entry.Items = map;
            }
        }
    }

    /// <summary>A committed update of the listed items, in list order.</summary>
    public void ApplyUpdate(int playerId, IReadOnlyList<StoredResource> items)
    {
        lock (_gate)
        {
            if (_players.TryGetValue(playerId, out var entry))
            {
                entry.Version++;
                if (entry.Items is not null)
                {
                    foreach (var item in items)
                    {
                        entry.Items[item.ItemId] = item.Value;
                    }
                }
            }
        }
    }

    /// <summary>A committed deletion of all the player's items.</summary>
    public void ApplyReset(int playerId)
    {
        lock (_gate)
        {
            if (_players.TryGetValue(playerId, out var entry))
            {
                entry.Version++;
                entry.Items?.Clear();
            }
        }
    }

    /// <summary>Forgets everything, for when the database may have changed in ways the cache did not see.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _players.Clear();
        }
    }

    private static List<StoredResource> Copy(SortedDictionary<string, int> items)
    {
        var list = new List<StoredResource>(items.Count);
        foreach (var (itemId, value) in items)
        {
            list.Add(new StoredResource(itemId, value));
        }
        return list;
    }

    private sealed class Entry
    {
        /// <summary>Changes applied while the entry existed; a fill must see the same count it started with.</summary>
        public long Version;

        /// <summary>Null until a read fills it.</summary>
        public SortedDictionary<string, int>? Items;
    }

    /// <summary>Orders strings by Unicode code point, as SQLite's BINARY collation orders their UTF-8 bytes.</summary>
    private sealed class CodePointComparer : IComparer<string>
    {
        public static readonly CodePointComparer Instance = new();

        public int Compare(string? x, string? y)
        {
            if (x is null || y is null)
            {
                return x is null ? (y is null ? 0 : -1) : 1;
            }
            var length = Math.Min(x.Length, y.Length);
            for (var i = 0; i < length; i++)
            {
                var a = x[i];
                var b = y[i];
                if (a == b)
                {
                    continue;
                }
                // Surrogates (code points above U+FFFF) sort after every other UTF-16 unit.
                var surrogateA = char.IsSurrogate(a);
                var surrogateB = char.IsSurrogate(b);
                if (surrogateA != surrogateB)
                {
                    return surrogateA ? 1 : -1;
                }
                return a.CompareTo(b);
            }
            return x.Length.CompareTo(y.Length);
        }
    }
}
