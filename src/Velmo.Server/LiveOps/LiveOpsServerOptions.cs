namespace Velmo.Server.LiveOps;

/// <summary>Settings of the live-operations service. Credentials come from the operator's settings, never from code.</summary>
public sealed class LiveOpsServerOptions
{
    /// <summary>The folder holding the published configuration (its JSON files and images/); null publishes nothing.</summary>
    public string? ContentFolder { get; set; }

    /// <summary>
    /// A folder of JSON files published in place of the content folder's files of the same name (a test or development
    /// variant, such as an enabled shutdown notice); null publishes the content folder as it stands.
    /// </summary>
    public string? OverlayFolder { get; set; }

    /// <summary>The configuration branch the content folder is published as.</summary>
    public string Branch { get; set; } = "main";

    /// <summary>
    /// The deployment this instance serves. Only under <see cref="LiveOpsEnvironment.Development"/> may a fixed
    /// identity (a player id without its device secret) open a session, creating its player on first use.
    /// </summary>
    public LiveOpsEnvironment Environment { get; set; } = LiveOpsEnvironment.Production;

    /// <summary>The game's id at the service; a session names it.</summary>
    public string GameId { get; set; } = "";

    /// <summary>The game's public access key at the service; a session names it.</summary>
    public string PublicKey { get; set; } = "";

    /// <summary>The platform's consumer key of the game; a platform access token must be issued for it.</summary>
    public string ConsumerKey { get; set; } = "";

    /// <summary>The platform's signing key (HMAC-SHA256, at least 32 bytes) for access tokens and receipts; without it platform login and real-money purchases are refused.</summary>
    public byte[]? PlatformKey { get; set; }

    /// <summary>
    /// The bearer key of the operator routes under /liveops/operator/ (a player's ledger); without one (the default)
    /// those routes answer 404. At least 32 characters.
    /// </summary>
    public string? OperatorKey { get; set; }

    /// <summary>
    /// The game's lootbox drop table (LootboxesData.json), from which the service bounds lootbox contents the game
    /// grants; null looks for data/LootboxesData.json beside the content folder (the shipped layout).
    /// </summary>
    public string? LootboxTable { get; set; }

    /// <summary>How long ledger entries are kept, for every player alike.</summary>
    public TimeSpan LedgerRetention { get; set; } = TimeSpan.FromDays(180);

    /// <summary>How long an applied op id is remembered (a retry within it changes nothing).</summary>
    public TimeSpan OpIdRetention { get; set; } = TimeSpan.FromDays(7);

    /// <summary>The most op ids a player may have remembered at once; past it a request answers 429 "OpIdLimit".</summary>
    public int MaxOpIdsPerPlayer { get; set; } = 50_000;

    /// <summary>The most open sessions a player may have at once; past it a new one answers 429 "SessionLimit".</summary>
    public int MaxSessionsPerPlayer { get; set; } = 64;

    /// <summary>The most unused backend login tickets a player may hold at once; past it a new one answers 429 "TicketLimit".</summary>
    public int MaxTicketsPerPlayer { get; set; } = 16;

    internal string? ResolvedLootboxTable() =>
        LootboxTable ?? (ContentFolder is null ? null : Path.Combine(Path.GetDirectoryName(Path.GetFullPath(ContentFolder).TrimEnd(Path.DirectorySeparatorChar))!, "data", "LootboxesData.json"));

    /// <summary>How long a session token stays valid.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>How long a backend login ticket stays usable (once) after the service issued it.</summary>
    public TimeSpan LoginTicketLifetime { get; set; } = TimeSpan.FromMinutes(2);

    /// <summary>How long a platform access token is accepted after it was issued.</summary>
    public TimeSpan AccessTokenLifetime { get; set; } = TimeSpan.FromMinutes(10);

    internal void Validate()
    {
        if (string.IsNullOrWhiteSpace(Branch))
        {
            throw new ArgumentException("LiveOps.Branch must name the branch the content is published as.", nameof(Branch));
        }
        if (!Enum.IsDefined(Environment))
        {
            throw new ArgumentOutOfRangeException(nameof(Environment), "LiveOps.Environment must be Development, Stage or Production.");
        }
        if (OperatorKey is { Length: < 32 })
        {
            throw new ArgumentException("LiveOps.OperatorKey must be at least 32 characters long.", nameof(OperatorKey));
        }
        if (PlatformKey is { Length: < 32 })
        {
            throw new ArgumentException("LiveOps.PlatformKey must hold at least 32 bytes.", nameof(PlatformKey));
        }
        if (LedgerRetention <= TimeSpan.Zero || OpIdRetention <= TimeSpan.Zero || MaxOpIdsPerPlayer < 1 || MaxSessionsPerPlayer < 1 || MaxTicketsPerPlayer < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(LedgerRetention), "LiveOps retentions and per-player bounds must be positive.");
        }
        if (SessionLifetime <= TimeSpan.Zero || AccessTokenLifetime <= TimeSpan.Zero || LoginTicketLifetime <= TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(SessionLifetime), "LiveOps lifetimes must be positive.");
        }
    }
}
