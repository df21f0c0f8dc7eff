using System.Globalization;
using Velmo.App;
using Velmo.LiveService;

namespace Velmo.GirlModule.CardDeckModule;

/// <summary>
/// The card deck: which girls stand in its twelve slots, and so on which board tiles they fight. Every change is
/// saved at once as two bit sets.
/// </summary>
public static class CardDeckManager
{
    /// <summary>The inventory item that unlocks slots 8 to 11.</summary>
    public const string ADDITIONAL_SLOTS_ITEM = "Additional_Slots";

    /// <summary>Slots that a missing save fills with the open girls.</summary>
    public const int FIRST_DECK_SLOTS = 8;

    /// <summary>Slot → board tile.</summary>
    public static readonly IReadOnlyList<int> GIRL_TILE_INDEXES = [9, 27, 18, 0, 3, 33, 12, 24, 6, 30, 15, 21];

    private static string?[] _girlsTypes = [];
    private static CardDeckApiHelper _apiHelper = new();

    /// <summary>Ends once every deck save asked for so far has been answered or has failed.</summary>
    internal static Task SavesSent => _apiHelper.SavesSent;

    /// <summary>The deck by slot number; the deck panel edits this very list.</summary>
    public static List<CardDeckData> CurrentData { get; private set; } = [];

    /// <summary>The extra slots were bought.</summary>
    public static bool CellsUnlocked => LiveServiceManager.GetItemCount(ADDITIONAL_SLOTS_ITEM) >= 1;

    /// <summary>
    /// Loads the deck. Without a save the first open girls, in record order, fill slots 0 to 7 (saved only once the
    /// player changes the deck). Saved slots receive the saved girls pairwise in ascending order; a girl number the
    /// configuration no longer has (or has without a type) leaves its slot empty and is logged. An empty entry of
    /// <paramref name="girlsType"/> keeps the numbers of the girls after it.
    /// </summary>
    public static async Task Init(string?[] girlsType, IReadOnlyList<GirlDynamicData> dynamicData)
    {
        ArgumentNullException.ThrowIfNull(girlsType);
        ArgumentNullException.ThrowIfNull(dynamicData);
        _girlsTypes = girlsType;
        _apiHelper = new CardDeckApiHelper();
        var (cells, girls, missing) = await _apiHelper.GetDeckData();
        CurrentData = [];
        if (missing)
        {
            var slot = 0;
            foreach (var girl in dynamicData.Where(g => g.IsOpen).Take(FIRST_DECK_SLOTS))
            {
                CurrentData.Add(new CardDeckData(girl.GirlType, slot++));
            }
            return;
        }
        if (cells.Count != girls.Count)
        {
            DebugLogger.LogWarning(string.Format(CultureInfo.InvariantCulture, "The saved deck has {0} slots for {1} girls; the extra ones stay empty", cells.Count, girls.Count));
        }
        for (var k = 0; k < cells.Count && k < girls.Count; k++)
        {
            if (girls[k] >= _girlsTypes.Length || _girlsTypes[girls[k]] is null)
            {
                DebugLogger.LogWarning(string.Format(CultureInfo.InvariantCulture, "Saved deck girl number {0} names no configured girl; slot {1} stays empty", girls[k], cells[k]));
                continue;
            }
            CurrentData.Add(new CardDeckData(_girlsTypes[girls[k]]!, cells[k]));
        }
    }

    /// <summary>Keeps the deck the panel hands over and saves it without waiting.</summary>
    public static void UpdateData(List<CardDeckData> deck)
    {
        ArgumentNullException.ThrowIfNull(deck);
        CurrentData = deck;
        var cells = deck.Select(d => d.Index).ToList();
        var girls = deck.Select(d => Array.IndexOf(_girlsTypes, d.GirlType)).ToList();
        foreach (var number in girls.Where(n => n >= CardDeckApiHelper.GIRL_NUMBERS))
        {
            DebugLogger.LogWarning(string.Format(CultureInfo.InvariantCulture, "Deck girl number {0} is beyond what the deck's save holds and is not saved", number));
        }
        _apiHelper.SetDeckData(cells, girls);
    }

    /// <summary>A new list of the deck with board tiles in place of slots, same order; an entry of no slot is left out.</summary>
    public static List<CardDeckData> ToTileIndex(List<CardDeckData> deck)
    {
        ArgumentNullException.ThrowIfNull(deck);
        var result = new List<CardDeckData>(deck.Count);
        foreach (var entry in deck)
        {
            if (entry.Index < 0 || entry.Index >= GIRL_TILE_INDEXES.Count)
            {
                DebugLogger.LogWarning(string.Format(CultureInfo.InvariantCulture, "Deck entry {0} stands in no slot ({1})", entry.GirlType, entry.Index));
                continue;
            }
            result.Add(new CardDeckData(entry.GirlType, GIRL_TILE_INDEXES[entry.Index]));
        }
        return result;
    }

    /// <summary>Back to the state before start-up.</summary>
    internal static void Reset()
    {
        _girlsTypes = [];
        _apiHelper = new CardDeckApiHelper();
        CurrentData = [];
    }
}
