using Velmo.Backend;
using Velmo.Engine.Storage;
using Velmo.LiveService;
using Velmo.Protocol;
using Velmo.Protocol.RequestAndResponse;

namespace Velmo.Desktop.Tests;

public sealed class EmbeddedServicesTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5080/api/", "http://127.0.0.1:5080/api/")]
    [InlineData("http://127.0.0.1:5080/api", "http://127.0.0.1:5080/api/")]
    [InlineData("https://play.example/", "https://play.example/")]
    [InlineData("https://play.example", "https://play.example/")]
    public void A_backend_url_becomes_a_base_address_ending_in_a_slash(string text, string expected)
    {
        Assert.Equal(expected, DesktopOptions.Parse(["--backend-url", text]).BackendUrl!.ToString());
    }

    [Theory]
    [InlineData("127.0.0.1:5080/api/")]
    [InlineData("/api/")]
    [InlineData("ftp://host/api/")]
    [InlineData("http://user:secret@host/api/")]
    [InlineData("http://host/api/?x=1")]
    public void A_backend_url_that_is_no_http_base_address_is_refused(string text)
    {
        var error = Assert.Throws<OptionsException>(() => DesktopOptions.Parse(["--backend-url", text]));
        Assert.StartsWith("--backend-url:", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_embedded_backend_keeps_the_data_folders_player_across_runs_and_stops_on_dispose()
    {
        using var folder = new TempFolder();
        var options = DesktopOptions.Parse(["--data-dir", folder.Path]);

        string firstUrl;
        using (var services = EmbeddedServices.Start(options)!)
        {
            Assert.True(services.IsServerEmbedded);
            firstUrl = services.BackendUrl;
            Assert.Equal(firstUrl, BackendEndpoint.ApiBaseUrl);
            Assert.True(new Uri(firstUrl).IsLoopback);
            Assert.EndsWith("/api/", firstUrl, StringComparison.Ordinal);
            using var client = new VelmoApiClient(firstUrl);
            await client.Login(new LoginRequest { LoginId = await services.IssueLoginTicketAsync(StoredIdentity(folder)) });
            await client.UpdateUserResources(new UpdateUserResourcesRequest { Resources = [new ResourceDto("tile", 9)] });
        }
        Assert.True(File.Exists(folder.File(EmbeddedServices.BackendDatabaseFile)));
        using (var stopped = new VelmoApiClient(firstUrl))
        {
            await Assert.ThrowsAsync<HttpRequestException>(() => stopped.Login(new LoginRequest { LoginId = "x" }));
        }

        using (var services = EmbeddedServices.Start(options)!)
        {
            using var client = new VelmoApiClient(services.BackendUrl);
            await client.Login(new LoginRequest { LoginId = await services.IssueLoginTicketAsync(StoredIdentity(folder)) });
            Assert.Equal(9, Assert.Single((await client.GetUserResources()).Result!.Resources).Value);
        }
    }

    [Fact]
    public async Task The_embedded_live_operations_service_publishes_the_shipped_configuration()
    {
        using var folder = new TempFolder();
        using var services = EmbeddedServices.Start(DesktopOptions.Parse(["--data-dir", folder.Path]))!;

        var address = LiveServiceEndpoint.ServiceAddress!;
        Assert.True(address.IsLoopback);
        Assert.EndsWith("/liveops/", address.AbsolutePath, StringComparison.Ordinal);
        using var http = new HttpClient { BaseAddress = address };
        var config = await http.GetStringAsync("config?branch=main&environment=0");
        Assert.Contains("enemies.json", config, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Remote_services_become_the_games_addresses_and_only_the_others_are_embedded(bool remoteBackend, bool remoteLiveOps)
    {
        using var folder = new TempFolder();
        var args = new List<string> { "--data-dir", folder.Path };
        if (remoteBackend)
        {
            args.AddRange(["--backend-url", "https://play.example/api"]);
        }
        if (remoteLiveOps)
        {
            args.AddRange(["--liveops-url", "https://ops.example/liveops"]);
        }

        using var services = EmbeddedServices.Start(DesktopOptions.Parse([.. args]))!;

        var embedded = !(remoteBackend && remoteLiveOps);
        Assert.Equal(embedded, services.IsServerEmbedded);
        Assert.Equal(embedded, File.Exists(folder.File(EmbeddedServices.BackendDatabaseFile)));
        Assert.Equal(remoteBackend, BackendEndpoint.ApiBaseUrl == "https://play.example/api/");
        Assert.Equal(remoteLiveOps, LiveServiceEndpoint.ServiceAddress!.ToString() == "https://ops.example/liveops/");
        Assert.Equal(embedded, new Uri(remoteBackend ? LiveServiceEndpoint.ServiceAddress!.ToString() : BackendEndpoint.ApiBaseUrl).IsLoopback);
    }

    [Fact]
    public async Task A_data_folder_whose_database_an_earlier_build_wrote_loads_with_its_players_progress()
    {
        using var folder = new TempFolder();
        var fixture = RepositoryFile("tests", "fixtures", "server-v1");
        File.Copy(Path.Combine(fixture, "velmo-v1.db"), folder.File(EmbeddedServices.BackendDatabaseFile));
        var player = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(fixture, "velmo-v1.json"))).RootElement.GetProperty("PlayerId").GetString()!;
        var options = DesktopOptions.Parse(["--data-dir", folder.Path]);

        // Twice: the first start brings the file to this build's tables, the second opens it as it is then.
        for (var run = 0; run < 2; run++)
        {
            using var services = EmbeddedServices.Start(options)!;
            Assert.NotNull(services);
            using var client = new VelmoApiClient(services.BackendUrl);
            var login = await client.Login(new LoginRequest { LoginId = await services.IssueLoginTicketAsync(player) });
            Assert.Equal(1, login.Result!.UserId);
            Assert.Equal(7, (await client.GetUserResources()).Result!.Resources.Single(r => r.ItemId == "tile").Value);
            // The data folder's development identity joins the earlier player as a player of its own.
            using var identity = new VelmoApiClient(services.BackendUrl);
            var second = await identity.Login(new LoginRequest { LoginId = await services.IssueLoginTicketAsync(StoredIdentity(folder)) });
            Assert.NotEqual(login.Result.UserId, second.Result!.UserId);
        }
    }

    private static string RepositoryFile(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Velmo.slnx")))
            {
                return Path.Combine([dir.FullName, .. parts]);
            }
        }
        throw new DirectoryNotFoundException("repository root not found");
    }

    private static string StoredIdentity(TempFolder folder)
    {
        var id = new KeyValueStore(folder.File(KeyValueStore.FileName)).GetString(DevelopmentIdentity.StorageKey);
        Assert.StartsWith("dev-", id, StringComparison.Ordinal);
        return id;
    }
}
