/*
 * Checks the girls from the roster down to the level rows and reports through the RuleContext.
 * Check starts with the roster, where girl types must be unique, then takes the girls, their
 * general records and the level rows, each from its own list, so records outside the roster are
 * checked too. Level tables are seen from two sides: CheckGirl tests the rows a girl refers to and
 * their order, CheckRows tests the rows themselves and their completeness per rarity.
 * WarnUnreferenced ends with records that no girl uses.
 */
using Velmo.Configuration;

namespace Velmo.Tools.ContentCheck;

/// <summary>The roster, the girls' identities and art, and the level tables.</summary>
internal static class GirlRules
{
    /// <summary>Every rarity's level table runs from level 1 to the top level 15.</summary>
    public const int LEVELS = 15;

    public static void Check(RuleContext context)
    {
        var data = context.Data;
        // Without a roster only the roster checks are skipped; the rest need just the record
        // lists.
        if (data.GirlsData is { } roster)
        {
            if (roster.Girls.Count == 0)
            {
                context.Error(roster, nameof(GirlsData.Girls), "the roster is empty");
            }
            // Membership goes by identity, so a copy with equal contents is not taken for the
            // listed girl.
            var inRoster = roster.Girls.ToHashSet(ReferenceEqualityComparer.Instance);
            foreach (var unused in data.GirlData.Where(girl => !inRoster.Contains(girl)))
            {
                context.Warning(unused, string.Empty, "not in GirlsData.Girls, so not part of the roster");
            }
            CheckUniqueGirlTypes(context, roster);
        }
        foreach (var girl in data.GirlData)
        {
            CheckGirl(context, girl);
        }
        foreach (var general in data.GirlStaticData)
        {
            CheckGeneral(context, general);
        }
        CheckRows(context);
        WarnUnreferenced(context);
    }

    private static void CheckUniqueGirlTypes(RuleContext context, GirlsData roster)
    {
        // Maps each girl type to the first girl found with it, whom the error for a later girl
        // names.
        var seen = new Dictionary<string, GirlData>(StringComparer.OrdinalIgnoreCase);
        foreach (var girl in roster.Girls)
        {
            // Passes over girls with no general record or an empty girl type, since there is
            // nothing to compare. CheckGeneral reports the empty type.
            if (girl.GeneralData is not { GirlType.Length: > 0 } general)
            {
                continue;
            }
            // The same girl listed twice doesn't clash with herself, but two girls sharing one
            // general record do. A clash leaves the stored girl in place, so a third girl is also
            // compared with the first.
            if (seen.TryGetValue(general.GirlType, out var first) && !ReferenceEquals(first, girl))
            {
                context.Error(general, nameof(GirlStaticData.GirlType), $"girl type '{general.GirlType}' is already the girl type of '{first.Id}' (girl types are compared ignoring case)");
            }
            else
            {
                seen[general.GirlType] = girl;
            }
        }
    }

