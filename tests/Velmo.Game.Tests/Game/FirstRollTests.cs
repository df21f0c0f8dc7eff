/*
 * Drives the board and the chest show through a running scene: a test presses keys or clicks
 * nodes, advances frames, then reads the texts and state a player would see. Input is checked
 * right after the press where its effect must be immediate, and RunUntil is used where an
 * animation or a move has to finish first. Each test starts its own scene and disposes it at the
 * end, and the class belongs to the boot collection, so its tests do not run in parallel with each
 * other or with others of that collection.
 */
using System.Text.RegularExpressions;
using Velmo.App;
using Velmo.Engine.UI;
using Velmo.Game.Tests.App;
using Velmo.Game.Tests.Lootbox;
using Velmo.GameModule;
using Velmo.LootboxModule;
using Velmo.User;
using static Velmo.LootboxModule.LootboxRewardTypeData;

namespace Velmo.Game.Tests.Game;

/// <summary>A new player's first rolls and rewards as they answer: stopping the dice, a board without placeholders, the chest show's keys and an unwatched show.</summary>
[Collection(BootCollection.Name)]
public sealed partial class FirstRollTests
{
    /// <summary>
    /// Space is sent as a key; the other two are node paths below the board, passed through
    /// BoardScene.P and clicked.
    /// </summary>
    public static TheoryData<string> Stops => ["Space", "Dice/BarButton", "Dice/StopButton"];

    [Theory]
    [MemberData(nameof(Stops))]
    public async Task The_running_dice_bar_stops_on_Space_on_a_tap_anywhere_on_the_bar_and_on_STOP(string how)
    {
        await using var board = await BoardScene.StartAsync();
        board.Host.Click(MainScene.PlayButtonName);
        board.Host.RunUntil(() => board.Panel.Dice.IsRolling);
        // Lets the bar run for ten frames, so the stop hits a roll in progress and not its first
        // frame.
        board.Host.Step(10);
        Assert.True(board.Host.Find(BoardScene.P("Dice/StopButton")).GetComponent<Velmo.Engine.UI.Controls.Button>()!.Interactable);
        if (how == "Space")
        {
            Assert.True(board.Host.Engine.Input.PressKey("Space"));
        }
        else
        {
            board.Host.Click(BoardScene.P(how));
        }
        // No frame is stepped between the input and this check, so the stop has to take effect
        // within the input call itself.
        Assert.False(board.Panel.Dice.IsRolling);
        // The move that follows the stop takes many frames. Waiting for both the start button and
        // the end of the movement, for at most 1800 frames, keeps the tile check below from
        // reading a half-finished move.
        board.Host.RunUntil(() => board.Controller._startButton!.Interactable && !board.Module.IsMoving, maxFrames: 60 * 30);
        Assert.NotEqual(0, board.Panel.CurrentTileIndex);
        // With the bar gone, Space is nobody's.
        Assert.False(board.Host.Engine.Input.PressKey("Space"));
    }

    [Fact]
    public async Task The_board_shows_the_enemy_s_own_values_and_no_placeholder_from_its_first_visible_frame()
    {
        await using var board = await BoardScene.StartAsync();
        var panel = board.Panel;
        var group = panel.Node.GetComponent<CanvasGroup>()!;
        // The panel fades in, so full alpha marks the moment from which its values must be the
        // real ones.
        board.Host.RunUntil(() => group.Alpha >= 1f);
        Assert.True(panel.IsReady);
        var enemy = GameManager.CurrentEnemy;
        var health = board.Host.GetText(BoardScene.P("Target/Health/Count"));
        Assert.Matches(HealthCount(), health);
        // The part after the slash is the enemy's full health; the part before it is only required
        // to be a number.
        Assert.EndsWith("/" + enemy.Health, health, StringComparison.Ordinal);
        // The badge counts from one: with no enemy destroyed it shows 1.
        Assert.Equal((GameManager.EnemiesDestroyed + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), board.Host.GetText(BoardScene.P("Target/Levels/CenterBadge/LevelCenter")));
        Assert.Equal(GameManager.NextBossLvl.ToString(System.Globalization.CultureInfo.InvariantCulture), board.Host.GetText(BoardScene.P("Target/Levels/BossBadge/LevelTarget")));
        // No damage number stands before the first hit.
        var damage = board.Host.Find(BoardScene.P("Target/DamagePoint/Damage")).GetComponent<Text>()!;
        Assert.True(damage.Value.Length == 0 || damage.Color.A == 0f, $"the damage number shows '{damage.Value}'");
    }

