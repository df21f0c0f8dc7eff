using Velmo.Engine.Diagnostics;
using Velmo.FirstOfferModule;
using Velmo.Game.Tests.FortuneEvent;
using Velmo.Game.Tests.User;
using Velmo.ShopModule;

namespace Velmo.Game.Tests.Backend;

/// <summary>
/// A stored time whose minutes name no date-time (only a damaged save holds one) reads as what the feature keeps for
/// "long ago", logged, instead of failing the read: the shop and the first offer would not start at all.
/// </summary>
[Collection(BackendManagerCollection.Name)]
public sealed class StoredTimeTests(BackendServer server) : IClassFixture<BackendServer>
{
    public static TheoryData<string> Readers => ["banner", "first offer"];

    [Theory]
    [MemberData(nameof(Readers))]
    public async Task A_stored_time_too_far_back_to_be_a_date_reads_as_none_stored_and_is_logged(string reader)
    {
        using var player = await PlayerBackend.LogInAsync(server);
        using var log = new GameLog();
        Func<Task<DateTime>> read;
        if (reader == "banner")
        {
            await player.StoreAsync((ShopApiHelper.BANNER_ID, int.MinValue));
            read = () => new ShopApiHelper().GetLastFreeTime();
        }
        else
        {
            await player.StoreAsync((FirstOfferApiHelper.step_ID, 1), (FirstOfferApiHelper.timer_ID, int.MinValue));
            read = async () => (await new FirstOfferApiHelper().GetFirstOfferData()).Start;
        }

        Assert.Equal(DateTime.MinValue, await read());
        Assert.True(log.Has(LogLevel.Warning, "is not a date"));
    }
}
