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

    /// <summary>
    /// How many frames an answer that is not a success is asked again: a failure that repeats (a redirect nobody
    /// follows) must not keep the girls from starting for ever. A failed request is not asked again: it has already
    /// opened the error panel.
    /// </summary>
    public const int MAX_LOAD_ATTEMPTS = 120;

    private readonly SaveQueue _saves = new();

    private readonly UpdateUserResourcesRequest _request = new()
    {
        Resources = [new ResourceDto(DECK_FILLING_ID, 0), new ResourceDto(DECK_GIRL_ID, 0)],
    };

    /// <summary>The filled slots and the girl numbers, each ascending, and whether either item is missing.</summary>
    public async Task<(List<int> deckCells, List<int> girlsIndex, bool missing)> GetDeckData()
    {
        var response = await Client().GetUserResources();
        for (var attempt = 1; !response.Success; attempt++)
        {
            if (attempt >= MAX_LOAD_ATTEMPTS)
            {
                throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                    "the deck could not be loaded after {0} attempts: {1}", attempt, response.Error?.Message));
            }
            await NextFrame();
            response = await Client().GetUserResources();
        }
        var resources = response.Result?.Resources ?? [];
        var filling = resources.FirstOrDefault(r => r.ItemId == DECK_FILLING_ID);
        var girls = resources.FirstOrDefault(r => r.ItemId == DECK_GIRL_ID);
        return (
            filling is null ? [] : ListExtension.IntToList(filling.Value, SLOTS),
            girls is null ? [] : ListExtension.IntToList(girls.Value, GIRL_NUMBERS),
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

    private static async Task NextFrame()
    {
        if (SynchronizationContext.Current is FrameSynchronizationContext frame)
        {
            await frame.Engine.Tasks.NextFrame();
        }
        else
        {
            await Task.Yield();
        }
    }

    private static VelmoApiClient Client() =>
        BackendManager.Client ?? throw new InvalidOperationException("the backend is not logged in");
}
