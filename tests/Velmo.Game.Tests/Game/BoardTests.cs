/*
 * Plays the booted game through its board panel and checks what the player sees, hears and is
 * paid. Most tests start a BoardScene, clear the special tiles, put up an enemy strong enough to
 * survive, place the token and then walk it, comparing events, health, sounds and resources before
 * and after. Host.Run drives the engine until a task ends; where a test must look at single
 * frames, it posts the walk to the engine's tasks and inspects each frame inside RunUntil. Statics
 * that a test replaces, such as the profile level or the image loader, are put back in a finally
 * block.
 */
using System.Numerics;
using Velmo.App;
using Velmo.Configuration;
using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Game.Tests.App;
using Velmo.GameModule;
using Velmo.LiveService;
using Velmo.Refill;
using Velmo.User;

namespace Velmo.Game.Tests.Game;

/// <summary>The board on screen against the real services: the ring, the walk, hits, bonuses, bosses, the views.</summary>
[Collection(BootCollection.Name)]
public sealed class BoardTests
{
    [Fact]
    public async Task The_board_is_a_closed_ring_of_36_tiles_with_the_token_on_the_saved_tile_and_the_enemy_at_full_health()
    {
        await using var board = await BoardScene.StartAsync();
        var tiles = board.Panel.Tiles;
        Assert.Equal(36, tiles.Count);
        for (var i = 0; i < tiles.Count; i++)
        {
            // The remainder pairs tile 35 with tile 0, so the gap that closes the ring is measured
            // like the others.
            var next = tiles[(i + 1) % tiles.Count];
            Assert.InRange(Vector2.Distance(tiles[i].Position, next.Position), 90f, 110f);
            var r = tiles[i].Transform.WorldBounds;
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= 1080 && r.Y + r.Height <= 1920, $"tile {i} lies outside the canvas");
        }
        Assert.Equal(0, board.Panel.CurrentTileIndex);
        Assert.Equal(GameManager.CurrentEnemy.Health, board.Panel.Target.CurrentHealth);
        Assert.NotNull(tiles[0].RegularSprite);
    }

    /// <summary>
    /// Hits equal the roll, because the starting tile is not hit. From 34 a roll of 3 passes 35 and
    /// 0 and lands on 37 - 36 = 1, three hits in all.
    /// </summary>
    public static TheoryData<int, int, int, int> Walks => new()
    {
        // from, roll, where it lands, hits (passing + landing)
        { 0, 1, 1, 1 },
        { 34, 3, 1, 3 },
        { 10, 4, 14, 4 },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public async Task A_walk_hits_once_per_tile_passed_or_landed_and_wraps_past_the_last_tile(int from, int roll, int lands, int hits)
    {
        await using var board = await BoardScene.StartAsync();
        var panel = board.Panel;
        // Special tiles would change the hits or the payout, so the board is emptied before
        // anything is measured.
        ClearBoard(board);
        board.Host.Run(() => panel.SetNewTarget(Strong(), 1, 5));
        SetTile(panel, from);
        var before = panel.Target.CurrentHealth;
        var damages = new List<int>();
        panel.OnTargetDamage += (d, _, _, _) => damages.Add(d);
        // The host keeps every sound since the start, so the walk's own sounds are those after
        // this count.
        var heardBefore = board.Host.Audio.Plays.Count;

        Assert.Equal(lands, board.Walk(roll));
        // Every hop patters; only the landing's hit is heard, not the hits of the tiles passed.
        var heard = board.Host.Audio.Plays.Skip(heardBefore).ToList();
        Assert.Equal(roll, heard.Count(p => p.ClipName == "sounds/Step"));
        Assert.Equal(1, heard.Count(p => p.ClipName == "sounds/AttackBase"));
        Assert.Equal(lands, panel.CurrentTileIndex);
        Assert.Equal(hits, damages.Count);
        // Each plain hit takes one health, so the loss equals the number of hits.
        Assert.Equal(before - hits, panel.Target.CurrentHealth);
        // The token stands on the tile it landed on.
        Assert.True(Vector2.Distance(panel.Tiles[lands].Position, board.Host.Find(BoardScene.P("Player")).Transform.WorldBounds.Center) < 6f);
    }

    [Fact]
    public async Task An_enemy_of_2_health_falls_to_the_second_passing_hit_the_walk_stops_there_and_the_next_enemy_comes()
    {
        await using var board = await BoardScene.StartAsync();
        var panel = board.Panel;
        ClearBoard(board);
        var level = GameManager.EnemiesDestroyed;
        // Leaves exactly 2 health, whatever the current enemy started with: the hit on tile 1
        // leaves 1, the hit on tile 2 fells it.
        board.Host.Run(() => panel.Target.TakeDamage(panel.Target.CurrentHealth - 2, null));
        Assert.Equal(2, panel.Target.CurrentHealth);
        var button = board.Controller._startButton!;
        // The reward sequence waits until this button can be pressed. Holding it off keeps the
        // sequence back while the end of the walk is checked.
        button.Interactable = false;

        // Without a paid roll the service would not pay the reward checked at the end.
        board.PayRoll();
        // The module's own token is passed, unlike in BoardScene.Walk, which passes one that
        // cannot be cancelled, so the enemy's fall can end this four-tile walk at tile 2.
        board.Host.Run(() => panel.MovePlayerTo(4, board.Module.MoveCancellationForTests()));
        Assert.Equal(2, panel.CurrentTileIndex);
        Assert.Equal(level + 1, GameManager.EnemiesDestroyed);

        // The reward sequence waits for the move's button, pays the coins, hides the target and brings the next enemy.
        var coins = UserManager.GetUserResources(ResourceType.Coins);
        button.Interactable = true;
        // The button, the next enemy and the coins need not be ready in the same frame, so the
        // wait asks for all of them together.
        board.Host.RunUntil(() => button.Interactable && panel.Target.EnemyData != null && panel.Target.CurrentHealth == GameManager.CurrentEnemy.Health && UserManager.GetUserResources(ResourceType.Coins) > coins);
        Assert.True(UserManager.GetUserResources(ResourceType.Coins) > coins);
    }

    [Fact]
    public async Task A_power_up_of_3_doubles_the_next_three_hits_passing_hits_included()
    {
        await using var board = await BoardScene.StartAsync();
        var panel = board.Panel;
        ClearBoard(board);
        board.Host.Run(() => panel.SetNewTarget(Strong(), 1, 5));
        panel.SetPowerUpBonus(3);
        var damages = new List<int>();
        panel.OnTargetDamage += (d, _, _, _) => damages.Add(d);
        board.Walk(5);
        // Passing hits use up the bonus as well: hits one to three do 2 damage, and the last two
        // are back to 1.
        Assert.Equal([2, 2, 2, 1, 1], damages);
    }

    [Fact]
    public async Task Walking_over_a_coins_bonus_wastes_it_and_landing_on_one_pays_its_value_with_five_icons()
    {
        await using var board = await BoardScene.StartAsync();
        var panel = board.Panel;
        ClearBoard(board);
        board.Host.Run(() => panel.SetNewTarget(Strong(), 1, 5));
        // One bonus to be passed and one to be landed on, so a single walk of 3 shows both
        // outcomes.
        panel.SetNewBoard([(1, TileType.Coins), (3, TileType.Coins)]);
        board.Host.Step(20);
        var gains = new List<(RefillResource, int)>();
        board.Module.OnTileBonusGet += (r, c) => gains.Add((r, c));
        var coins = UserManager.GetUserResources(ResourceType.Coins);
        var value = LiveServiceManager.Data.BonusTileData.First(b => b.Type == TileType.Coins).Value;

        board.Walk(3);
        Assert.Equal(TileType.Default, panel.Tiles[1].TileType);
        Assert.Equal(TileType.Default, panel.Tiles[3].TileType);
        // A single gain proves that tile 1 paid nothing. The 5 is the number of icons that fly;
        // the amount paid is the configured value checked below.
        Assert.Equal([(RefillResource.Coins, 5)], gains);
        Assert.Equal(coins + value, UserManager.GetUserResources(ResourceType.Coins));
    }

    [Fact]
    public async Task Against_a_boss_with_one_move_left_a_survived_landing_drops_the_player_nine_levels()
    {
        await using var board = await BoardScene.StartAsync();
        var panel = board.Panel;
        ClearBoard(board);
        // The player stands at level 21 (20 enemies beaten); the service lets a level rise only one at a time.
        var level = 20;
        var profile = GameManager.ProfileLevel;
        // The profile level is reached through a getter and setter pair, replaced here by a local
        // variable so that the test can start at 20 without beating 20 enemies one by one.
        GameManager.ProfileLevel = (() => level, v => level = v);
        try
        {
            board.Host.Run(() => panel.SetNewTarget(Strong(BoardScene.AnyBoss()), 21, 25));
            // Set after the boss is up, so the counter holds the one move this test needs.
            panel.StepView.Init(1);
            var won = new List<int>();
            panel.OnBossWon += won.Add;

            // A roll costs one move however many tiles it covers, so two tiles take the counter
            // from 1 to 0. With 1000 health the boss survives the landing, and that is the lost
            // fight.
            board.Walk(2);
            Assert.Equal(0, panel.StepView.StepsLeft);
            // While the clip is frozen the boss's own picture holds one pose, its won pose rather than its rest.
            var clip = board.Host.Find(BoardScene.P("BossAnimation")).GetComponent<Velmo.Engine.Animation.SkeletonAnimation>()!;
            var picture = panel.Target.Picture;
            var rest = picture.Transform.AnchoredPosition;
            // Equal poses collapse into one entry in the set, so a single entry at the end means
            // the picture did not move while the clip was frozen.
            var frozenPoses = new HashSet<(Vector2, Vector3)>();
            // The pose is checked inside the stop condition because it must be seen in every
            // frame, not only once the loss has been announced.
            board.Host.RunUntil(() =>
            {
                if (clip.Node.ActiveSelf && clip.TimeScale == 0f)
                {
                    Assert.True(panel.Target.IsPictureShown);
                    frozenPoses.Add((picture.Transform.AnchoredPosition, picture.Transform.LocalScale));
                }
                return won.Count > 0;
            }, maxFrames: 60 * 20);
            Assert.Single(frozenPoses);
            Assert.NotEqual((rest, Vector3.One), frozenPoses.Single());
            // Played out, the boss stands at rest again.
            Assert.Equal((rest, Vector3.One), (picture.Transform.AnchoredPosition, picture.Transform.LocalScale));
        }
        finally
        {
            // The pair is static and would otherwise leave later tests writing to this test's
            // local variable.
            GameManager.ProfileLevel = profile;
        }
        // 20 - 9 = 11 enemies beaten, shown to the player as level 12, because the screen counts
        // from 1.
        Assert.Equal(11, level);
        Assert.Equal("LEVEL 12", board.Host.GetText(BoardScene.P("Won/Texts/Level")));
    }

    [Fact]
    public async Task Landing_on_a_girls_tile_plays_her_attack_over_her_stripe_and_hits_with_her_attack_value()
    {
        await using var board = await BoardScene.StartAsync();
        var panel = board.Panel;
        ClearBoard(board);
        board.Host.Run(() => panel.SetNewTarget(Strong(), 1, 5));
        var girl = Velmo.GirlModule.GirlsManager.GirlsData.Girls[0];
        // Puts the girl on tile 2, so a walk of 2 from tile 0 passes one plain tile and lands on
        // hers.
        board.Host.Run(() => panel.UpdateTiles([new GameGirlDynamicData { GirlType = girl.GirlType, LVL = 1, TileNumber = 2 }]));
        var attack = panel.Tiles[2].Attack;
        Assert.NotNull(attack);
        var damages = new List<(int Damage, bool Girl)>();
        panel.OnTargetDamage += (d, _, _, g) => damages.Add((d, g));
        var view = board.Host.Find(BoardScene.P("GirlAttack"));

        // Twice: the second attack starts from where the first one left her animation.
        for (var round = 0; round < 2; round++)
        {
            SetTile(panel, 0);
            damages.Clear();
            var shown = false;
            var stripe = false;
            Task<int>? walk = null;
            // Posted rather than run to its end, because the view is hidden again by the time the
            // walk is over and can only be seen during the frames between.
            board.Host.Engine.Tasks.Post(() => walk = panel.MovePlayerTo(2, board.Module.MoveCancellationForTests()));
            board.Host.RunUntil(() =>
            {
                // Both flags latch: one frame with the view showing, and one with a stripe picture
                // in it, are enough.
                shown |= view.ActiveSelf;
                stripe |= view.ActiveSelf && view.Find("Stripe")!.GetComponent<Image>()!.Sprite is not null;
                return walk is { IsCompleted: true };
            }, maxFrames: 60 * 10);
            // The task has already ended; awaiting it gives the tile landed on and rethrows any
            // failure from the walk.
            Assert.Equal(2, await walk!);
            Assert.True(shown && stripe, $"attack {round + 1} was not shown over her stripe");
            // Entry 0 is the plain hit on tile 1, entry 1 her attack on tile 2. The event carries
            // a whole number, so her value is rounded for the comparison.
            Assert.Equal(((int)Math.Round(attack.Value), true), damages[1]);
            Assert.False(view.ActiveSelf);
        }
    }

    public static TheoryData<string> BrokenAttacks => new()
    {
        // her pictures are asked for and never come
        "pictures never arrive",
        // her animation is frozen: it never reaches its end
        "animation frozen",
    };

    [Theory]
    [MemberData(nameof(BrokenAttacks))]
    public async Task A_girl_attack_that_cannot_play_at_the_first_landing_lets_the_move_end_with_her_hit_and_is_logged(string broken)
    {
        // The loader is a static delegate, so it is kept here and restored in the finally block,
        // even when the test fails.
        var original = Velmo.Common.ConfigSpriteLoader._loadImage;
        try
        {
            await using var board = await BoardScene.StartAsync();
            // The game's log switch is on from here (the start sets it from the boot configuration).
            using var log = new LogRecorder();
            var panel = board.Panel;
            ClearBoard(board);
            board.Host.Run(() => panel.SetNewTarget(Strong(), 1, 5));
            var girl = Velmo.GirlModule.GirlsManager.GirlsData.Girls[0];
            var assets = Velmo.GirlModule.GirlAssetsDataExtension.GetSpritesById(LiveServiceManager.Data.GirlData, girl.GirlType)!;
            board.Host.Run(() => panel.UpdateTiles([new GameGirlDynamicData { GirlType = girl.GirlType, LVL = 1, TileNumber = 2 }]));
            var attack = panel.Tiles[2].Attack!.Value;
            var view = board.Host.Find(BoardScene.P("GirlAttack"));
            // The attack view has never woken before this landing.
            Assert.False(view.ActiveInHierarchy);
            if (broken == "pictures never arrive")
            {
                // Shortens the wait for pictures to half a second, so the view gives up well
                // within the frame limit below.
                view.GetComponent<GameGirlAttackView>()!._loadBudgetSeconds = 0.5f;
                // Requests for her attack and stripe pictures are swallowed without ever calling
                // back, while all others go to the real loader. It is installed after the start,
                // so the boot loads its pictures as usual.
                Velmo.Common.ConfigSpriteLoader._loadImage = (image, callback) =>
                {
                    if (image.Path != assets.Attack.Path && image.Path != assets.Stripe.Path)
                    {
                        original(image, callback);
                    }
                };
            }
            else
            {
                // At speed 0 the animation never advances, so the move must end without waiting
                // for its last frame.
                view.GetComponent<Velmo.Engine.Animation.Animator>()!.Speed = 0f;
            }
            var damages = new List<(int Damage, bool Girl)>();
            panel.OnTargetDamage += (d, _, _, g) => damages.Add((d, g));
            SetTile(panel, 0);
            var before = panel.Target.CurrentHealth;

            Task<int>? walk = null;
            board.Host.Engine.Tasks.Post(() => walk = panel.MovePlayerTo(2, board.Module.MoveCancellationForTests()));
            // The frame limit is what turns a move that hangs into a failed test.
            board.Host.RunUntil(() => walk is { IsCompleted: true }, maxFrames: 60 * 30);

            Assert.Equal(2, await walk!);
            Assert.Equal(((int)Math.Round(attack), true), damages[1]);
            // Health drops by 1 for the tile passed and by her exact attack value, not the rounded
            // number the event reports; hence the comparison to three decimals.
            Assert.Equal(before - 1 - attack, panel.Target.CurrentHealth, 3);
            Assert.False(view.ActiveSelf);
            Assert.Contains(log.Warnings, w => w.StartsWith("Girl attack:", StringComparison.Ordinal));
        }
        finally
        {
            Velmo.Common.ConfigSpriteLoader._loadImage = original;
        }
    }

    /// <summary>One frame of a boss clip as the player sees it.</summary>
    private readonly record struct ClipFrame(bool Front, bool Back, bool PictureShown, float FrontTime, float BackTime, Vector2 Offset, Vector3 Scale, float Alpha);

    /// <summary>Watches the boss clips frame by frame until <paramref name="done"/> holds.</summary>
    private static List<ClipFrame> WatchBossClips(BoardScene board, Vector2 rest, Func<bool> done)
    {
        // The effects are drawn in two layers, one in front of the boss's picture and one behind
        // it, and both are sampled together with the picture.
        var front = board.Host.Find(BoardScene.P("BossAnimation")).GetComponent<Velmo.Engine.Animation.SkeletonAnimation>()!;
        var back = board.Host.Find(BoardScene.P("BossBackdrop")).GetComponent<Velmo.Engine.Animation.SkeletonAnimation>()!;
        var picture = board.Panel.Target.Picture;
        var frames = new List<ClipFrame>();
        board.Host.RunUntil(() =>
        {
            // Frames before and after the clip are skipped, so a caller that checks all frames
            // must also check that the list is not empty.
            if (front.Node.ActiveSelf)
            {
                // The offset is measured from the rest position the caller read beforehand. A
                // layer with nothing playing on track 0 records time -1, so a single missing layer
                // shows up as unequal times.
                frames.Add(new ClipFrame(front.Node.ActiveSelf, back.Node.ActiveSelf, board.Panel.Target.IsPictureShown,
                    front.AnimationState.GetCurrent(0)?.TrackTime ?? -1, back.AnimationState.GetCurrent(0)?.TrackTime ?? -1,
                    picture.Transform.AnchoredPosition - rest, picture.Transform.LocalScale, picture.Color.A));
            }
            // Evaluated after the frame is stored, so the frame in which the condition first holds
            // is kept as well.
            return done();
        }, maxFrames: 60 * 10);
        return frames;
    }

    [Fact]
    public async Task A_boss_intro_plays_its_effects_around_the_bosss_own_picture_which_leaps_and_lands_back_in_place()
    {
        await using var board = await BoardScene.StartAsync();
        var panel = board.Panel;
        ClearBoard(board);
        var picture = panel.Target.Picture;
        // Read before the intro starts, since the leap moves the picture and the offsets need its
        // resting place.
        var rest = picture.Transform.AnchoredPosition;
        var boss = BoardScene.AnyBoss();
        Task? intro = null;
        // Posted so that the intro runs while WatchBossClips samples it; Host.Run would return
        // only after it had finished.
        board.Host.Engine.Tasks.Post(() => intro = panel.SetNewTarget(boss, boss.Level, boss.Level));
        var frames = WatchBossClips(board, rest, () => intro is { IsCompleted: true });
        await intro!;

        Assert.NotEmpty(frames);
        // The frames are effects only: the boss itself is its picture, shown throughout, between the two layers
        // that keep one time.
        Assert.All(frames, f => Assert.True(f.Front && f.Back && f.PictureShown && f.FrontTime == f.BackTime, f.ToString()));
        // The leap carries the picture more than 100 units up, and the squash takes its height
        // below 0.9 of normal. Each needs to appear in only one frame.
        Assert.Contains(frames, f => f.Offset.Y > 100f);
        Assert.Contains(frames, f => f.Scale.Y < 0.9f);
        // Afterwards it stands where the layout put it, the clips hidden.
        Assert.Equal(rest, picture.Transform.AnchoredPosition);
        // Compared exactly: the intro must reset scale and colour, not merely come close, or small
        // errors would remain on the picture.
        Assert.Equal(Vector3.One, picture.Transform.LocalScale);
        Assert.Equal(Color.White, picture.Color);
        Assert.False(board.Host.Find(BoardScene.P("BossAnimation")).ActiveSelf);
        Assert.False(board.Host.Find(BoardScene.P("BossBackdrop")).ActiveSelf);
    }

    [Fact]
    public async Task A_boss_that_falls_plays_its_defeated_clip_over_its_own_shaking_fading_picture_and_takes_its_move_counter_with_it()
    {
        await using var board = await BoardScene.StartAsync();
        var panel = board.Panel;
        ClearBoard(board);
        var boss = BoardScene.AnyBoss();
        // States what the test needs of the configuration: this boss is also a lootbox enemy.
        Assert.True(GameManager.IsLootboxEnemy(boss));
        board.Host.Run(() => panel.SetNewTarget(boss, boss.Level, boss.Level));
        var steps = board.Host.Find(BoardScene.P("Steps"));
        var clip = board.Host.Find(BoardScene.P("BossAnimation"));
        var picture = panel.Target.Picture;
        var rest = picture.Transform.AnchoredPosition;
        // The starting state: counter visible, clip hidden and picture shown. Without it the later
        // checks that things vanish would prove nothing.
        Assert.True(steps.ActiveSelf);
        Assert.False(clip.ActiveSelf);
        Assert.True(panel.Target.IsPictureShown);
        // Leaves 1 health, so the single hit of a one-tile walk fells the boss.
        board.Host.Run(() => panel.Target.TakeDamage(panel.Target.CurrentHealth - 1, null));
        EnemyData? fallen = null;
        // Subscribed after the damage above, so only the fall caused by the walk is recorded.
        panel.OnTargetDestroy += (enemy, _) => fallen = enemy;

        Task<int>? walk = null;
        board.Host.Engine.Tasks.Post(() => walk = panel.MovePlayerTo(1, board.Module.MoveCancellationForTests()));
        var stepsShown = false;
        var frames = WatchBossClips(board, rest, () =>
        {
            // Latches if the counter and the clip are ever visible in the same frame.
            stepsShown |= clip.ActiveSelf && steps.ActiveSelf;
            // The fall and the end of the walk are separate events that may come in either order,
            // so watching goes on until both have happened.
            return fallen is not null && walk is { IsCompleted: true };
        });
        await walk!;
        Assert.NotEmpty(frames);
        // While the defeated clip plays the counter is gone already.
        Assert.False(stepsShown);
        Assert.All(frames, f => Assert.True(f.Back && f.PictureShown && f.FrontTime == f.BackTime, f.ToString()));
        // It shakes both ways, then falls and fades out.
        Assert.Contains(frames, f => f.Offset.X < -10f);
        Assert.Contains(frames, f => f.Offset.X > 10f);
        // The last recorded frame is the end of the fall: almost transparent and more than 100
        // units below its resting place.
        Assert.True(frames[^1].Alpha < 0.05f && frames[^1].Offset.Y < -100f, frames[^1].ToString());
        Assert.Equal(boss.Id, fallen!.Id);
        Assert.False(steps.ActiveSelf);

        // The next enemy stands where the picture rests and shows in full.
        board.Host.Run(() => panel.SetNewTarget(Strong(), 1, 5));
        // The same picture node serves the next enemy, so position, rotation and alpha must all be
        // undone or the newcomer would appear fallen and invisible.
        Assert.Equal(rest, picture.Transform.AnchoredPosition);
        Assert.Equal(Vector3.Zero, picture.Transform.LocalEulerAngles);
        Assert.Equal(1f, picture.Color.A);
    }

    [Fact]
    public async Task A_spin_plus_tile_against_a_boss_is_kept_when_passed_and_when_landed_on_and_adds_its_moves()
    {
        await using var board = await BoardScene.StartAsync();
        var panel = board.Panel;
        ClearBoard(board);
        board.Host.Run(() => panel.SetNewTarget(Strong(BoardScene.AnyBoss()), 21, 25));
        panel.StepView.Init(5);
        // The counter on screen and the saved count are set to the same number, so both start the
        // roll at 5.
        GameManager.SaveBossSteps(5);
        panel.SetNewBoard([(1, TileType.SpinPlus), (3, TileType.SpinPlus)]);
        var value = LiveServiceManager.Data.BonusTileData.First(b => b.Type == TileType.SpinPlus).Value;

        board.Walk(3);
        // Unlike coins, which vanish when passed or landed on, both extra-move tiles stay.
        Assert.Equal(TileType.SpinPlus, panel.Tiles[1].TileType);
        Assert.Equal(TileType.SpinPlus, panel.Tiles[3].TileType);
        board.Host.Step(2);
        // 5 moves less 1 for the roll, plus the tile's value once: landing on tile 3 adds it,
        // passing tile 1 does not.
        Assert.Equal(4 + value, panel.StepView.StepsLeft);
    }

    [Fact]
    public async Task A_restart_after_moves_shows_the_same_board_token_tile_and_enemy_health()
    {
        // A folder of its own under a unique name, so the second start finds only what the first
        // one saved.
        var folder = Path.Combine(Path.GetTempPath(), "velmo-board-" + Guid.NewGuid().ToString("N"));
        List<(int, TileType)> layout;
        int tile;
        float health;
        var first = await BoardScene.StartAsync(folder);
        {
            // Both bonuses lie beyond the walk of 3 from tile 0, so they are still on the board
            // when the layout is read.
            first.Panel.SetNewBoard([(5, TileType.Energy), (11, TileType.Bomb)]);
            GameManager.SaveBoard(first.Panel.GetCurrentBoard());
            first.Walk(3);
            layout = first.Panel.GetCurrentBoard();
            tile = first.Panel.CurrentTileIndex;
            health = first.Panel.Target.CurrentHealth;
            // The saves are sent without waiting: the next start must find them, so wait for their answers.
            first.Host.Run(() => GameManager.SavesSent);
            // The stored data must outlive the first game, so it is disposed by hand with
            // keepFolder instead of through await using.
            await first.DisposeAsync(keepFolder: true);
        }
        await using var again = await BoardScene.StartAsync(folder);
        Assert.Equal(tile, again.Panel.CurrentTileIndex);
        Assert.Equal(health, again.Panel.Target.CurrentHealth);
        Assert.Equal(layout, again.Panel.GetCurrentBoard());
    }

    [Fact]
    public async Task The_dice_bar_sizes_and_labels_its_sections_and_the_marker_resumes_where_it_stopped()
    {
        await using var board = await BoardScene.StartAsync();
        var dice = board.Panel.Dice;
        var container = board.Host.Find(BoardScene.P("Dice/Bar/Sections"));
        container.Transform.SetSizeWithCurrentAnchors(0, 600);
        // The girths run from 0 to 6 without gaps, so the sections take 2/6, 3/6 and 1/6 of the
        // bar: 200, 300 and 100 of its 600 units.
        var data = new DiceData
        {
            Data =
            [
                new SelectionCell { Girth = new MinMax { Min = 0, Max = 2 }, Values = new MinMax { Min = 1, Max = 1 } },
                new SelectionCell { Girth = new MinMax { Min = 2, Max = 5 }, Values = new MinMax { Min = 2, Max = 3 } },
                new SelectionCell { Girth = new MinMax { Min = 5, Max = 6 }, Values = new MinMax { Min = 4, Max = 6 } },
            ],
        };
        // Giving both anchors the same point makes the size exactly 600 by 64, independent of the
        // parent. It comes before Init, which lays the sections out over this width.
        container.Transform.Set(container.Transform.AnchorMin, container.Transform.AnchorMin, container.Transform.Pivot, Vector2.Zero, new Vector2(600, 64));
        dice.Init(data);
        var sections = dice._diceItemsPool;
        Assert.Equal([200f, 300f, 100f], sections.Take(3).Select(s => MathF.Round(s.Transform.Width)));
        // A section whose smallest and largest value are equal shows one number, the others a
        // range.
        Assert.Equal(["1", "2 ~ 3", "4 ~ 6"], sections.Take(3).Select(s => s._text!.Value));
        // Sections are pooled, so those this dice does not need are hidden rather than removed.
        Assert.All(sections.Skip(3), s => Assert.False(s.Node.ActiveSelf));

        // The roll is left running for a quarter of a second, then Dispose stops the marker and
        // the pending task yields the value it stopped on.
        var roll = board.Host.Run(async () =>
        {
            var rolling = dice.GetDiceValueRandom();
            await board.Host.Engine.Tasks.Delay(0.25f);
            dice.Dispose();
            return await rolling;
        });
        var stoppedAt = dice.CurrentValue;
        Assert.InRange(roll, 1, 6);
        board.Host.Run(async () =>
        {
            var rolling = dice.GetDiceValueRandom();
            await board.Host.Engine.Tasks.NextFrame();
            // One frame into a second roll the marker has moved on by no more than 0.05 from where
            // it stopped; a marker starting again from zero would normally fall below this range.
            Assert.InRange(dice.CurrentValue, stoppedAt, stoppedAt + 0.05f);
            // The second roll is stopped too, so that awaiting it comes to an end.
            dice.Dispose();
            await rolling;
        });
    }

    /// <summary>
    /// The texts are the last, current, next and boss levels. At level 1 the last level would be 0,
    /// which is not shown, so that row expects the left side hidden.
    /// </summary>
    public static TheoryData<int, int, string[], bool> Strips => new()
    {
        { 1, 5, ["0", "1", "2", "5"], false },
        { 5, 10, ["4", "5", "6", "10"], true },
    };

    [Theory]
    [MemberData(nameof(Strips))]
    public async Task The_level_strip_reads_the_last_current_next_and_boss_levels_and_hides_the_left_at_level_1(int level, int boss, string[] texts, bool left)
    {
        await using var board = await BoardScene.StartAsync();
        var strip = board.Host.Find(BoardScene.P("Target/Levels")).GetComponent<GameTargetCounterView>()!;
        strip.SetValue(level, boss);
        // The left text is compared only when it is visible; what it holds while hidden does not
        // matter.
        if (left)
        {
            Assert.Equal(texts[0], strip._levelLeftText!.Value);
        }
        Assert.Equal(left, strip._levelLeftText!.Node.ActiveSelf);
        Assert.Equal(left, strip._arrowLeft!.ActiveSelf);
        Assert.Equal<string[]>(texts[1..], [strip._levelCenterText!.Value, strip._levelRightText!.Value, strip._levelTargetText!.Value]);
    }

    [Fact]
    public void Health_colours_blend_from_red_through_yellow_to_green_in_whole_channel_steps()
    {
        var half = Color.FromBytes(255, 235, 4);
        var full = new Color(0, 1, 0);
        var zero = new Color(1, 0, 0);
        // Halfway from red 255 to 0 is 127.5, which becomes 127, and green goes from 235 to 255 by
        // way of 245. The next line likewise turns 117.5 into 117: fractions are dropped, not
        // rounded.
        Assert.Equal(Color.FromBytes(127, 245, 2), GameTargetView.Blend(half, full, 0.5f));
        Assert.Equal(Color.FromBytes(255, 117, 2), GameTargetView.Blend(zero, half, 0.5f));
    }

    [Fact]
    public async Task A_girl_attack_of_37_5_shows_the_damage_number_minus_37()
    {
        await using var board = await BoardScene.StartAsync();
        var target = board.Panel.Target;
        board.Host.Run(() => board.Panel.SetNewTarget(Strong(), 1, 5));
        board.Host.Run(() => target.TakeDamage(37.5f, Task.CompletedTask));
        // The number on screen drops the fraction; rounding would have shown -38.
        Assert.Equal("-37", board.Host.GetText(BoardScene.P("Target/DamagePoint/Damage")));
    }

    [Fact]
    public async Task The_play_button_pays_a_roll_and_the_dice_stopped_by_a_tap_walks_the_token()
    {
        await using var board = await BoardScene.StartAsync();
        var energy = UserManager.GetUserResources(ResourceType.Energy);
        board.Host.Click(MainScene.PlayButtonName);
        // The energy is gone as soon as the button is clicked, before the dice has rolled.
        Assert.Equal(energy - UserManager.ENERGY_PER_STEP, UserManager.GetUserResources(ResourceType.Energy));
        board.Host.RunUntil(() => board.Panel.Dice.IsRolling);
        Assert.False(board.Controller._startButton!.Interactable);
        // A full run of the marker over the bar passes every section: it ticks.
        board.Host.Advance(1.2);
        Assert.Contains(board.Host.Audio.Plays, p => p.ClipName == "sounds/DiceTick");
        // Taken just before the tap, so the first sound after it can be checked as the tap's own.
        var heardBefore = board.Host.Audio.Plays.Count;
        board.Host.Click(BoardScene.P("Dice/StopButton"));
        // The button coming back and the module coming to rest are separate signals, and the
        // token's tile is final only when both hold.
        board.Host.RunUntil(() => board.Controller._startButton!.Interactable && !board.Module.IsMoving, maxFrames: 60 * 30);
        // The marker's place at the tap decides the roll, so the test asks only that the token has
        // left tile 0.
        Assert.NotEqual(0, board.Panel.CurrentTileIndex);
        // Ticks depend on where the marker was and may fall among the other sounds, so they are
        // left out of the order check.
        var heard = board.Host.Audio.Plays.Skip(heardBefore).Select(p => p.ClipName).Where(c => c != "sounds/DiceTick").ToList();
        // The tap is the dice's own stop (not the generic click), then its number, then the walk.
        Assert.Equal("sounds/DiceStop", heard[0]);
        Assert.DoesNotContain("sounds/ButtonClick", heard);
        // IndexOf gives -1 for a missing sound. Asking for more than 0 puts the number's sound
        // after the stop, and being below the index of the first step proves that a step was heard
        // later.
        Assert.True(heard.IndexOf("sounds/DiceResult") is > 0 and var result && result < heard.IndexOf("sounds/Step"), string.Join(", ", heard));
    }

    // An enemy that survives any walk of these tests.
    internal static EnemyData Strong(EnemyData? like = null)
    {
        // With no argument the current enemy is the model. A copy is returned, so the shared
        // configuration record keeps its own health.
        var enemy = like ?? GameManager.CurrentEnemy;
        // A boss must be copied as a boss, as the move counter and the clips depend on its type
        // and Steps. Fields not listed, RewardLootbox among them, keep their defaults, so the copy
        // does not carry over a lootbox reward.
        if (enemy is EnemyBossData boss)
        {
            return new EnemyBossData { Id = boss.Id, Level = boss.Level, Image = boss.Image, TileImage = boss.TileImage, LocationImage = boss.LocationImage, Health = 1000, Steps = boss.Steps, RewardCoins = boss.RewardCoins };
        }
        return new EnemyData { Id = enemy.Id, Level = enemy.Level, Image = enemy.Image, TileImage = enemy.TileImage, LocationImage = enemy.LocationImage, Health = 1000, RewardCoins = enemy.RewardCoins };
    }

    private static void ClearBoard(BoardScene board)
    {
        // An empty list means no specials, leaving all tiles plain. The frames that follow give
        // the panel time to show the change before a test measures anything.
        board.Panel.SetNewBoard([]);
        board.Host.Step(20);
    }

    /// <summary>
    /// Puts the token on a tile without walking, so no hits, sounds or bonuses come from getting
    /// there.
    /// </summary>
    private static void SetTile(GamePanelView panel, int tile) => panel.SetTileForTests(tile);
}
