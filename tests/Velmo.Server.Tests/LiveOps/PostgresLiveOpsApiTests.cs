/*
 * Runs the inherited live-operations cases on PostgreSQL, with a new database per StorageAsync
 * call, and adds one for several servers sharing a database. It spreads one player's steps over
 * four servers, so a step succeeds just when its server can read what another one wrote.
 */
using System.Net;
using System.Text.Json;
using Velmo.Server.Tests.Support;

namespace Velmo.Server.Tests.LiveOps;

public sealed class PostgresLiveOpsApiTests(PostgresCluster cluster) : LiveOpsApiContract
{
    protected override async Task<string> StorageAsync() => "postgres:" + await cluster.CreateDatabaseAsync();

    /// <summary>Servers that start together on a fresh database migrate it once and then serve the same players.</summary>
    [Fact]
    public async Task Servers_started_together_on_one_database_serve_the_same_players()
    {
        var storage = await StorageAsync();
        // The four starts overlap on an empty database, so they compete to create the schema;
        // WhenAll throws if one of them fails.
        var servers = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => StartAsync(storage: storage)));
        var session = await servers[0].SessionAsync();
        var token = session.GetProperty("Token").GetString()!;
        var ticket = (await servers[1].OkAsync(HttpMethod.Post, "backend-ticket", token)).GetProperty("Ticket").GetString();
        using var backendC = new HttpClient { BaseAddress = servers[2].Server.BaseAddress };
        using var login = await backendC.GetAsync("auth/login?loginId=" + ticket);
        Assert.Equal(HttpStatusCode.OK, login.StatusCode);
        var bearer = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("Token").GetString();

        using var save = new HttpRequestMessage(HttpMethod.Post, "game/UpdateUserResources")
        {
            Content = new StringContent("""{"Resources":[{"ItemId":"tile","Value":4}]}""", System.Text.Encoding.UTF8, "application/json"),
        };
        save.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", bearer);
        Assert.Equal(HttpStatusCode.OK, (await backendC.SendAsync(save)).StatusCode);
        using var backendD = new HttpClient { BaseAddress = servers[3].Server.BaseAddress };
        using var read = new HttpRequestMessage(HttpMethod.Get, "game/GetUserResources");
        read.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", bearer);
        // Server 3 answers with what server 2 saved, for a token server 2 issued. The body is
        // compared as exact text, so property order and spacing count.
        Assert.Equal("""{"Resources":[{"ItemId":"tile","Value":4}]}""", await (await backendD.SendAsync(read)).Content.ReadAsStringAsync());

        // The same crossing for the player's inventory: granted through server 3, read through
        // server 0.
        await servers[3].AddAsync(token, "coins", 70);
        Assert.Equal(70, await servers[0].AmountAsync(token, "coins"));
    }
}
