using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Velmo.Contracts.LiveOps;
using Velmo.LiveOps.Client;

namespace Velmo.LiveOps.Ostrel;

/// <summary>
/// The sandbox of the distribution platform on this device: one platform account kept in the data folder, the
/// check of the game's consumer credentials, and the platform's signatures (access tokens and receipts, HMAC-SHA256
/// with the signing key over a purpose label and the payload's bytes).
/// </summary>
internal sealed class OstrelSandbox
{
    private static readonly TimeSpan TokenLifetime = TimeSpan.FromMinutes(5);

    private readonly SandboxSettings _settings;
    private readonly string _accountFile;

    public OstrelSandbox(string dataFolder, SandboxSettings settings)
    {
        _settings = settings;
        _accountFile = Path.Combine(dataFolder, "ostrel", "sandbox-account.json");
        UnfinishedFolder = Path.Combine(dataFolder, "ostrel", "unfinished");
        OrdersFolder = Path.Combine(dataFolder, "ostrel", "orders");
    }

    /// <summary>Receipts of confirmed payments that the service has not acknowledged yet.</summary>
    public string UnfinishedFolder { get; }

    /// <summary>
    /// The platform's own record of the payments it confirmed on this account (their receipts), kept whatever happens
    /// to the game's data, so that a service that lost an order can be shown it was paid.
    /// </summary>
    public string OrdersFolder { get; }

    /// <summary>The device's platform account, made on first use.</summary>
    public string Account
    {
        get
        {
            if (LocalFiles.Read(_accountFile, LocalFilesJson.Default.AccountFile) is { Account.Length: > 0 } stored)
            {
                return stored.Account;
            }
            var account = new AccountFile { Account = "sbx_" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) };
            LocalFiles.Write(_accountFile, account, LocalFilesJson.Default.AccountFile);
            return account.Account;
        }
    }

    /// <summary>An access token for the account, or null when the game's consumer credentials are not the platform's.</summary>
    public SignedBlob? Login(string consumerKey, string consumerSecret)
    {
        if (!Same(consumerKey, _settings.ConsumerKey) || !Same(consumerSecret, _settings.ConsumerSecret))
        {
            return null;
        }
        var now = DateTime.UtcNow;
        return Sign(PlatformSignature.LOGIN_PURPOSE, JsonSerializer.SerializeToUtf8Bytes(new LoginPayload
        {
            Account = Account,
            ConsumerKey = consumerKey,
            IssuedAt = now.ToString("o", CultureInfo.InvariantCulture),
            ExpiresAt = (now + TokenLifetime).ToString("o", CultureInfo.InvariantCulture),
        }, LiveOpsJson.Default.LoginPayload));
    }

    /// <summary>The signed receipt of a confirmed payment.</summary>
    public SignedBlob SignReceipt(string orderId, string productId, string amount, string playerId) =>
        Sign(PlatformSignature.RECEIPT_PURPOSE, JsonSerializer.SerializeToUtf8Bytes(new ReceiptPayload
        {
            OrderId = orderId,
            ProductId = productId,
            Amount = amount,
            Account = Account,
            PlayerId = playerId,
            IssuedAt = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture),
        }, LiveOpsJson.Default.ReceiptPayload));

    private SignedBlob Sign(string purpose, byte[] payload) => new()
    {
        Payload = Base64Url.EncodeToString(payload),
        Signature = Base64Url.EncodeToString(PlatformSignature.Sign(purpose, payload, _settings.SigningKey)),
    };

    private static bool Same(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));

    internal sealed class AccountFile
    {
        public string Account { get; set; } = "";
    }
}
