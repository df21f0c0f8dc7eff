using System.Net;
using System.Reflection;
using Velmo.Backend;
using Velmo.Game.Tests.Backend;
using Velmo.Protocol;
using Velmo.Protocol.RequestAndResponse;

namespace Velmo.Game.Tests.FortuneEvent;

/// <summary>
/// A fresh player logged in to the real server as <see cref="BackendManager.Client"/>, through a handler that can
/// refuse the player's saves on purpose (HTTP 500) while reads go on.
/// </summary>
internal sealed class PlayerBackend : IDisposable
{
    private readonly FaultHandler _handler;

    private PlayerBackend(FaultHandler handler, VelmoApiClient client)
    {
        _handler = handler;
        Client = client;
    }

    public VelmoApiClient Client { get; }

    /// <summary>While set, every resource save answers 500 and stores nothing.</summary>
    public bool FailSaves
    {
        get => _handler.FailSaves;
        set => _handler.FailSaves = value;
    }

    /// <summary>Resource saves that reached the handler (refused or not).</summary>
    public int SaveAttempts => _handler.SaveAttempts;

    public static async Task<PlayerBackend> LogInAsync(BackendServer server)
    {
        var handler = new FaultHandler();
        var client = new VelmoApiClient(server.ApiBaseUrl, handler);
        var player = new PlayerBackend(handler, client);
        await client.Login(new LoginRequest { LoginId = await server.NewPlayerAsync() });
        typeof(BackendManager).GetProperty(nameof(BackendManager.Client), BindingFlags.Public | BindingFlags.Static)!.SetValue(null, client);
        return player;
    }

    /// <summary>What the server stores for the player, read past the fault handler's switch.</summary>
    public async Task<Dictionary<string, int>> StoredAsync()
    {
        var response = await Client.GetUserResources();
        return response.Result!.Resources.ToDictionary(r => r.ItemId, r => r.Value);
    }

    public async Task StoreAsync(params (string ItemId, int Value)[] items)
    {
        var request = new UpdateUserResourcesRequest();
        request.Resources.AddRange(items.Select(i => new ResourceDto(i.ItemId, i.Value)));
        await Client.UpdateUserResources(request);
    }

    public void Dispose() => BackendManager.Reset();

    private sealed class FaultHandler() : DelegatingHandler(new SocketsHttpHandler())
    {
        private volatile bool _failSaves;
        private int _saveAttempts;

        public bool FailSaves
        {
            get => _failSaves;
            set => _failSaves = value;
        }

        public int SaveAttempts => Volatile.Read(ref _saveAttempts);

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (request.RequestUri!.AbsolutePath.EndsWith("/UpdateUserResources", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref _saveAttempts);
                if (_failSaves)
                {
                    return Task.FromResult(new HttpResponseMessage(HttpStatusCode.InternalServerError)
                    {
                        Content = new StringContent("{\"Message\":\"None\"}"),
                    });
                }
            }
            return base.SendAsync(request, cancellationToken);
        }
    }
}