    /// <summary>
    /// Tests a girl's two references, then her level table row by row against position, rarity and
    /// the row before.
    /// </summary>
    private static void CheckGirl(RuleContext context, GirlData girl)
    {
        context.RequireReference(girl, nameof(GirlData.Assets), girl.Assets, "a GirlsAssetsData");
        context.RequireReference(girl, nameof(GirlData.GeneralData), girl.GeneralData, "a GirlStaticData");
        // None stands for an absent general record as well as an unset rarity. Either way the
        // rarity test below is skipped, so that one cause doesn't bring an error for each row.
        var rarity = girl.GeneralData?.RarityType ?? RarityType.None;
        var rows = girl.LvlsData;
        if (rows.Count != LEVELS)
        {
            context.Error(girl, nameof(GirlData.LvlsData), $"the level table has {rows.Count} rows; it needs {LEVELS}, levels 1 to {LEVELS}");
        }
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            // The position decides the level: index 0 must hold level 1. If only the row for level
            // 4 is left out, the 14 remaining rows give the count error and 11 more, because the
            // rows from index 3 on are each one level too high.
            if (row.Lvl != i + 1)
            {
                context.Error(girl, $"{nameof(GirlData.LvlsData)}[{i}]", $"row '{row.Id}' is level {row.Lvl}; the table must list levels 1, 2, 3, … in order, so level {i + 1} belongs here");
            }
            if (rarity != RarityType.None && row.RarityType != rarity)
            {
                context.Error(girl, $"{nameof(GirlData.LvlsData)}[{i}]", $"row '{row.Id}' belongs to the {row.RarityType} table; the girl is {rarity}");
            }
            // Equal numbers pass; only a drop from the row before is reported.
            if (i > 0 && row.Dialogues < rows[i - 1].Dialogues)
            {
                context.Warning(girl, $"{nameof(GirlData.LvlsData)}[{i}]", $"row '{row.Id}' opens fewer dialogues ({row.Dialogues}) than the level below ({rows[i - 1].Dialogues})");
            }
        }
        // Max throws on an empty list, hence the row count test.
        if (girl.Assets is { } assets && rows.Count > 0)
        {
            // Takes the highest number in the table, not the last row's, since the rows may be out
            // of order. If it is 12 and there are 10 pictures, the warning goes to the assets
            // record and names the girl, because girls may share assets.
            var dialogues = rows.Max(row => row.Dialogues);
            if (assets.Dialogue.Count < dialogues)
            {
                context.Warning(assets, nameof(GirlsAssetsData.Dialogue), $"{assets.Dialogue.Count} dialogue pictures, but the level table of '{girl.Id}' opens {dialogues} dialogues");
            }
        }
    }

    /// <summary>
    /// Works on the record alone. Names and types made only of spaces count as empty.
    /// </summary>
    private static void CheckGeneral(RuleContext context, GirlStaticData general)
    {
        if (general.GirlType.Trim().Length == 0)
        {
            context.Error(general, nameof(GirlStaticData.GirlType), "empty girl type");
        }
        if (general.GirlName.Trim().Length == 0)
        {
            context.Error(general, nameof(GirlStaticData.GirlName), "empty name");
        }
        if (general.NickName.Trim().Length == 0)
        {
            context.Warning(general, nameof(GirlStaticData.NickName), "empty nickname: the messenger shows none");
        }
        if (general.RarityType == RarityType.None)
        {
            context.Error(general, nameof(GirlStaticData.RarityType), "a girl needs a rarity: 1 Common, 2 Rare or 3 Epic");
        }
        if (general.EnemyUnlock < 0)
        {
            context.Error(general, nameof(GirlStaticData.EnemyUnlock), $"must not be negative, found {general.EnemyUnlock}");
        }
    }

    /// <summary>Each row on its own, and per rarity every level from 1 to the top present and nothing above it.</summary>
    private static void CheckRows(RuleContext context)
    {
        var rows = context.Data.GirlLvlStaticData;
        foreach (var row in rows)
        {
            if (row.RarityType == RarityType.None)
            {
                context.Error(row, nameof(GirlLvlStaticData.RarityType), "a level row belongs to a rarity: 1 Common, 2 Rare or 3 Epic");
            }
            if (row.Lvl < 1 || row.Lvl > LEVELS)
            {
                context.Error(row, nameof(GirlLvlStaticData.Lvl), $"levels run from 1 to {LEVELS}, found {row.Lvl}");
            }
            // Puts the four numbers through one test. The cast on the first makes the tuples hold
            // floats, so that values of different number types fit in one array.
            foreach (var (field, value) in new[]
            {
                (nameof(GirlLvlStaticData.CardNumber), (float)row.CardNumber),
                (nameof(GirlLvlStaticData.ResAmount), row.ResAmount),
                (nameof(GirlLvlStaticData.Attack), row.Attack),
                (nameof(GirlLvlStaticData.Dialogues), row.Dialogues),
            })
            {
                if (value < 0)
                {
                    context.Error(row, field, $"must not be negative, found {value}");
                }
            }
        }
        // Groups the rows into one table per rarity. Rows with None were reported above and belong
        // to no table, and numbers outside the enum have no rarity to name.
        foreach (var table in rows.Where(row => Enum.IsDefined(row.RarityType) && row.RarityType != RarityType.None).GroupBy(row => row.RarityType))
        {
            // A set, so a level that occurs twice counts once and can't hide a missing one. A
            // table without 4 and 9 gives a single error listing "4, 9".
            var levels = table.Select(row => row.Lvl).ToHashSet();
            var missing = Enumerable.Range(1, LEVELS).Where(level => !levels.Contains(level)).ToList();
            if (missing.Count > 0)
            {
                // A missing row has no record of its own, so the location names the table in its
                // place, such as "RarityType 2 (Rare)".
                context.Error(new ConfigLocation(ConfigFiles.GIRL_LEVELS, $"{nameof(RarityType)} {(int)table.Key} ({table.Key})", nameof(GirlLvlStaticData.Lvl)), $"the {table.Key} table has no row for level {string.Join(", ", missing)}; every rarity needs levels 1 to {LEVELS}");
            }
        }
    }

    private static void WarnUnreferenced(RuleContext context)
    {
        var data = context.Data;
        // OfType drops the null references and Contains goes by identity. Girls outside the roster
        // count as users too, so a record that only such a girl refers to gets no warning.
        var generals = data.GirlData.Select(girl => girl.GeneralData).OfType<ConfigRecord>().ToHashSet(ReferenceEqualityComparer.Instance);
        var assets = data.GirlData.Select(girl => girl.Assets).OfType<ConfigRecord>().ToHashSet(ReferenceEqualityComparer.Instance);
        foreach (var general in data.GirlStaticData.Where(record => !generals.Contains(record)))
        {
            context.Warning(general, string.Empty, "no GirlData uses this record");
        }
        foreach (var art in data.GirlsAssetsData.Where(record => !assets.Contains(record)))
        {
            context.Warning(art, string.Empty, "no GirlData uses this record");
        }
    }
}
