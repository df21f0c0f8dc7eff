/*
 * Holds players, login tokens, bans and game data in dictionaries and answers with tasks that have
 * already finished when they are returned. IdOfAsync comes first for a player: it gives out the id
 * and creates the PlayerData entry that later calls look up. Reads and writes of game data, new
 * tokens and bans go through Run, which checks cancellation, finds that entry and does the work
 * under its lock. FindTokenAsync and ErasePlayerAsync do not use Run and work on the shared
 * dictionaries directly.
 */
using System.Collections.Concurrent;

namespace Velmo.Server.Storage;

/// <summary>
/// A store that lives in the process only. Same behaviour as the durable stores, nothing survives a
/// restart; used by tests and as the baseline of the load measurements.
/// </summary>
public sealed class MemoryGameStore : IGameStore, IPlayerIds
{
    /// <summary>
    /// Guards _byLogin and _nextId, so two first calls for one login id cannot give it two ids.
    /// </summary>
    private readonly Lock _playersLock = new();
    private readonly Dictionary<string, int> _byLogin = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<int, PlayerData> _data = new();
    /// <summary>
    /// Keyed by the hash as hex text, because a byte array as key would compare by reference.
    /// Expiry is in Unix milliseconds.
    /// </summary>
    private readonly ConcurrentDictionary<string, (int PlayerId, long ExpiresAt)> _tokens = new(StringComparer.Ordinal);
    /// <summary>
    /// Used as a set: a player is banned when the key is present, whatever the value.
    /// </summary>
    private readonly ConcurrentDictionary<int, bool> _banned = new();
    private int _nextId;

    public IPlayerIds Ids => this;

    public Task InitializeAsync(CancellationToken cancellationToken = default) => Task.CompletedTask;

    public Task<bool> IsReadyAsync(CancellationToken cancellationToken = default) => Task.FromResult(true);

    public Task<int> IdOfAsync(string loginId, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(loginId);
        lock (_playersLock)
        {
            if (!_byLogin.TryGetValue(loginId, out var player))
            {
                // The first player gets id 1. The counter only rises, so an erased player's id is
                // not given out again.
                player = ++_nextId;
                _byLogin[loginId] = player;
                _data[player] = new PlayerData();
            }
            return Task.FromResult(player);
        }
    }

    public Task<int?> FindIdAsync(string loginId, CancellationToken cancellationToken = default)
    {
        lock (_playersLock)
        {
            return Task.FromResult(_byLogin.TryGetValue(loginId, out var player) ? player : (int?)null);
        }
    }

    public Task AddTokenAsync(byte[] tokenHash, int playerId, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        Run(playerId, cancellationToken, _ =>
        {
            var nowMs = now.ToUnixTimeMilliseconds();
            foreach (var (key, value) in _tokens)
            {
                // A token expires at its very millisecond: with expiry 1000 it is dropped here at
                // 1000, and FindTokenAsync finds it only up to 999.
                if (value.PlayerId == playerId && value.ExpiresAt <= nowMs)
                {
                    _tokens.TryRemove(key, out var _);
                }
            }
            _tokens[Convert.ToHexString(tokenHash)] = (playerId, expiresAt.ToUnixTimeMilliseconds());
            return true;
        });

    /// <summary>
    /// The ban is looked up at each call and not kept with the token, so banning or unbanning takes
    /// effect on tokens already issued.
    /// </summary>
    public Task<TokenRecord?> FindTokenAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken cancellationToken = default)
    {
        var result = _tokens.TryGetValue(Convert.ToHexString(tokenHash), out var entry) && entry.ExpiresAt > now.ToUnixTimeMilliseconds()
            ? new TokenRecord(entry.PlayerId, DateTimeOffset.FromUnixTimeMilliseconds(entry.ExpiresAt), _banned.ContainsKey(entry.PlayerId))
            : null;
        return Task.FromResult(result);
    }

    /// <summary>
    /// ToList makes the copy while Run holds the lock; a lazy query would be read after the lock is
    /// released.
    /// </summary>
    public Task<IReadOnlyList<StoredResource>> GetResourcesAsync(int playerId, CancellationToken cancellationToken = default) =>
        Run<IReadOnlyList<StoredResource>>(playerId, cancellationToken, data => data.Resources.Select(r => new StoredResource(r.Key, r.Value)).ToList());

    public Task UpdateResourcesAsync(int playerId, IReadOnlyList<StoredResource> resources, CancellationToken cancellationToken = default) =>
        Run(playerId, cancellationToken, data =>
        {
            // Counts the items the player would hold afterwards: with a, b and c stored, saving b,
            // d and d adds only d, giving 4. The check precedes the first write, so a refused save
            // changes nothing.
            if (data.Resources.Count + resources.Select(r => r.ItemId).Distinct(StringComparer.Ordinal).Count(id => !data.Resources.ContainsKey(id)) > StoreLimits.MAX_RESOURCE_ITEMS)
            {
                throw StoreLimitException.Resources();
            }
            foreach (var item in resources)
            {
                data.Resources[item.ItemId] = item.Value;
            }
            return true;
        });

