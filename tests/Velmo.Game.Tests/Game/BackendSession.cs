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
    /// they have landed (or fails, once the wall-clock budget of <see cref="Eventually"/> has passed, with what it saw).
    /// </summary>
    public static async Task<Dictionary<string, int>> WaitForAsync(params (string ItemId, int Value)[] expected)
    {
        var stored = await Eventually.ReadUntilAsync(ResourcesAsync, Holds);
        Assert.True(Holds(stored), "saved items never reached " + string.Join(", ", expected) + "; stored: "
            + string.Join(", ", stored.Select(s => s.Key + "=" + s.Value)));
        return stored;

        bool Holds(Dictionary<string, int> stored) => expected.All(e => stored.TryGetValue(e.ItemId, out var v) && v == e.Value);
    }

    /// <summary>The girl's record once a save sent without waiting has landed and it meets the condition (read until then, within the wall-clock budget of <see cref="Eventually"/>).</summary>
    public static async Task<GirlDto> SavedGirlAsync(string type, Func<GirlDto, bool> until)
    {
        var girl = await Eventually.ReadUntilAsync(
            async () => (await BackendManager.Client!.GetGirls()).Result!.Girls.FirstOrDefault(g => g.Type == type),
            g => g is not null && until(g));
        Assert.True(girl is not null && until(girl), $"the save of {type} never landed");
        return girl;
    }
}
