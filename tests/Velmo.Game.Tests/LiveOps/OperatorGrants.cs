namespace Velmo.Game.Tests.LiveOps;

/// <summary>
/// The service operator's grant: the game grants itself nothing without an event the service saw, so tests of
/// something else fund their player this way.
/// </summary>
internal static class OperatorGrants
{
    /// <summary>The operator key of the services the tests start.</summary>
    public const string KEY = "operator-key-of-the-game-tests-services";

    public static async Task GrantAsync(Uri liveOpsAddress, string playerId, string itemId, int amount)
    {
        using var http = new HttpClient { BaseAddress = liveOpsAddress };
        using var request = new HttpRequestMessage(HttpMethod.Post, $"operator/players/{playerId}/grant")
        {
            Content = new StringContent($$"""{"OpId":"{{Guid.NewGuid():N}}","ItemId":"{{itemId}}","Amount":{{amount}},"Reason":"test funds"}""",
                System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", KEY);
        (await http.SendAsync(request)).EnsureSuccessStatusCode();
    }
}
