/*
 * Reports faults in the enemy records through the given RuleContext, and returns nothing. Check
 * first tests the numbers and lootbox reward of normal and boss enemies alike, whether or not they
 * are in the sequence. It then looks at Enemies.List as a whole: CheckLevels compares neighbouring
 * levels, with Missing wording the gaps, and the lootbox enemies are counted. Enemies left out of
 * the list get a warning at the end.
 */
using Velmo.Configuration;

namespace Velmo.Tools.ContentCheck;

/// <summary>The enemy sequence: levels 0, 1, 2, … in list order, enough lootbox enemies, sane numbers.</summary>
internal static class EnemyRules
{
    /// <summary>The repeat cycle after the last enemy is bounded by the sixth lootbox enemy counted from the end.</summary>
    public const int MIN_LOOTBOX_ENEMIES = 6;

    public static void Check(RuleContext context)
    {
        var data = context.Data;
        // Kinds are matched with exact case. Blank ClientIDs are dropped so that they don't show
        // up as a kind in the error below.
        var lootboxKinds = data.LootboxItems.Select(item => item.ClientID).Where(kind => kind.Length > 0).ToHashSet(StringComparer.Ordinal);
        foreach (var enemy in data.EnemyData.Concat(data.EnemyBossData))
        {
            if (enemy.Health <= 0)
            {
                context.Error(enemy, nameof(EnemyData.Health), $"must be above 0, found {enemy.Health}");
            }
            if (enemy.RewardCoins < 0)
            {
                context.Error(enemy, nameof(EnemyData.RewardCoins), $"must not be negative, found {enemy.RewardCoins}");
            }
            if (enemy is EnemyBossData boss && boss.Steps <= 0)
            {
                context.Error(enemy, nameof(EnemyBossData.Steps), $"a boss needs at least 1 move, found {boss.Steps}");
            }
            // An empty RewardLootbox means the enemy gives no lootbox, so only a set value has to
            // match a kind.
            if (enemy.RewardLootbox.Length > 0 && !lootboxKinds.Contains(enemy.RewardLootbox))
            {
                var known = lootboxKinds.Count == 0 ? "there is no LootboxItem" : "the kinds are " + string.Join(", ", lootboxKinds.Order(StringComparer.Ordinal));
                context.Error(enemy, nameof(EnemyData.RewardLootbox), $"'{enemy.RewardLootbox}' is no lootbox kind (the ClientID of a LootboxItem); {known}");
            }
        }

        // Reporting an absent Enemies record is the job of FileRules.
        if (data.Enemies is not { } enemies)
        {
            return;
        }
        // CheckLevels reads list[0], so an empty list must not get past this point.
        if (enemies.List.Count == 0)
        {
            context.Error(enemies, nameof(Enemies.List), "the enemy sequence is empty");
            return;
        }
        CheckLevels(context, enemies.List);

        // Counts list entries, so a record listed twice counts twice.
        var lootboxEnemies = enemies.List.Count(enemy => enemy.RewardLootbox.Length > 0);
        if (lootboxEnemies < MIN_LOOTBOX_ENEMIES)
        {
            context.Error(enemies, nameof(Enemies.List), $"holds {lootboxEnemies} lootbox enemies (RewardLootbox set); at least {MIN_LOOTBOX_ENEMIES} are needed to repeat the sequence after its end");
        }
        // Compares by identity, so a record with the same contents as a listed one still counts as
        // unused.
        var inSequence = enemies.List.ToHashSet(ReferenceEqualityComparer.Instance);
        foreach (var unused in data.EnemyData.Concat(data.EnemyBossData).Where(enemy => !inSequence.Contains(enemy)))
        {
            context.Warning(unused, string.Empty, "not in Enemies.List, so never played");
        }
    }

    /// <summary>Reports each break in the level run once, at the enemy where it happens.</summary>
    private static void CheckLevels(RuleContext context, IReadOnlyList<EnemyData> list)
    {
        if (list[0].Level != 0)
        {
            context.Error(list[0], nameof(EnemyData.Level), $"the first enemy of Enemies.List must have level 0, found {list[0].Level}");
        }
        for (var i = 1; i < list.Count; i++)
        {
            var previous = list[i - 1];
            var enemy = list[i];
            // Compares with the enemy before, not with the index, so one gap doesn't spoil the
            // rest: levels 0, 1, 3, 4 give a single error, at 3.
            if (enemy.Level == previous.Level + 1)
            {
                continue;
            }
            // After level 4, level 7 is a gap (levels 5 to 6), while a repeated 4 or a 3 is out of
            // order.
            var message = enemy.Level > previous.Level + 1
                ? $"level gap: after '{previous.Id}' (level {previous.Level}) comes level {enemy.Level}; {Missing(previous.Level + 1, enemy.Level - 1)} missing"
                : $"level {enemy.Level} out of order: it follows '{previous.Id}' (level {previous.Level}); levels must run 0, 1, 2, … in list order";
            context.Error(enemy, nameof(EnemyData.Level), message);
        }
    }

    /// <summary>
    /// Expects from to be no greater than to, which the gap test ensures. Level 4 followed by 6
    /// passes 5 and 5 and gives the singular form.
    /// </summary>
    private static string Missing(int from, int to) => from == to ? $"level {from} is" : $"levels {from} to {to} are";
}
