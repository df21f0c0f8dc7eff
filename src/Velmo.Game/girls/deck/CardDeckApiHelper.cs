using System.Globalization;
using Velmo.App;
using Velmo.Backend;
using Velmo.Common;
using Velmo.Engine.Tasks;
using Velmo.Protocol;
using Velmo.Protocol.RequestAndResponse;

namespace Velmo.GirlModule.CardDeckModule;

/// <summary>Keeps the deck on the backend as two bit sets: the filled slots and the girl numbers in the deck.</summary>
public sealed class CardDeckApiHelper
{
    public const string DECK_FILLING_ID = "deckFilling";
    public const string DECK_GIRL_ID = "deckGirl";
    public const int SLOTS = 12;
    public const int GIRL_NUMBERS = 32;

    /// <summary>The pause before the first new try of a load that was not answered with success; each next one doubles.</summary>
    public static readonly TimeSpan FIRST_RETRY_PAUSE = TimeSpan.FromSeconds(0.5);

    /// <summary>The longest pause between two tries.</summary>
    public static readonly TimeSpan LONGEST_RETRY_PAUSE = TimeSpan.FromSeconds(30);

    /// <summary>Waits between two tries of the load; real time, which the error panel does not stop.</summary>
    internal Func<TimeSpan, Task> Pause { get; set; } = RealtimePause;

    private readonly SaveQueue _saves = new();

    private readonly UpdateUserResourcesRequest _request = new()
    {
        Resources = [new ResourceDto(DECK_FILLING_ID, 0), new ResourceDto(DECK_GIRL_ID, 0)],
    };

    /// <summary>
    /// The filled slots and the girl numbers, each ascending, and whether either item is missing. An answer that is
    /// not a success is asked again until one is, the error panel showing from the first one on, with a pause
    /// that doubles from try to try (<see cref="RetryPause"/>) so that a struggling server is not asked every
    /// frame. A failed request is not asked again: it fails the load and has opened the error panel.
    /// </summary>
    public async Task<(List<int> deckCells, List<int> girlsIndex, bool missing)> GetDeckData()
    {
        var response = await Client().GetUserResources();
        for (var attempt = 1; !response.Success; attempt++)
        {
            if (attempt == 1)
            {
                BackendManager.ReportUnsuccessful(response, "the deck could not be loaded");
            }
            var pause = RetryPause(attempt);
            DebugLogger.LogWarning(string.Format(CultureInfo.InvariantCulture,
                "The deck could not be loaded ({0}); try {1} in {2:0.#} s", response.Error?.Message, attempt + 1, pause.TotalSeconds));
            await Pause(pause);
            response = await Client().GetUserResources();
        }
        var stored = StoredResources.From(response);
        var filling = stored.Find(DECK_FILLING_ID);
        var girls = stored.Find(DECK_GIRL_ID);
        return (
            filling is { } cells ? ListExtension.IntToList(cells, SLOTS) : [],
            girls is { } numbers ? ListExtension.IntToList(numbers, GIRL_NUMBERS) : [],
            filling is null || girls is null);
    }

    /// <summary>Ends once every save asked for so far has been answered or has failed.</summary>
    internal Task SavesSent => _saves.Sent;

    /// <summary>Saves the two bit sets without waiting.</summary>
    public void SetDeckData(IEnumerable<int> deckCells, IEnumerable<int> girlsIndex)
    {
        _request.Resources[0].Value = ListExtension.ListToInt(deckCells, SLOTS);
        _request.Resources[1].Value = ListExtension.ListToInt(girlsIndex, GIRL_NUMBERS);
        // Written out when its turn in the queue comes, so it carries the newest sets by then.
        _saves.Enqueue(() => Client().UpdateUserResources(_request)).Forget();
    }

    /// <summary>The pause after the given failed try: half a second after the first, doubling, at most half a minute.</summary>
    public static TimeSpan RetryPause(int attempt)
    {
        var seconds = FIRST_RETRY_PAUSE.TotalSeconds * Math.Pow(2, Math.Clamp(attempt - 1, 0, 30));
        return TimeSpan.FromSeconds(Math.Min(seconds, LONGEST_RETRY_PAUSE.TotalSeconds));
    }

    private static async Task RealtimePause(TimeSpan pause)
    {
        if (SynchronizationContext.Current is FrameSynchronizationContext frame)
        {
            await frame.Engine.Tasks.DelayRealtime((float)pause.TotalSeconds);
        }
        else
        {
            await Task.Delay(pause);
        }
    }

    private static VelmoApiClient Client() =>
        BackendManager.Client ?? throw new InvalidOperationException("the backend is not logged in");
}
