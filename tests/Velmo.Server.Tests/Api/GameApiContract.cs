using System.Globalization;
using System.Net;
using System.Text.Json;
using Velmo.Server.Tests.Support;

namespace Velmo.Server.Tests.Api;

/// <summary>The game's routes end to end over loopback; run once per storage.</summary>
public abstract class GameApiContract : IAsyncLifetime
{
    protected TestBackend Backend { get; private set; } = null!;

    protected abstract Task<string> StorageAsync();

    public virtual async ValueTask InitializeAsync() => Backend = await TestBackend.StartAsync(await StorageAsync());

    public virtual async ValueTask DisposeAsync() => await Backend.DisposeAsync();

    [Fact]
    public async Task Login_of_an_unknown_id_answers_404_UserNotExists()
    {
        var (status, body) = await Backend.GetAsync("auth/login?loginId=never-registered", null);
        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.Equal("""{"Message":"UserNotExists"}""", body);
    }

    [Fact]
    public async Task Login_answers_the_registered_player_with_a_fresh_token_each_time()
    {
        // Characters that must be percent-encoded in a query value reach the registry unchanged.
        const string loginId = "ann+bob@x.y/ä ?&=#%";
        var player = await Backend.Server.Players.RegisterAsync(loginId);
        var path = "auth/login?loginId=" + Uri.EscapeDataString(loginId);

        using var response = await Backend.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.True(response.Headers.CacheControl?.NoStore);
        var login = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(["UserId", "Token", "UserCreated"], login.EnumerateObject().Select(p => p.Name));
        Assert.Equal(player.Id, login.GetProperty("UserId").GetInt32());
        Assert.Equal(player.Created, DateTimeOffset.Parse(login.GetProperty("UserCreated").GetString()!, CultureInfo.InvariantCulture));
        var first = login.GetProperty("Token").GetString()!;
        Assert.Equal(32, Convert.FromBase64String(first.Replace('-', '+').Replace('_', '/') + "=").Length);

        var second = JsonDocument.Parse((await Backend.GetAsync(path, null)).Body).RootElement.GetProperty("Token").GetString()!;
        Assert.NotEqual(first, second);
        Assert.Equal(HttpStatusCode.OK, (await Backend.GetAsync("game/GetUserResources", first)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Backend.GetAsync("game/GetUserResources", second)).Status);
    }

    [Fact]
    public async Task Resource_update_leaves_unlisted_items_and_answers_an_empty_200()
    {
        var token = await Backend.LoginAsync("alice");
        Assert.Equal("""{"Resources":[]}""", (await Backend.GetAsync("game/GetUserResources", token)).Body);

        var first = await Backend.PostAsync("game/UpdateUserResources", token,
            """{"Resources":[{"ItemId":"tile","Value":3},{"ItemId":"tutorial","Value":1}]}""");
        Assert.Equal((HttpStatusCode.OK, ""), first);
        await Backend.PostAsync("game/UpdateUserResources", token, """{"Resources":[{"ItemId":"tutorial","Value":2}]}""");

        Assert.Equal(
            (HttpStatusCode.OK, """{"Resources":[{"ItemId":"tile","Value":3},{"ItemId":"tutorial","Value":2}]}"""),
            await Backend.GetAsync("game/GetUserResources", token));
    }

    [Fact]
    public async Task Girls_are_stored_whole_by_type_and_images_replaced_whole()
    {
        var token = await Backend.LoginAsync("alice");
        await Backend.PostAsync("game/UpdateGirls", token, """
            {"Girls":[
              {"Type":"ann","Level":3,"CardsCount":4,"DialogueNumber":2,"DialogueStep":5,
               "Dialogues":[{"Number":1,"Answers":[{"Number":3,"Option":1},{"Number":7,"Option":0}]}]},
              {"Type":"bea","Level":1,"CardsCount":0,"DialogueNumber":1,"DialogueStep":1,"Dialogues":[]}]}
            """);
        var update = await Backend.PostAsync("game/UpdateGirls", token,
            """{"Girls":[{"Type":"ann","Level":4,"CardsCount":0,"DialogueNumber":3,"DialogueStep":1,"Dialogues":[]}]}""");
        Assert.Equal((HttpStatusCode.OK, ""), update);

        Assert.Equal(
            """{"Girls":[{"Type":"ann","Level":4,"CardsCount":0,"DialogueNumber":3,"DialogueStep":1,"Dialogues":[]},""" +
            """{"Type":"bea","Level":1,"CardsCount":0,"DialogueNumber":1,"DialogueStep":1,"Dialogues":[]}]}""",
            (await Backend.GetAsync("game/GetGirls", token)).Body);

        await Backend.PostAsync("game/SetGirlImages", token, """{"Images":["ann.1","ann.2","bea.1"]}""");
        await Backend.PostAsync("game/SetGirlImages", token, """{"Images":["ann.3"]}""");
        Assert.Equal("""{"Images":["ann.3"]}""", (await Backend.GetAsync("game/GetGirlImages", token)).Body);
    }

    [Fact]
    public async Task Each_token_reaches_only_its_own_player_and_reset_clears_only_that_player()
    {
        var alice = await Backend.LoginAsync("alice");
        var bob = await Backend.LoginAsync("bob");
        await Backend.PostAsync("game/UpdateUserResources", alice, """{"Resources":[{"ItemId":"tile","Value":5}]}""");
        await Backend.PostAsync("game/UpdateGirls", alice, """{"Girls":[{"Type":"ann","Level":2}]}""");
        await Backend.PostAsync("game/SetGirlImages", alice, """{"Images":["ann.1"]}""");
        await Backend.PostAsync("game/UpdateUserResources", bob, """{"Resources":[{"ItemId":"tile","Value":9}]}""");

        Assert.Equal("""{"Resources":[{"ItemId":"tile","Value":9}]}""", (await Backend.GetAsync("game/GetUserResources", bob)).Body);
        Assert.Equal("""{"Girls":[]}""", (await Backend.GetAsync("game/GetGirls", bob)).Body);

        Assert.Equal((HttpStatusCode.OK, ""), await Backend.GetAsync("game/ResetUser", bob));
        Assert.Equal("""{"Resources":[]}""", (await Backend.GetAsync("game/GetUserResources", bob)).Body);
        Assert.Equal("""{"Resources":[{"ItemId":"tile","Value":5}]}""", (await Backend.GetAsync("game/GetUserResources", alice)).Body);

        Assert.Equal((HttpStatusCode.OK, ""), await Backend.GetAsync("game/ResetUser", alice));
        Assert.Equal("""{"Resources":[]}""", (await Backend.GetAsync("game/GetUserResources", alice)).Body);
        Assert.Equal("""{"Girls":[]}""", (await Backend.GetAsync("game/GetGirls", alice)).Body);
        Assert.Equal("""{"Images":[]}""", (await Backend.GetAsync("game/GetGirlImages", alice)).Body);
        // The player can still log in and play after the reset.
        await Backend.LoginAsync("alice");
    }

    [Fact]
    public async Task TestError_answers_500_with_a_json_message()
    {
        var token = await Backend.LoginAsync("alice");
        Assert.Equal((HttpStatusCode.InternalServerError, """{"Message":"TestError"}"""), await Backend.GetAsync("game/TestError", token));
    }
}
