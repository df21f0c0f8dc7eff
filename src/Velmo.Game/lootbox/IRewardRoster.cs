using GirlData = Velmo.GlobalModule.GirlData;
using RarityType = Velmo.Configuration.RarityType;

namespace Velmo.LootboxModule;

/// <summary>
/// What rewards need of the girl roster: who may be drawn, the cards a girl holds and needs, her level, and the
/// grant of cards. The game's roster manager serves it; rule tests give a small fake.
/// </summary>
public interface IRewardRoster
{
    /// <summary>The girl types a random card of this rarity may give.</summary>
    List<string> GetAvailableGirlsByRarityAndLvl(RarityType rarity);

    /// <summary>Every girl type of the roster, in roster order.</summary>
    string[] GetAllGirlsIDs();

    int GetGirlCards(string id);

    /// <summary>The cards the girl needs for her next upgrade.</summary>
    int GetCardsCountToGirlUpdate(string id);

    /// <summary>The girl's level; 0 when she has no progress record.</summary>
    int GetGirlLvl(string girlType);

    /// <summary>The girl's roster data, or none.</summary>
    GirlData? GetGirlDataByID(string id);

    /// <summary>Adds cards by girl type, in the map's order.</summary>
    void AddCards(Dictionary<string, int> cards);
}
