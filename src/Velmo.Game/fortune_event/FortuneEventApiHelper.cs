using System.Globalization;
using Velmo.App;
using Velmo.Backend;
using Velmo.LootboxModule;
using Velmo.Protocol;
using Velmo.Protocol.RequestAndResponse;

namespace Velmo.FortuneEventModule;

/// <summary>
/// Reads and writes the events' points and claimed rungs as backend resource items. Saves retry until they succeed;
/// a newer save replaces the one under way and carries its entries along, so replacing never drops a value.
/// </summary>
public sealed class FortuneEventApiHelper
{
    public const string POINTS = "{0}_points";
    public const string RECEIVED = "{0}_received";

    /// <summary>The number of rung bits stored.</summary>
    public const int REWARDS = 20;

    /// <summary>The wait between attempts of a failed save (game time).</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    private CancellationTokenSource? _updateEventsCancellation;

    /// <summary>The values of the save under way, until it succeeds; a replacing save sends them too.</summary>
    private Dictionary<string, EventInfo>? _unsaved;

    /// <summary>The latest save asked for; its task ends when it succeeded (or was replaced in its turn).</summary>
    internal Task? CurrentSave { get; private set; }

    public static string EventPointsId(string eventId) => string.Format(CultureInfo.InvariantCulture, POINTS, eventId);

    public static string EventReceivedId(string eventId) => string.Format(CultureInfo.InvariantCulture, RECEIVED, eventId);

    /// <summary>The bit mask of the rung indexes 0 to 19; higher indexes are not stored.</summary>
    public static int ToMask(IEnumerable<int> rungs)
    {
        var mask = 0;
        foreach (var rung in rungs)
        {
            if (rung is >= 0 and < REWARDS)
            {
                mask |= 1 << rung;
            }
        }
        return mask;
    }

    /// <summary>The set bit positions 0 to 19 of a mask, ascending.</summary>
    public static List<int> FromMask(int mask)
    {
        var rungs = new List<int>();
        for (var i = 0; i < REWARDS; i++)
        {
            if ((mask & (1 << i)) != 0)
            {
                rungs.Add(i);
            }
        }
        return rungs;
    }

    /// <summary>The stored state of each event; asks again every frame until the backend answers with success.</summary>
    public async Task<Dictionary<string, EventInfo>> GetEvents(List<string> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        var client = Client;
        var response = await client.GetUserResources();
        while (!response.Success)
        {
            await LogicThread.Tasks.NextFrame();
            response = await client.GetUserResources();
        }
        var stored = StoredResources.From(response);
        var infos = new Dictionary<string, EventInfo>(StringComparer.Ordinal);
        foreach (var id in ids)
        {
            var received = stored.Find(EventReceivedId(id));
            infos[id] = new EventInfo(stored.Find(EventPointsId(id)) ?? 0, received is { } mask ? FromMask(mask) : []);
        }
        return infos;
    }

    /// <summary>
    /// Saves the entries, replacing the save under way; retries every <see cref="Timeout"/> until the backend
    /// answers with success. A save that a newer one replaces ends as cancelled, its entries carried by the newer one.
    /// </summary>
    public Task UpdateEvents(Dictionary<string, EventInfo> infos)
    {
        ArgumentNullException.ThrowIfNull(infos);
        _updateEventsCancellation?.Cancel();
        _updateEventsCancellation?.Dispose();
        var cancellation = new CancellationTokenSource();
        _updateEventsCancellation = cancellation;

        var entries = new Dictionary<string, EventInfo>(StringComparer.Ordinal);
        foreach (var (id, info) in infos)
        {
            entries[id] = info.Snapshot();
        }
        if (_unsaved is not null)
        {
            foreach (var (id, info) in _unsaved)
            {
                entries.TryAdd(id, info);
            }
        }
        _unsaved = entries;

        var request = new UpdateUserResourcesRequest();
        foreach (var (id, info) in entries)
        {
            request.Resources.Add(new ResourceDto(EventPointsId(id), info.points));
            request.Resources.Add(new ResourceDto(EventReceivedId(id), ToMask(info.receivedProgressRewards)));
        }
        var save = SaveAsync(request, entries, cancellation.Token);
        CurrentSave = save;
        return save;
    }

    /// <summary>Resets the stored state of an ended event: no points, nothing claimed.</summary>
    public Task CompleteEvent(string eventId) =>
        UpdateEvents(new Dictionary<string, EventInfo>(StringComparer.Ordinal) { [eventId] = new EventInfo(0, []) });

    /// <summary>Stops the save under way; nothing more is sent.</summary>
    internal void Cancel()
    {
        _updateEventsCancellation?.Cancel();
        _unsaved = null;
    }

    private async Task SaveAsync(UpdateUserResourcesRequest request, Dictionary<string, EventInfo> entries, CancellationToken cancellationToken)
    {
        var client = Client;
        var tasks = LogicThread.Tasks;
        while (true)
        {
            cancellationToken.ThrowIfCancellationRequested();
            bool success;
            try
            {
                success = (await client.UpdateUserResources(request).WaitAsync(cancellationToken)).Success;
            }
            catch (HttpRequestException)
            {
                // The backend connection has reported it; the save tries again after the wait.
                success = false;
            }
            if (success)
            {
                if (ReferenceEquals(_unsaved, entries))
                {
                    _unsaved = null;
                }
                return;
            }
            DebugLogger.LogWarning("Fortune event save failed; retrying");
            await tasks.Delay(Timeout, cancellationToken);
        }
    }

    private static VelmoApiClient Client =>
        BackendManager.Client ?? throw new InvalidOperationException("the backend is not logged in");

    /// <summary>An event's stored state: its points and the indexes of its claimed rungs.</summary>
    public sealed class EventInfo
    {
        public EventInfo()
        {
        }

        public EventInfo(int points, List<int> receivedProgressRewards)
        {
            this.points = points;
            this.receivedProgressRewards = receivedProgressRewards;
        }

        public int points;

        public List<int> receivedProgressRewards = [];

        internal EventInfo Snapshot() => new(points, [.. receivedProgressRewards]);
    }
}
