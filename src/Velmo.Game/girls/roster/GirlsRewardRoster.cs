/*
 * Lets reward code reach the static GirlsManager through an interface; it keeps no state, so all
 * instances see the same roster and progress.
 */
using Velmo.LootboxModule;
using GirlData = Velmo.GlobalModule.GirlData;
using RarityType = Velmo.Configuration.RarityType;

namespace Velmo.GirlModule;

/// <summary>The girl roster as rewards see it: every call goes to <see cref="GirlsManager"/>.</summary>
public sealed class GirlsRewardRoster : IRewardRoster
{
    public List<string> GetAvailableGirlsByRarityAndLvl(RarityType rarity) => GirlsManager.GetAvailableGirlsByRarityAndLvl(rarity);

    public string[] GetAllGirlsIDs() => GirlsManager.GetAllGirlsIDs();

    public int GetGirlCards(string id) => GirlsManager.GetGirlCards(id);

    public int GetCardsCountToGirlUpdate(string id) => GirlsManager.GetCardsCountToGirlUpdate(id);

    public int GetGirlLvl(string girlType) => GirlsManager.GetGirlLvl(girlType);

    /// <summary>
    /// Matches the type exactly, unlike the card and level lookups, which ignore case, so an id in
    /// other casing gives null here.
    /// </summary>
    public GirlData? GetGirlDataByID(string id) => GirlsManager.GirlsData.GetGirlDataByID(id);

    public void AddCards(Dictionary<string, int> cards) => GirlsManager.AddCards(cards);
}
