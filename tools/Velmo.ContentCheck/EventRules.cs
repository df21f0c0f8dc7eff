/*
 * Checks the fortune events, then the reward ladders, then the lootbox contents, each from its own
 * record list, and reports through the RuleContext. An event holds its ladder and store item as
 * references, but its lootbox contents are found by ClientID, compared ignoring case. Because
 * ladders and contents are walked on their own, one shared by several events is checked once, and
 * one that no event uses is checked too.
 */
using Velmo.Configuration;

namespace Velmo.Tools.ContentCheck;

/// <summary>Fortune events, their ladders and their lootbox contents.</summary>
internal static class EventRules
{
    /// <summary>Claimed rungs are stored as a 20-bit mask, so rungs past the 20th can never be claimed.</summary>
    public const int MAX_RUNGS = 20;

    public static void Check(RuleContext context)
    {
        var data = context.Data;
        foreach (var fortune in data.FortuneEventData)
        {
            context.RequireReference(fortune, nameof(FortuneEventData.Lootbox), fortune.Lootbox, "the StoreItem sold as the event's lootbox");
            context.RequireReference(fortune, nameof(FortuneEventData.Rewards), fortune.Rewards, "a FortuneEventRewards ladder");
            // The two dates are compared only if neither has been reported already, so a bad date
            // doesn't cause a second error here. Equal dates pass.
            if (fortune.From > fortune.To && !context.WasReported(fortune, nameof(FortuneEventData.From)) && !context.WasReported(fortune, nameof(FortuneEventData.To)))
            {
                context.Error(fortune, nameof(FortuneEventData.From), $"From ({fortune.From:O}) is after To ({fortune.To:O})");
            }
            // Trimming makes a name of spaces count as empty.
            if (fortune.Name.Trim().Length == 0)
            {
                context.Error(fortune, nameof(FortuneEventData.Name), "empty name");
            }
            if (context.FindGirl(fortune.GirlType) is null)
            {
                context.Error(fortune, nameof(FortuneEventData.GirlType), $"'{fortune.GirlType}' is the girl type of no roster girl");
            }
            // Without a store item there is no ClientID to look up, so the search is skipped.
            if (fortune.Lootbox is { } lootbox &&
                !data.FortuneEventLootboxData.Any(contents => string.Equals(contents.ClientID, lootbox.ClientID, StringComparison.OrdinalIgnoreCase)))
            {
                context.Error(fortune, nameof(FortuneEventData.Lootbox), $"no FortuneEventLootboxData has the ClientID '{lootbox.ClientID}' of store item '{lootbox.Id}', so the event lootbox would hold nothing");
            }
        }
        foreach (var ladder in data.FortuneEventRewards)
        {
            CheckLadder(context, ladder);
        }
        // Ignores case like the event lookup above, so IDs differing only in case count as
        // duplicates here too.
        var clientIds = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var contents in data.FortuneEventLootboxData)
        {
            // A blank ClientID never enters the set, so several blank ones each get this error and
            // not the duplicate warning.
            if (contents.ClientID.Trim().Length == 0)
            {
                context.Error(contents, nameof(FortuneEventLootboxData.ClientID), "empty ClientID: no event lootbox can find these contents");
            }
            else if (!clientIds.Add(contents.ClientID))
            {
                context.Warning(contents, nameof(FortuneEventLootboxData.ClientID), $"another FortuneEventLootboxData already has ClientID '{contents.ClientID}'; only the first is used");
            }
            if (contents.Rewards.Count == 0)
            {
                context.Error(contents, nameof(FortuneEventLootboxData.Rewards), "the lootbox holds nothing");
            }
            // The loop runs by index so that the report can name the entry, as in
            // Rewards[2].Count.
            for (var i = 0; i < contents.Rewards.Count; i++)
            {
                if (contents.Rewards[i].Count <= 0)
                {
                    context.Error(contents, $"Rewards[{i}].Count", $"must be above 0, found {contents.Rewards[i].Count}");
                }
            }
        }
    }

    /// <summary>
    /// Tests one ladder's length and then its rungs. An empty ladder gets only the warning, since
    /// the loop has nothing to visit.
    /// </summary>
    private static void CheckLadder(RuleContext context, FortuneEventRewards ladder)
    {
        var rungs = ladder.Rewards;
        if (rungs.Count == 0)
        {
            context.Warning(ladder, nameof(FortuneEventRewards.Rewards), "the ladder has no rungs");
        }
        // Exactly 20 rungs pass; 21 are an error.
        if (rungs.Count > MAX_RUNGS)
        {
            context.Error(ladder, nameof(FortuneEventRewards.Rewards), $"{rungs.Count} rungs; claims of at most {MAX_RUNGS} can be stored");
        }
        for (var i = 0; i < rungs.Count; i++)
        {
            if (rungs[i].Points < 0)
            {
                context.Error(ladder, $"Rewards[{i}].Points", $"must not be negative, found {rungs[i].Points}");
            }
            if (rungs[i].RewardCount <= 0)
            {
                context.Error(ladder, $"Rewards[{i}].RewardCount", $"must be above 0, found {rungs[i].RewardCount}");
            }
            // Looks only at the rung directly before: points 10, 5, 7 warn at 5 but not at 7.
            // Equal points pass, and the index test keeps the first rung from reading before the
            // list.
            if (i > 0 && rungs[i].Points < rungs[i - 1].Points)
            {
                context.Warning(ladder, $"Rewards[{i}].Points", $"{rungs[i].Points} points is below the rung before ({rungs[i - 1].Points}); the ladder is shown in list order");
            }
        }
    }
}