    [Fact]
    public async Task Escape_during_a_chest_show_skips_it_without_asking_to_quit_and_Space_moves_it_on()
    {
        await using var scene = await RewardScene.StartAsync();
        scene.OnLoop(() => LootboxManager.GenerateLootboxes("Lootbox_2", 3, null));
        var packs = Assert.Single(scene.Generated);
        // Waits for the first chest to be idle, because what Space does depends on the phase the
        // show is in.
        scene.Host.RunUntil(() => scene.View.Node.ActiveInHierarchy && scene.View.CurrentPack == packs[0] && scene.Animator.IsIdling);
        Assert.True(scene.Part("SkipButton").ActiveInHierarchy);

        // Space opens the chest, Space again shows the opened chest at once, Space collects it.
        Assert.True(scene.Host.Engine.Input.PressKey("Space"));
        // Opening is checked one frame after the key press.
        scene.Host.Step();
        Assert.True(scene.Animator.IsOpening);
        Assert.True(scene.Host.Engine.Input.PressKey("Space"));
        // Checked without stepping a frame, so the second Space must have finished the opening at
        // once, with a card dealt for each reward of the pack.
        Assert.True(scene.Part("GetYourPrice").ActiveInHierarchy);
        Assert.Equal(packs[0].Rewards.Count, scene.Animator.CardsDealt);
        Assert.True(scene.Host.Engine.Input.PressKey("Space"));
        scene.Host.RunUntil(() => scene.View.CurrentPack == packs[1] && scene.Animator.IsIdling);

        // Esc is the show's: taken (so no quit prompt and no panel close), and the rest of the show is skipped.
        Assert.True(scene.Host.Engine.Input.PressKey("Escape"));
        // Finished reaches 1 although chests are still left, so skipping ends the whole show and
        // not just the current chest.
        scene.Host.RunUntil(() => scene.Finished == 1);
        Assert.False(scene.View.Node.ActiveInHierarchy);
        // With the show closed, Escape is no longer taken, which shows that the earlier press was
        // handled by the show and not by something always listening.
        Assert.False(scene.Host.Engine.Input.PressKey("Escape"));
    }

    [Fact]
    public async Task Reward_cards_name_what_they_give_and_a_girl_who_joins_with_her_first_card_is_marked_new()
    {
        await using var scene = await RewardScene.StartAsync();
        // Picks a girl without any cards, so that the single card granted below is her first and
        // must be marked new.
        var locked = Velmo.GirlModule.GirlsManager.DynamicGirlsData.First(g => g.LVL <= 1 && g.CardsCount == 0).GirlType;
        var name = Velmo.GirlModule.GirlsManager.GirlsData.GetGirlDataByType(locked)!.GirlName;
        const string crystalsCount = MainScene.CanvasName + "/ResourceBar/CrystalsCounter/Count";
        // Read before the grant, to prove afterwards that granting alone leaves the visible
        // counter as it was.
        var shownBefore = scene.Host.GetText(crystalsCount);
        scene.OnLoop(() => LootboxManager.GenerateLootbox([new LootboxRewardItem(locked, 1), new LootboxRewardItem("Crystals", 5)], 1));
        var pack = Assert.Single(Assert.Single(scene.Generated));
        // Granted, but the counter rises only as the crystals' card lands.
        Assert.Equal(shownBefore, scene.Host.GetText(crystalsCount));
        scene.OpenChest(pack);
        Assert.Equal(UserManager.GetUserResources(ResourceType.Crystals).ToString(System.Globalization.CultureInfo.InvariantCulture), scene.Host.GetText(crystalsCount));
        var captions = scene.View.Cards.Select(c => c.GetComponentInChildren<RewardCaptionView>()!).ToList();
        // Captions follow the order of the rewards passed in, the girl first and the crystals
        // second, in upper case.
        Assert.Equal([name.ToUpperInvariant(), "CRYSTALS"], captions.Select(c => c.Name));
        Assert.Equal([true, false], captions.Select(c => c.IsNew));
    }

    [Fact]
    public async Task A_show_granted_but_not_watched_before_the_game_quit_is_shown_at_the_next_start_and_not_granted_again()
    {
        // A folder name unique to this run keeps saved data of other runs out, while both scenes
        // below share it.
        var folder = Path.Combine(Path.GetTempPath(), "velmo-unwatched-" + Guid.NewGuid().ToString("N"));
        List<LootboxRewardsPackData> packs;
        // Disposed by hand below, not with await using, because this first game has to end before
        // the second one starts on the same folder.
        var first = await RewardScene.StartAsync(folder);
        {
            first.OnLoop(() => LootboxManager.GenerateLootboxes("Lootbox_2", 2, null));
            packs = Assert.Single(first.Generated);
            first.OpenChest(packs[0]);
            // The game quits during the show.
            await first.DisposeAsync(keepFolder: true);
        }
        await using var again = await RewardScene.StartAsync(folder);
        again.Host.RunUntil(() => again.View.IsShowing && again.View.CurrentPack is not null);
        // Nothing may be generated in the second run: the show has to come from what was saved, or
        // the rewards would be granted twice.
        Assert.Empty(again.Generated);
        Assert.Equal(packs.Count, again.View.PackCount);
        // The restored packs are compared by their text, which covers ids, counts and the girls'
        // card progress, in order.
        Assert.Equal(packs.Select(Describe), Enumerable.Range(0, again.View.PackCount).Select(i => Describe(again.View.Packs[i])));
        again.PlayThrough(again.View.Packs.ToList());
        again.Host.RunUntil(() => again.Finished == 1);
        // Watched: not shown a third time.
        Assert.Empty(PendingShow.Load(again.Host.Engine.Storage));
    }

    /// <summary>
    /// Gives one comparable line per pack. A girl item g with Count 2, CurrentCount 3 and
    /// ReceivesCount 5 is written as gx2(3/5), any other item just as its id and count.
    /// </summary>
    private static string Describe(LootboxRewardsPackData pack) =>
        pack.LootboxId + ":" + string.Join(",", pack.Rewards.Select(r => r is LootboxGirlitem g ? $"{g.Id}x{g.Count}({g.CurrentCount}/{g.ReceivesCount})" : $"{r.Id}x{r.Count}"));

    /// <summary>
    /// Anchored at both ends, so 104/104 passes while a lone number or leftover placeholder text
    /// does not.
    /// </summary>
    [GeneratedRegex(@"^\d+/\d+$")]
    private static partial Regex HealthCount();
}
