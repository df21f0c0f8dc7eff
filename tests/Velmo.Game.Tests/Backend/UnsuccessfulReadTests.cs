using Velmo.Backend;
using Velmo.Base;
using Velmo.FirstOfferModule;
using Velmo.GameModule;
using Velmo.GirlModule;
using Velmo.GlobalModule;
using Velmo.ShopModule;
using Velmo.TutorialModule;
using Velmo.User;

namespace Velmo.Game.Tests.Backend;

/// <summary>
/// A read of stored state that the backend answers without success carries no data: it fails and shows the error
/// panel like any failed request, and never reads as nothing stored (a finished tutorial started over, a
/// completed first offer offered again, a free banner claim given back, a full bar of energy).
/// </summary>
[Collection(BackendManagerCollection.Name)]
public sealed class UnsuccessfulReadTests : IDisposable
{
    private readonly SilentServer _server = SilentServer.Answering("HTTP/1.1 304 Not Modified");
    private readonly List<ExceptionType> _kinds = [];

    public UnsuccessfulReadTests()
    {
        BackendManager.Reset();
        BackendManager.OnException += _kinds.Add;
    }

    public void Dispose()
    {
        BackendManager.Reset();
        _server.Dispose();
    }

    public static TheoryData<string> Readers => ["tutorial", "first offer", "banner", "energy", "board", "girls"];

    [Theory]
    [MemberData(nameof(Readers))]
    public async Task An_answer_without_success_fails_the_read_and_is_reported(string reader)
    {
        BackendManager.Init("someone", _server.ApiBaseUrl);
        await BackendManager.Autorization();
        _kinds.Clear();

        Func<Task> read = reader switch
        {
            "tutorial" => () => new TutorialApiHelper().GetTutorialPassedStep(),
            "first offer" => () => new FirstOfferApiHelper().GetFirstOfferData(),
            "banner" => () => new ShopApiHelper().GetLastFreeTime(),
            "energy" => () => new UserApiHelper().GetLastEnergyAddedTime(),
            "board" => () => new GameApiHelper(() => throw new InvalidOperationException("the board is not decoded from no answer")).GetGameData(),
            "girls" => () => new GirlApiHelper().GetCurrentGirls(new GirlsData()),
            _ => throw new ArgumentOutOfRangeException(nameof(reader)),
        };

        var error = await Assert.ThrowsAsync<HttpRequestException>(read);
        Assert.Contains("HTTP 304", error.Message, StringComparison.Ordinal);
        Assert.Equal([ExceptionType.None], _kinds);
    }
}
