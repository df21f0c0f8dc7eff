using Velmo.LiveOps.Client;

namespace Velmo.LiveOps.Ostrel;

/// <summary>
/// The service's adapter for the Ostrel platform: the platform login (its access token is handed to the service,
/// which links the account to one player) and real-money payments through the payment window. A confirmed
/// payment's receipt is kept on the device until the service has it, so a payment whose game quit before the
/// service answered reaches the service at the next start and is listed there as pending.
/// </summary>
public sealed class OstrelAdapter
{
    private readonly LiveOpsClient _client;
    private readonly OstrelSandbox _sandbox;
    private readonly IOstrelPaymentWindow? _window;

    internal OstrelAdapter(LiveOpsClient client, OstrelSandbox sandbox, IOstrelPaymentWindow? window)
    {
        _client = client;
        _sandbox = sandbox;
        _window = window;
    }

    /// <summary>Logs in to the platform with the game's consumer credentials and links the account at the service.</summary>
    public void Login(Action<OstrelLoginResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _ = Task.Run(async () =>
        {
            OstrelLoginResult result;
            var token = _sandbox.Login(_client.Config.ConsumerKey, _client.Config.ConsumerSecret);
            if (token is null)
            {
                result = new(false, OstrelErrorCode.InvalidCredentials, "the consumer key or secret is not the platform's");
            }
            else if (!_client.IsReady)
            {
                result = new(false, OstrelErrorCode.Refused, "the service has not started");
            }
            else
            {
                try
                {
                    await _client.LinkPlatformAsync(token).ConfigureAwait(false);
                    result = new(true, OstrelErrorCode.None, "");
                }
                catch (LiveOpsException e)
                {
                    result = new(false, e.IsTransient ? OstrelErrorCode.NetworkError : OstrelErrorCode.Refused, e.Error.Message);
                }
            }
            _client.Post(() => callback(result));
        });
    }

    /// <summary>Shows the payment window; the signed receipt when the player confirms (kept on disk until finished), null when they cancel.</summary>
    internal Task<WireSigned?> PayAsync(OstrelPaymentRequest request, string amountText, string playerId)
    {
        var result = new TaskCompletionSource<WireSigned?>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (_window is null)
        {
            result.SetResult(null);
            return result.Task;
        }
        _client.Post(() => _window.Show(request, confirmed =>
        {
            if (!confirmed)
            {
                result.TrySetResult(null);
                return;
            }
            var receipt = _sandbox.SignReceipt(request.OrderId, request.ProductId, amountText, playerId);
            LocalFiles.Write(ReceiptFile(request.OrderId), new KeptReceipt { OrderId = request.OrderId, Receipt = receipt });
            result.TrySetResult(receipt);
        }));
        return result.Task;
    }

    /// <summary>The service has granted the order: its receipt is no longer kept.</summary>
    internal void Finish(string orderId) => LocalFiles.Delete(ReceiptFile(orderId));

    /// <summary>Hands every kept receipt to the service; those it now holds are dropped from the device.</summary>
    internal async Task SubmitUnfinishedAsync()
    {
        if (!Directory.Exists(_sandbox.UnfinishedFolder))
        {
            return;
        }
        foreach (var file in Directory.EnumerateFiles(_sandbox.UnfinishedFolder, "*.json"))
        {
            if (LocalFiles.Read<KeptReceipt>(file) is { OrderId.Length: > 0 } kept)
            {
                if (await _client.ConfirmReceiptAsync(kept.OrderId, kept.Receipt).ConfigureAwait(false))
                {
                    LocalFiles.Delete(file);
                }
            }
            else
            {
                LocalFiles.Delete(file);
            }
        }
    }

    private string ReceiptFile(string orderId) =>
        Path.Combine(_sandbox.UnfinishedFolder, string.Concat(orderId.Select(c => char.IsAsciiLetterOrDigit(c) || c == '_' ? c : '-')) + ".json");

    private sealed class KeptReceipt
    {
        public string OrderId { get; set; } = "";
        public WireSigned Receipt { get; set; } = new();
    }
}
