using System.Security.Cryptography;
using System.Text.Json;

namespace Velmo.LiveOps.Ostrel;

/// <summary>
/// The credentials the embedded service and the sandbox platform share: the game's id and public key at the
/// service, its consumer key and secret at the platform, and the platform's signing key. Each value comes from the
/// environment (VELMO_LIVEOPS_GAME_ID, VELMO_LIVEOPS_PUBLIC_KEY, VELMO_OSTREL_CONSUMER_KEY,
/// VELMO_OSTREL_CONSUMER_SECRET, VELMO_OSTREL_SIGNING_KEY as base64) or else from the settings file of the data
/// folder, which is made with fresh random values on first use and readable by its owner only.
/// </summary>
public sealed class SandboxSettings
{
    public const string FileName = "liveops-settings.json";

    public string GameId { get; init; } = "";

    public string PublicKey { get; init; } = "";

    public string ConsumerKey { get; init; } = "";

    public string ConsumerSecret { get; init; } = "";

    /// <summary>The platform's HMAC-SHA256 key for access tokens and receipts (32 bytes).</summary>
    public byte[] SigningKey { get; init; } = [];

    public static SandboxSettings LoadOrCreate(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        var path = Path.Combine(dataFolder, FileName);
        var stored = Read(path);
        if (stored is null)
        {
            stored = new StoredSettings
            {
                GameId = "velmo",
                PublicKey = Random(16),
                ConsumerKey = "velmo-" + Random(8),
                ConsumerSecret = Random(32),
                SigningKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
            };
            Client.LocalFiles.WriteBytes(path, JsonSerializer.SerializeToUtf8Bytes(stored));
        }
        var key = Environment.GetEnvironmentVariable("VELMO_OSTREL_SIGNING_KEY") ?? stored.SigningKey;
        byte[] signingKey;
        try
        {
            signingKey = Convert.FromBase64String(key);
        }
        catch (FormatException)
        {
            throw new InvalidOperationException("The Ostrel signing key setting is not base64.");
        }
        if (signingKey.Length < 32)
        {
            throw new InvalidOperationException("The Ostrel signing key setting must hold at least 32 bytes.");
        }
        return new SandboxSettings
        {
            GameId = Environment.GetEnvironmentVariable("VELMO_LIVEOPS_GAME_ID") ?? stored.GameId,
            PublicKey = Environment.GetEnvironmentVariable("VELMO_LIVEOPS_PUBLIC_KEY") ?? stored.PublicKey,
            ConsumerKey = Environment.GetEnvironmentVariable("VELMO_OSTREL_CONSUMER_KEY") ?? stored.ConsumerKey,
            ConsumerSecret = Environment.GetEnvironmentVariable("VELMO_OSTREL_CONSUMER_SECRET") ?? stored.ConsumerSecret,
            SigningKey = signingKey,
        };
    }

    // Values stay out of logs and exception texts.
    public override string ToString() => $"SandboxSettings(GameId={GameId})";

    /// <summary>
    /// The stored settings; null when there are none. A damaged file (not JSON, a setting missing, a signing key
    /// that is not base64 of 32 bytes) is kept aside as <c>.bad</c> and counts as none: new values are made, as
    /// they would be for a new data folder, instead of stopping the game.
    /// </summary>
    private static StoredSettings? Read(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        StoredSettings? stored = null;
        try
        {
            stored = JsonSerializer.Deserialize<StoredSettings>(File.ReadAllBytes(path));
        }
        catch (JsonException)
        {
        }
        if (stored is { GameId.Length: > 0, PublicKey.Length: > 0, ConsumerKey.Length: > 0, ConsumerSecret.Length: > 0 } && IsSigningKey(stored.SigningKey))
        {
            return stored;
        }
        File.Move(path, path + ".bad", overwrite: true);
        Damaged?.Invoke(path);
        return null;
    }

    /// <summary>Raised with the file's path when a damaged settings file was set aside and new settings are made.</summary>
    public static event Action<string>? Damaged;

    private static bool IsSigningKey(string text)
    {
        var buffer = new byte[text.Length];
        return Convert.TryFromBase64String(text, buffer, out var length) && length >= 32;
    }

    private static string Random(int bytes) => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(bytes));

    private sealed class StoredSettings
    {
        public string GameId { get; set; } = "";
        public string PublicKey { get; set; } = "";
        public string ConsumerKey { get; set; } = "";
        public string ConsumerSecret { get; set; } = "";
        public string SigningKey { get; set; } = "";
    }
}