    public Task<IReadOnlyList<StoredGirl>> GetGirlsAsync(int playerId, CancellationToken cancellationToken = default) =>
        Run<IReadOnlyList<StoredGirl>>(playerId, cancellationToken, data => data.Girls.Values.Select(Copy).ToList());

    public Task UpdateGirlsAsync(int playerId, IReadOnlyList<StoredGirl> girls, CancellationToken cancellationToken = default)
    {
        // Copied before Run, so stored girls never share dialogue lists with the caller;
        // GetGirlsAsync copies again on the way out.
        var copies = girls.Select(Copy).ToList();
        return Run(playerId, cancellationToken, data =>
        {
            if (data.Girls.Count + copies.Select(g => g.Type).Distinct(StringComparer.Ordinal).Count(type => !data.Girls.ContainsKey(type)) > StoreLimits.MAX_GIRLS)
            {
                throw StoreLimitException.Girls();
            }
            foreach (var girl in copies)
            {
                data.Girls[girl.Type] = girl;
            }
            return true;
        });
    }

    public Task<IReadOnlyList<string>> GetGirlImagesAsync(int playerId, CancellationToken cancellationToken = default) =>
        Run<IReadOnlyList<string>>(playerId, cancellationToken, data => data.Images.ToList());

    public Task SetGirlImagesAsync(int playerId, IReadOnlyList<string> images, CancellationToken cancellationToken = default)
    {
        var copy = images.ToList();
        // The length is checked before the player is looked up, so a list that is too long fails
        // with the limit error even for an unknown player.
        return copy.Count > StoreLimits.MAX_IMAGES ? Task.FromException(StoreLimitException.Images()) : Run(playerId, cancellationToken, data => data.Images = copy);
    }

    /// <summary>
    /// Keeps the PlayerData entry, the login id and any ban, so the same id goes on working with
    /// empty data.
    /// </summary>
    public Task ResetPlayerAsync(int playerId, CancellationToken cancellationToken = default) =>
        Run(playerId, cancellationToken, data =>
        {
            data.Resources.Clear();
            data.Girls.Clear();
            data.Images = [];
            foreach (var (key, value) in _tokens)
            {
                if (value.PlayerId == playerId)
                {
                    _tokens.TryRemove(key, out _);
                }
            }
            return true;
        });

    public Task SetBannedAsync(int playerId, bool banned, DateTimeOffset now, CancellationToken cancellationToken = default) =>
        Run(playerId, cancellationToken, _ => banned ? _banned.TryAdd(playerId, true) : _banned.TryRemove(playerId, out var _));

    /// <summary>
    /// An unknown id completes without error. The login id goes first, so a later IdOfAsync for it
    /// makes a new id with empty data.
    /// </summary>
    public Task ErasePlayerAsync(int playerId, CancellationToken cancellationToken = default)
    {
        lock (_playersLock)
        {
            foreach (var login in _byLogin.Where(p => p.Value == playerId).Select(p => p.Key).ToList())
            {
                _byLogin.Remove(login);
            }
        }
        _data.TryRemove(playerId, out _);
        _banned.TryRemove(playerId, out _);
        foreach (var (key, value) in _tokens)
        {
            if (value.PlayerId == playerId)
            {
                _tokens.TryRemove(key, out _);
            }
        }
        return Task.CompletedTask;
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    // Runs under the player's lock; an unknown player fails the returned task, as a foreign key would.
    private Task<T> Run<T>(int playerId, CancellationToken cancellationToken, Func<PlayerData, T> work)
    {
        // Cancellation counts only here; work that has begun runs to its end.
        if (cancellationToken.IsCancellationRequested)
        {
            return Task.FromCanceled<T>(cancellationToken);
        }
        if (!_data.TryGetValue(playerId, out var data))
        {
            return Task.FromException<T>(new InvalidOperationException("unknown player"));
        }
        // The PlayerData object is its own lock, so calls for different players do not wait for
        // each other.
        lock (data)
        {
            try
            {
                return Task.FromResult(work(data));
            }
            catch (StoreLimitException e)
            {
                return Task.FromException<T>(e);
            }
        }
    }

    // A stored girl shares nothing with the caller's lists.
    private static StoredGirl Copy(StoredGirl girl) =>
        girl with { Dialogues = [.. girl.Dialogues.Select(d => d with { Answers = [.. d.Answers] })] };

    /// <summary>
    /// These collections are not thread-safe and are touched only by work that Run calls under the
    /// lock. Ordinal sorting gives reads their promised order.
    /// </summary>
    private sealed class PlayerData
    {
        public SortedDictionary<string, int> Resources { get; } = new(StringComparer.Ordinal);
        public SortedDictionary<string, StoredGirl> Girls { get; } = new(StringComparer.Ordinal);
        public List<string> Images { get; set; } = [];
    }
}
