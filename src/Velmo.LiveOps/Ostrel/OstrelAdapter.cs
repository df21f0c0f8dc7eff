using Velmo.Contracts.LiveOps;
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
    internal Task<SignedBlob?> PayAsync(OstrelPaymentRequest request, string amountText, string playerId)
    {
        var result = new TaskCompletionSource<SignedBlob?>(TaskCreationOptions.RunContinuationsAsynchronously);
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
            var kept = new KeptReceipt { OrderId = request.OrderId, Receipt = receipt };
            // The platform's record first: once it is on disk the payment has happened, whatever stops the game next.
            LocalFiles.Write(FileIn(_sandbox.OrdersFolder, request.OrderId), kept, LocalFilesJson.Default.KeptReceipt);
            LocalFiles.Write(FileIn(_sandbox.UnfinishedFolder, request.OrderId), kept, LocalFilesJson.Default.KeptReceipt);
            PruneOrders();
            result.TrySetResult(receipt);
            PaymentConfirmed?.Invoke();
        }));
        return result.Task;
    }

    /// <summary>
    /// Raised on the logic thread when the player has confirmed a payment in the platform's window and its receipt is
    /// kept: from now on the purchase waits for the service only (and arrives at a later start if the game stops).
    /// </summary>
    public event Action? PaymentConfirmed;

    /// <summary>How many of the platform's confirmed orders the device keeps for reconciling.</summary>
    internal const int KEPT_ORDERS = 200;

    /// <summary>The receipts of the payments the platform confirmed on this device, newest first.</summary>
    internal IReadOnlyList<SignedBlob> ConfirmedReceipts()
    {
        if (!Directory.Exists(_sandbox.OrdersFolder))
        {
            return [];
        }
        return [.. new DirectoryInfo(_sandbox.OrdersFolder).EnumerateFiles("*.json").OrderByDescending(f => f.LastWriteTimeUtc)
            .Select(f => LocalFiles.Read(f.FullName, LocalFilesJson.Default.KeptReceipt)).OfType<KeptReceipt>().Where(k => k.OrderId.Length > 0).Select(k => k.Receipt)];
    }

    private void PruneOrders()
    {
        foreach (var old in new DirectoryInfo(_sandbox.OrdersFolder).EnumerateFiles("*.json").OrderByDescending(f => f.LastWriteTimeUtc).Skip(KEPT_ORDERS))
        {
            LocalFiles.Delete(old.FullName);
        }
    }

    /// <summary>
    /// Mends what a stop in the middle of storing a receipt left: a temporary copy that is whole (it was flushed to
    /// disk before the rename that did not happen) takes its place; a partial one is no receipt and goes. Returns
    /// the number of receipts put in place.
    /// </summary>
    internal int RecoverStranded()
    {
        var recovered = 0;
        foreach (var folder in new[] { _sandbox.OrdersFolder, _sandbox.UnfinishedFolder })
        {
            if (!Directory.Exists(folder))
            {
                continue;
            }
            foreach (var temp in Directory.EnumerateFiles(folder, "*.json.*.tmp").ToList())
            {
                var name = Path.GetFileName(temp);
                var target = Path.Combine(folder, name[..(name.IndexOf(".json.", StringComparison.Ordinal) + ".json".Length)]);
                if (!File.Exists(target) && LocalFiles.Read(temp, LocalFilesJson.Default.KeptReceipt) is { OrderId.Length: > 0 })
                {
                    try
                    {
                        File.Move(temp, target);
                        recovered++;
                        continue;
                    }
                    catch (IOException)
                    {
                    }
                }
                LocalFiles.Delete(temp);
            }
        }
        return recovered;
    }

    /// <summary>The service has granted the order: its receipt is no longer kept.</summary>
    internal void Finish(string orderId) => LocalFiles.Delete(FileIn(_sandbox.UnfinishedFolder, orderId));

    /// <summary>Hands every kept receipt to the service; those it now holds are dropped from the device.</summary>
    internal async Task SubmitUnfinishedAsync()
    {
        if (!Directory.Exists(_sandbox.UnfinishedFolder))
        {
            return;
        }
        foreach (var file in Directory.EnumerateFiles(_sandbox.UnfinishedFolder, "*.json"))
        {
            if (LocalFiles.Read(file, LocalFilesJson.Default.KeptReceipt) is { OrderId.Length: > 0 } kept)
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

    private static string FileIn(string folder, string orderId) =>
        Path.Combine(folder, string.Concat(orderId.Select(c => char.IsAsciiLetterOrDigit(c) || c == '_' ? c : '-')) + ".json");

    internal sealed class KeptReceipt
    {
        public string OrderId { get; set; } = "";
        public SignedBlob Receipt { get; set; } = new();
    }
}
