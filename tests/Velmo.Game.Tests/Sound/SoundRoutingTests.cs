/*
 * Checks which sounds the game plays by starting the whole game on its board for each test and
 * driving it with clicks, target changes and resource changes. Two sources of truth are read: the
 * host's audio record, a growing list of plays with clip name and time, and SoundManager's static
 * map of live sources with their last command. Frames must be stepped between an action and its
 * check, because a play is looked for only after the host has advanced.
 */
using Velmo.Configuration;
using Velmo.Engine.Audio;
using Velmo.Game.Tests.App;
using Velmo.Game.Tests.Game;
using Velmo.GameModule;
using Velmo.LiveService;
using Velmo.Sound;
using Velmo.User;

namespace Velmo.Game.Tests.Sound;

/// <summary>What the shipped game plays for an action, heard through the silent backend's record.</summary>
[Collection(BootCollection.Name)]
public sealed class SoundRoutingTests
{
    [Theory]
    [InlineData("DeckButton", "DeckCloseButton")]
    [InlineData("HubButton", "HubCloseButton")]
    public async Task Opening_and_closing_a_panel_by_its_buttons_never_plays_one_sound_twice_in_a_frame(string open, string close)
    {
        await using var board = await BoardScene.StartAsync();
        var host = board.Host;
        // The record already holds what start-up played, so the count taken here lets Skip drop it
        // and keep only this test's plays.
        var before = host.Audio.Plays.Count;
        host.Click(open);
        host.RunUntil(() => host.TryFind(close) is { ActiveInHierarchy: true });
        host.Step(30);
        host.Click(close);
        host.Step(5);
        var heard = host.Audio.Plays.Skip(before).ToList();
        Assert.Contains(heard, p => p.ClipName == "sounds/ButtonClick");
        // Two plays clash only when clip and time both match: the same click at 1.200 and 1.700
        // makes two groups of one and passes, while two at 1.200 fail as "x2 at 1.200".
        var doubled = heard.GroupBy(p => (p.ClipName, p.Time)).Where(g => g.Count() > 1).Select(g => $"{g.Key.ClipName} x{g.Count()} at {g.Key.Time:0.000}").ToList();
        Assert.True(doubled.Count == 0, "heard twice at once: " + string.Join(", ", doubled));
    }

    [Fact]
    public async Task A_boss_fight_pauses_the_board_music_for_its_own_and_the_next_enemy_brings_it_back()
    {
        await using var board = await BoardScene.StartAsync();
        var host = board.Host;
        var panel = board.Panel;
        SoundManager.SourceInfo? Music(SoundResource sound) => SoundManager.PlayingSources.Values.FirstOrDefault(i => i.Sound == sound);
        AudioSource Source(SoundResource sound) => SoundManager.PlayingSources.First(e => e.Value.Sound == sound).Key;
        host.RunUntil(() => Music(SoundResource.MainTheme) is not null);
        var board_music = Source(SoundResource.MainTheme);

        var boss = BoardScene.AnyBoss();
        host.Run(() => panel.SetNewTarget(boss, boss.Level, boss.Level));
        host.Advance(2.0);
        Assert.Contains(host.Audio.Plays, p => p.ClipName == "sounds/BossArrival");
        Assert.True(Source(SoundResource.BossTheme).IsPlaying);
        Assert.Equal(SoundCommand.Pause, Music(SoundResource.MainTheme)!.LastCommand);
        Assert.True(board_music.IsPaused, "the board's music still sounds under the boss's");

        // The follower must not be a boss, or the boss theme could rightly go on.
        var next = GameManager.CurrentEnemy is EnemyBossData ? LiveServiceManager.Data.EnemyData[0] : GameManager.CurrentEnemy;
        host.Run(() => panel.SetNewTarget(next, 1, 5));
        host.Advance(2.0);
        Assert.Null(Music(SoundResource.BossTheme));
        // The same source object must come back, which shows the theme was resumed and not started
        // anew on another source.
        Assert.Same(board_music, Source(SoundResource.MainTheme));
        Assert.True(board_music.IsPlaying);
        Assert.Equal(SoundCommand.Play, Music(SoundResource.MainTheme)!.LastCommand);
    }

    [Theory]
    [InlineData(ResourceType.Crystals, "sounds/Crystals4Mission")]
    [InlineData(ResourceType.Energy, "sounds/Diamonds4Mission")]
    public async Task A_counter_that_rises_is_heard_and_one_that_falls_is_not(ResourceType type, string clip)
    {
        await using var board = await BoardScene.StartAsync();
        var host = board.Host;
        host.Step(2);
        host.Audio.ClearPlays();
        host.Run(() =>
        {
            UserManager.AddUserResources(type, 5);
            return Task.CompletedTask;
        });
        host.Step(2);
        Assert.Single(host.Audio.Plays, p => p.ClipName == clip);

        // Without this second clearing the play from the rise would still be listed and fail the
        // check below.
        host.Audio.ClearPlays();
        host.Run(() =>
        {
            UserManager.RemoveUserResources(type, 5);
            return Task.CompletedTask;
        });
        host.Step(2);
        Assert.DoesNotContain(host.Audio.Plays, p => p.ClipName == clip);
    }
}
