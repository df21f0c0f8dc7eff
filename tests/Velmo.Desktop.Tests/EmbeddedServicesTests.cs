using Velmo.Backend;
using Velmo.Engine.Storage;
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
            Assert.True(services.IsBackendEmbedded);
            firstUrl = services.BackendUrl;
            Assert.Equal(firstUrl, BackendEndpoint.ApiBaseUrl);
            Assert.True(new Uri(firstUrl).IsLoopback);
            Assert.EndsWith("/api/", firstUrl, StringComparison.Ordinal);
            using var client = new VelmoApiClient(firstUrl);
            await client.Login(new LoginRequest { LoginId = StoredIdentity(folder) });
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
            await client.Login(new LoginRequest { LoginId = StoredIdentity(folder) });
            Assert.Equal(9, Assert.Single((await client.GetUserResources()).Result!.Resources).Value);
        }
    }

    [Fact]
    public void A_remote_backend_starts_nothing_and_becomes_the_games_address()
    {
        using var folder = new TempFolder();
        var options = DesktopOptions.Parse(["--data-dir", folder.Path, "--backend-url", "https://play.example/api"]);

        using var services = EmbeddedServices.Start(options)!;

        Assert.False(services.IsBackendEmbedded);
        Assert.Equal("https://play.example/api/", BackendEndpoint.ApiBaseUrl);
        Assert.False(File.Exists(folder.File(EmbeddedServices.BackendDatabaseFile)));
    }

    private static string StoredIdentity(TempFolder folder)
    {
        var id = new KeyValueStore(folder.File(KeyValueStore.FileName)).GetString(DevelopmentIdentity.StorageKey);
        Assert.StartsWith("dev-", id, StringComparison.Ordinal);
        return id;
    }
}
