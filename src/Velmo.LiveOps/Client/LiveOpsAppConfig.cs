namespace Velmo.LiveOps.Client;

/// <summary>
/// Everything a start needs: the game's identity at the service, the platform's consumer credentials, how to look
/// for updates, where the service and the device's data are, and the three callbacks. Credentials are settings of
/// the game's deployment and never logged.
/// </summary>
public sealed class LiveOpsAppConfig
{
    public string GameId { get; set; } = "";

    public string PublicKey { get; set; } = "";

    public string BranchName { get; set; } = "";

    public LiveOpsEnvironment Environment { get; set; } = LiveOpsEnvironment.Production;

    public LiveOpsPlatform Platform { get; set; } = LiveOpsPlatform.OstrelPCBrowser;

    /// <summary>The game's consumer key at the distribution platform.</summary>
    public string ConsumerKey { get; set; } = "";

    /// <summary>The game's consumer secret at the distribution platform.</summary>
    public string ConsumerSecret { get; set; } = "";

    public LiveOpsUpdateType UpdateType { get; set; } = LiveOpsUpdateType.Full;

    /// <summary>Seconds between looks for configuration changes while running.</summary>
    public int UpdatePeriod { get; set; } = 30;

    /// <summary>The service's address, ending in "/liveops/".</summary>
    public Uri? ServiceAddress { get; set; }

    /// <summary>The user data folder: the cache of configuration and pictures and the platform's device files live under it.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>The device's key-value store, which keeps the player id.</summary>
    public IKeyValueStore? KeyValues { get; set; }

    /// <summary>The platform's payment window, drawn by the game.</summary>
    public Ostrel.IOstrelPaymentWindow? PaymentWindow { get; set; }

    /// <summary>Reported at each start step.</summary>
    public Action<LiveOpsStartStatus>? OnProgress { get; set; }

    /// <summary>Reported with the names of the data sets that changed, once they are downloaded: at start before the ready callback, and used by this start; while running, kept for the next start.</summary>
    public Action<IReadOnlyList<string>>? OnContentUpdated { get; set; }

    /// <summary>Reported with a line for the game's log when the client found and mended a fault on the device (a damaged cached picture, a receipt left half-stored).</summary>
    public Action<string>? OnLog { get; set; }

    /// <summary>Reported once when the start ends.</summary>
    public Action<LiveOpsReadyResult>? OnReady { get; set; }

    internal void Validate()
    {
        if (string.IsNullOrWhiteSpace(GameId) || string.IsNullOrWhiteSpace(PublicKey) || string.IsNullOrWhiteSpace(BranchName))
        {
            throw new ArgumentException("GameId, PublicKey and BranchName are required.");
        }
        if (ServiceAddress is null || !ServiceAddress.IsAbsoluteUri)
        {
            throw new ArgumentException("ServiceAddress must be an absolute address.", nameof(ServiceAddress));
        }
        if (string.IsNullOrWhiteSpace(DataFolder))
        {
            throw new ArgumentException("DataFolder is required.", nameof(DataFolder));
        }
        ArgumentNullException.ThrowIfNull(KeyValues);
        if (UpdatePeriod <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(UpdatePeriod), "UpdatePeriod must be a positive number of seconds.");
        }
    }
}
