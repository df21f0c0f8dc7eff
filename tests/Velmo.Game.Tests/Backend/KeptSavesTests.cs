using Velmo.Backend;
using Velmo.Protocol;
using Velmo.Protocol.RequestAndResponse;
using Velmo.Testing;

namespace Velmo.Game.Tests.Backend;

/// <summary>
/// Girl records and the gallery's list saved while the backend cannot be reached are kept in the saves file, the
/// newest state of each, and reach the backend once it can be reached again, in the same run or by the next login.
/// </summary>
public sealed class KeptSavesTests(BackendServer backend) : IClassFixture<BackendServer>, IDisposable
{
    private readonly string _file = Path.Combine(Path.GetTempPath(), "velmo-kept-" + Guid.NewGuid().ToString("N") + ".json");

    public void Dispose() => File.Delete(_file);

    private static GirlDto Ann(short level, short cards, short step = 1) => new()
    {
        Type = "Ann",
        Level = level,
        CardsCount = cards,
        DialogueNumber = 2,
        DialogueStep = step,
        Dialogues = [new DialogueDto { Number = 1, Answers = [new DialogueAnswerDto(3, 2)] }],
    };

    private async Task<(VelmoApiClient Client, Unplugged Wire, List<string> Messages)> OfflineAsync(string login)
    {
        var wire = new Unplugged();
        var client = new VelmoApiClient(backend.ApiBaseUrl, wire) { Outbox = new SaveOutbox(_file) };
        var messages = new List<string>();
        client.OnException += messages.Add;
        await client.Login(new LoginRequest { LoginId = login });
        wire.Down = true;
        return (client, wire, messages);
    }

    [Fact]
    public async Task Girls_and_images_saved_offline_are_kept_answered_without_an_error_and_arrive_at_the_next_login()
    {
        var player = "player-" + Guid.NewGuid().ToString("N");
        var (client, _, messages) = await OfflineAsync(await backend.NewPlayerAsync(player));
        using (client)
        {
            Assert.True((await client.UpdateGirls(new UpdateGirlsRequest { Girls = [Ann(2, 1)] })).Success);
            Assert.True((await client.SetGirlImages(new SetGirlImagesRequest { Images = ["Ann.1"] })).Success);
            // A newer record of the same girl and a longer list replace what was kept.
            Assert.True((await client.UpdateGirls(new UpdateGirlsRequest { Girls = [Ann(3, 0, step: 4)] })).Success);
            Assert.True((await client.SetGirlImages(new SetGirlImagesRequest { Images = ["Ann.1", "Ann.2"] })).Success);

            Assert.Empty(messages);
            Assert.True(client.IsKeepingSaves);
        }

        // The next start: the saves kept by the last run go out before anything is read.
        using var next = new VelmoApiClient(backend.ApiBaseUrl) { Outbox = new SaveOutbox(_file) };
        // A login ticket is good once; the next start has a fresh one for the same player.
        await next.Login(new LoginRequest { LoginId = await backend.NewPlayerAsync(player) });
        Assert.True((await next.SendKeptSaves()).Success);

        var girl = Assert.Single((await next.GetGirls()).Result!.Girls);
        Assert.Equal((3, 0, 4), (girl.Level, girl.CardsCount, girl.DialogueStep));
        Assert.Equal((3, 2), (girl.Dialogues.Single().Answers.Single().Number, girl.Dialogues.Single().Answers.Single().Option));
        Assert.Equal(["Ann.1", "Ann.2"], (await next.GetGirlImages()).Result!.Images);
        Assert.True(new SaveOutbox(_file).IsEmpty);
    }

    [Fact]
    public async Task Saves_kept_while_offline_are_sent_again_in_the_same_run_once_the_backend_is_back()
    {
        var login = await backend.NewPlayerAsync();
        var (client, wire, messages) = await OfflineAsync(login);
        using (client)
        {
            await client.UpdateUserResources(new UpdateUserResourcesRequest { Resources = [new ResourceDto("tile", 7)] });
            await client.UpdateGirls(new UpdateGirlsRequest { Girls = [Ann(2, 1)] });
            await client.SetGirlImages(new SetGirlImagesRequest { Images = ["Ann.1"] });
            Assert.True(client.IsKeepingSaves);

            wire.Down = false;
            await Eventually.HoldsAsync(() => !client.IsKeepingSaves && client.Outbox!.IsEmpty);

            Assert.Equal(2, Assert.Single((await client.GetGirls()).Result!.Girls).Level);
            Assert.Equal(["Ann.1"], (await client.GetGirlImages()).Result!.Images);
            Assert.Equal(7, (await client.GetUserResources()).Result!.Resources.Single(r => r.ItemId == "tile").Value);
            Assert.Empty(messages);
        }
    }

    [Fact]
    public void A_saves_file_of_the_earlier_form_keeps_its_resource_items()
    {
        File.WriteAllText(_file, """{"tile":5,"tutorial":3}""");

        var outbox = new SaveOutbox(_file);
        outbox.KeepGirls([Ann(2, 1)]);

        var again = new SaveOutbox(_file);
        Assert.Equal([("tile", 5), ("tutorial", 3)], again.Snapshot().Select(r => (r.ItemId, r.Value)).OrderBy(r => r.ItemId));
        Assert.Equal(2, Assert.Single(again.GirlsSnapshot()).Level);
        Assert.Null(again.ImagesSnapshot());
    }

    /// <summary>Passes requests to the backend, or fails them as a lost connection does while <see cref="Down"/> is set.</summary>
    private sealed class Unplugged() : DelegatingHandler(new SocketsHttpHandler())
    {
        public volatile bool Down;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Down ? throw new HttpRequestException("Connection refused (the backend is gone)") : base.SendAsync(request, cancellationToken);
    }
}
