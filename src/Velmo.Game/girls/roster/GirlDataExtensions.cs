/*
 * Converts configured girls into the roster's own records, which GirlsData.FillData then stores in
 * each roster entry.
 */
namespace Velmo.GlobalModule;

/// <summary>Copies the configuration's girl records into the roster's own records.</summary>
public static class GirlDataExtensions
{
    public static GirlStaticData ToGirlStaticData(this Velmo.Configuration.GirlStaticData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // A local time is converted to UTC, while an unspecified one keeps its clock reading and
        // is only marked UTC, so 10:00 stays 10:00. GirlsManager compares this value with a UTC
        // clock, and DateTime comparison ignores the kind.
        return new GirlStaticData
        {
            AvailableFrom = data.AvailableFrom.Kind == DateTimeKind.Local
                ? data.AvailableFrom.ToUniversalTime()
                : DateTime.SpecifyKind(data.AvailableFrom, DateTimeKind.Utc),
            GirlType = data.GirlType,
            RarityType = data.RarityType,
            GirlName = data.GirlName,
            NickName = data.NickName,
            EnemyUnlock = data.EnemyUnlock,
        };
    }

    public static List<GirlLvlStaticData> ToGirlLvlsStaticData(this IEnumerable<Velmo.Configuration.GirlLvlStaticData> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        // Source order is kept because GetLvlData returns the first row when a level appears
        // twice.
        return [.. rows.Select(row => new GirlLvlStaticData
        {
            RarityType = row.RarityType,
            Lvl = row.Lvl,
            CardNumber = row.CardNumber,
            ResAmount = row.ResAmount,
            Attack = row.Attack,
            Dialogues = row.Dialogues,
        })];
    }
}
