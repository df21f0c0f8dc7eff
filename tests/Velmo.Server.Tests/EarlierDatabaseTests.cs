using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Velmo.Server.LiveOps;
using Velmo.Server.Tests.LiveOps;
using Velmo.Server.Tests.Support;

namespace Velmo.Server.Tests;

/// <summary>
/// A SQLite database written by an earlier build (fixtures/server-v1: a device player who logged in to the backend
/// and saved resources, a girl and images, with the secrets it was given in velmo-v1.json) opens in this one with
/// its players, secrets and progress.
/// </summary>
public sealed class EarlierDatabaseTests : IDisposable
{
    private readonly TempDirectory _directory = new();

    [Fact]
    public async Task Its_players_tokens_and_progress_still_work()
    {
        var fixture = Path.Combine(LiveOpsTestServer.FixtureFolder(), "..", "server-v1");
        var path = _directory.File("velmo.db");
        File.Copy(Path.Combine(fixture, "velmo-v1.db"), path);
        var given = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(fixture, "velmo-v1.json")))!;
        // An hour after the earlier build wrote it: its tokens have not expired yet.
        var time = new ManualTimeProvider(DateTimeOffset.Parse(given["CreatedAt"], System.Globalization.CultureInfo.InvariantCulture).AddHours(1));
        await using var service = await LiveOpsTestServer.StartAsync("sqlite:" + path, LiveOpsEnvironment.Production, time: time);
        using var api = new HttpClient { BaseAddress = service.Server.BaseAddress };

        // The backend token the earlier build issued still opens the player's progress.
        const string RESOURCES = """{"Resources":[{"ItemId":"tile","Value":7},{"ItemId":"tutorial","Value":3}]}""";
        Assert.Equal(RESOURCES, await ReadAsync(api, "game/GetUserResources", given["BackendToken"]));
        Assert.Equal("""{"Girls":[{"Type":"Ann","Level":4,"CardsCount":2,"DialogueNumber":1,"DialogueStep":5,"Dialogues":[{"Number":1,"Answers":[{"Number":2,"Option":1}]}]}]}""",
            await ReadAsync(api, "game/GetGirls", given["BackendToken"]));
        Assert.Equal("""{"Images":["ann.1","ann.2"]}""", await ReadAsync(api, "game/GetGirlImages", given["BackendToken"]));

        // So does its live-operations session, and the device secret opens a new session of the same player.
        Assert.Equal(given["PlayerId"], (await service.OkAsync(HttpMethod.Get, "profile", given["SessionToken"])).GetProperty("PlayerId").GetString());
        var session = await service.SessionAsync(given["PlayerId"], given["DeviceSecret"]);
        Assert.Equal(given["PlayerId"], session.GetProperty("PlayerId").GetString());

        // A new backend login of that player reaches the same backend player and progress.
        var ticket = (await service.OkAsync(HttpMethod.Post, "backend-ticket", session.GetProperty("Token").GetString(), "{}")).GetProperty("Ticket").GetString()!;
        var login = JsonDocument.Parse(await api.GetStringAsync("auth/login?loginId=" + Uri.EscapeDataString(ticket))).RootElement;
        Assert.Equal(given["BackendUserId"], login.GetProperty("UserId").ToString());
        Assert.Equal(RESOURCES, await ReadAsync(api, "game/GetUserResources", login.GetProperty("Token").GetString()!));

        // Once past its lifetime the earlier token opens nothing, like any other.
        time.Advance(TimeSpan.FromDays(1));
        using var request = new HttpRequestMessage(HttpMethod.Get, "game/GetUserResources");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", given["BackendToken"]);
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.SendAsync(request)).StatusCode);
    }

    private static async Task<string> ReadAsync(HttpClient api, string path, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await api.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    public void Dispose() => _directory.Dispose();
}
