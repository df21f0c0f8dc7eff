using System.Text.Json;

namespace Velmo.Server.LiveOps;

/// <summary>
/// What the game may grant the player itself, as the configuration implies it. The game adds only its three
/// resources on its own (energy as it regenerates; coins, crystals and energy as board, lootbox, event and free
/// banner rewards); every other item comes from a purchase, which the service grants itself. So a client-sent
/// addition names a reason and stays within:
/// <list type="bullet">
/// <item>"energy": the energy item only; per change at most the energy bar (EnergyLimit, the most an offline
/// refill grants), per hour at most the regeneration of an hour (3600 / EnergyRestoreTime × EnergyRestoreAmount)
/// plus one bar;</item>
/// <item>"reward": coins, crystals or energy; per change at most the largest count the configuration names
/// anywhere (a reward, a pack, a bonus tile), per hour at most <see cref="REWARDS_PER_HOUR"/> such changes;</item>
/// <item>a level: one higher than the current at most per change (the level counts defeated enemies; a fall back
/// after a lost boss fight is free), and per hour at most as many rises as an hour's energy buys rolls.</item>
/// </list>
/// Removals (spending) are not limited.
/// </summary>
public sealed class ClientGrantRules
{
    public const string ENERGY = "energy";
    public const string REWARD = "reward";
    public const string LEVEL = "level";

    /// <summary>Full-size rewards an hour: a generous bound on lootbox openings, event rungs and banner claims.</summary>
    public const int REWARDS_PER_HOUR = 20;

    private static readonly string[] Resources = ["Coins", "Crystals", "Energy"];

    // Used when the configuration does not say: the shipped balance (content/liveops/common.json).
    private const int DEFAULT_RESTORE_SECONDS = 120;
    private const int DEFAULT_RESTORE_AMOUNT = 1;
    private const int DEFAULT_ENERGY_LIMIT = 50;
    private const int DEFAULT_ENERGY_PER_STEP = 1;

    public static readonly ClientGrantRules None = new(new Dictionary<(string, string), Limit>(), 0);

    private readonly IReadOnlyDictionary<(string Reason, string Item), Limit> _limits;

    private ClientGrantRules(IReadOnlyDictionary<(string, string), Limit> limits, int levelRisesPerHour)
    {
        _limits = limits;
        LevelRisesPerHour = levelRisesPerHour;
    }

    public readonly record struct Limit(int PerChange, long PerHour);

    public int LevelRisesPerHour { get; }

    /// <summary>The bounds of a client-sent addition of the item for the reason; null when the client may not add it for that reason.</summary>
    public Limit? For(string reason, string itemId) => _limits.TryGetValue((reason, itemId), out var limit) ? limit : null;

    internal static ClientGrantRules Read(IReadOnlyDictionary<string, string> files)
    {
        var resourceItems = new Dictionary<string, string>(StringComparer.Ordinal);
        var largest = 0;
        int restoreSeconds = DEFAULT_RESTORE_SECONDS, restoreAmount = DEFAULT_RESTORE_AMOUNT, energyLimit = DEFAULT_ENERGY_LIMIT, perStep = DEFAULT_ENERGY_PER_STEP;
        foreach (var (name, text) in files)
        {
            JsonDocument document;
            try
            {
                document = JsonDocument.Parse(text);
            }
            catch (JsonException)
            {
                continue;
            }
            using (document)
            {
                largest = Math.Max(largest, LargestCount(document.RootElement));
                if (name == "inventory.json" && document.RootElement.ValueKind == JsonValueKind.Object
                    && document.RootElement.TryGetProperty("MyItem", out var items) && items.ValueKind == JsonValueKind.Array)
                {
                    foreach (var item in items.EnumerateArray())
                    {
                        if (item.ValueKind == JsonValueKind.Object && Text(item, "Id") is { } id && Text(item, "ClientID") is { } client
                            && Resources.Contains(client, StringComparer.Ordinal))
                        {
                            resourceItems.TryAdd(client, id);
                        }
                    }
                }
                if (name == "common.json" && document.RootElement.ValueKind == JsonValueKind.Object
                    && document.RootElement.TryGetProperty("CommonData", out var common) && common.ValueKind == JsonValueKind.Object)
                {
                    restoreSeconds = Positive(common, "EnergyRestoreTime") ?? restoreSeconds;
                    restoreAmount = Positive(common, "EnergyRestoreAmount") ?? restoreAmount;
                    energyLimit = Positive(common, "EnergyLimit") ?? energyLimit;
                    perStep = Positive(common, "EnergyPerStep") ?? perStep;
                }
            }
        }
        var energyPerHour = (long)Math.Ceiling(3600.0 / restoreSeconds) * restoreAmount + energyLimit;
        var limits = new Dictionary<(string, string), Limit>();
        if (resourceItems.TryGetValue("Energy", out var energy))
        {
            limits[(ENERGY, energy)] = new Limit(energyLimit, energyPerHour);
        }
        foreach (var id in resourceItems.Values)
        {
            var perChange = Math.Max(largest, energyLimit);
            limits[(REWARD, id)] = new Limit(perChange, (long)perChange * REWARDS_PER_HOUR);
        }
        return new ClientGrantRules(limits, (int)Math.Min(int.MaxValue, energyPerHour / perStep));
    }

    /// <summary>The largest count the configuration names: every "Count", "RewardCount" and "Value" member.</summary>
    private static int LargestCount(JsonElement element)
    {
        var largest = 0;
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var member in element.EnumerateObject())
                {
                    if (member.Name is "Count" or "RewardCount" or "Value" && member.Value.TryGetInt32(out var n))
                    {
                        largest = Math.Max(largest, n);
                    }
                    largest = Math.Max(largest, LargestCount(member.Value));
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    largest = Math.Max(largest, LargestCount(item));
                }
                break;
        }
        return largest;
    }

    private static string? Text(JsonElement record, string name) =>
        record.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text ? text : null;

    private static int? Positive(JsonElement record, string name) =>
        record.TryGetProperty(name, out var value) && value.TryGetInt32(out var n) && n > 0 ? n : null;
}
