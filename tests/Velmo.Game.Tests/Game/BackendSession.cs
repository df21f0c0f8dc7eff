using Velmo.Backend;
using Velmo.Game.Tests.Backend;
using Velmo.Protocol;
using Velmo.Protocol.RequestAndResponse;

namespace Velmo.Game.Tests.Game;

/// <summary>Logs a fresh player in to the real backend and reads back what the game saved.</summary>
internal static class BackendSession
{
    public static async Task LoginNewPlayerAsync(BackendServer backend)
    {
        BackendManager.Reset();
        BackendManager.Init(await backend.NewPlayerAsync(), backend.ApiBaseUrl);
        await BackendManager.Autorization();
    }

    public static async Task StoreAsync(params (string ItemId, int Value)[] items)
    {
        var request = new UpdateUserResourcesRequest { Resources = [.. items.Select(i => new ResourceDto(i.ItemId, i.Value))] };
        Assert.True((await BackendManager.Client!.UpdateUserResources(request)).Success);
    }

    public static async Task<Dictionary<string, int>> ResourcesAsync()
    {
        var response = await BackendManager.Client!.GetUserResources();
        return response.Result!.Resources.ToDictionary(r => r.ItemId, r => r.Value);
    }

    /// <summary>
    /// Waits until the stored items hold the expected values: saves are sent without waiting, so a test reads until
    /// they have landed (or fails after a few seconds with what it saw).
    /// </summary>
    public static async Task<Dictionary<string, int>> WaitForAsync(params (string ItemId, int Value)[] expected)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            var stored = await ResourcesAsync();
            if (expected.All(e => stored.TryGetValue(e.ItemId, out var v) && v == e.Value))
            {
                return stored;
            }
            if (DateTime.UtcNow > deadline)
            {
                Assert.Fail("saved items never reached " + string.Join(", ", expected) + "; stored: "
                    + string.Join(", ", stored.Select(s => s.Key + "=" + s.Value)));
            }
            await Task.Delay(20);
        }
    }
}
