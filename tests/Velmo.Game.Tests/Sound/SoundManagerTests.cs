/*
 * Checks the sound manager's behaviour through a SoundFixture: the stored mute switch, the pool of
 * audio sources, the play, pause, resume and stop commands, cancellation, and the components that
 * start sounds from nodes. Sounds are started from the frame loop without waiting, so a test steps
 * or advances the host and then reads PlayingSources, the host's list of plays or the source
 * count. The last test leaves the fixture aside and checks the sound table that ships with the
 * game.
 */
using Velmo.Engine.Audio;
using Velmo.Engine.Tasks;
using Velmo.Engine.UI.Controls;
using Velmo.Game.Tests.Backend;
using Velmo.Sound;

namespace Velmo.Game.Tests.Sound;

[Collection(SoundCollection.Name)]
public sealed class SoundManagerTests
{
    private static void Play(SoundFixture game, SoundResource sound, bool loop = false, CancellationToken token = default) => game.Play(sound, loop, token);

    [Fact]
    public void First_start_plays_with_sound_on_and_writes_the_switch_as_on()
    {
        using var game = new SoundFixture();
        Assert.False(SoundManager.IsMuted);
        // The fallback of -1 would come back if the key were missing, so a 1 proves that the start
        // wrote it.
        Assert.Equal(1, game.Host.Engine.Storage.GetInt("Velmo.Sound", -1));
    }

    [Fact]
    public void Muting_silences_the_playing_music_at_once_stores_0_and_the_next_start_begins_muted()
    {
        // Two games use this folder one after the other, which is how the switch survives into the
        // second; the random name keeps runs apart.
        var folder = Path.Combine(Path.GetTempPath(), "velmo-sound-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block ends the first game before the second one opens the same folder.
            using (var game = new SoundFixture(folder))
            {
                Play(game, SoundResource.MainTheme, loop: true);
                game.Host.Step(3);
                var music = Assert.Single(SoundManager.PlayingSources).Key;
                Assert.True(music.IsPlaying);
                Assert.Equal("Music", music.OutputGroup?.Name);
                Assert.False(music.Mute);

                SoundManager.Mute(true);
                Assert.True(music.Mute);
                // Read without a frame in between, so the mute has to reach a source that is
                // already playing, not just later ones.
                Assert.Equal(0f, music.EffectiveVolume);
                Assert.Equal(0, game.Host.Engine.Storage.GetInt("Velmo.Sound", -1));
                game.Host.Step();
            }

            using var next = new SoundFixture(folder);
            Assert.True(SoundManager.IsMuted);
            Play(next, SoundResource.ButtonClick);
            next.Host.Step();
            // A sound started while muted still takes a source and plays on it, with that source
            // muted.
            Assert.True(Assert.Single(SoundManager.PlayingSources).Key.Mute);
        }
        finally
        {
            // The second game is declared inside the try block, so it is disposed before its
            // folder is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Null leaves the key unset, which counts as sound on. 7 is neither of the two values the
    /// manager writes: it reads as muted, and the start replaces it with 0.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(7, true)]
    public void A_stored_switch_reads_as_muted_when_present_and_not_1(int? stored, bool muted)
    {
        // The module is not started yet, because the value must be in storage before the start
        // reads it.
        using var game = new SoundFixture(start: false);
        if (stored is { } value)
        {
            game.Host.Engine.Storage.SetInt("Velmo.Sound", value);
        }
        game.Start();
        Assert.Equal(muted, SoundManager.IsMuted);
        Assert.Equal(muted ? 0 : 1, game.Host.Engine.Storage.GetInt("Velmo.Sound", -1));
    }

    [Fact]
    public void Five_effects_at_once_use_five_sources_and_afterwards_three_stay_idle()
    {
        using var game = new SoundFixture();
        // Three sources exist before anything has played; five overlapping effects need two more,
        // and the count must fall back to three.
        Assert.Equal(3, game.SourceCount);
        Play(game, SoundResource.ButtonClick);
        Play(game, SoundResource.Step);
        Play(game, SoundResource.ButtonClick);
        Play(game, SoundResource.Step);
        Play(game, SoundResource.ButtonClick);
        game.Host.Step();
        Assert.Equal(5, SoundManager.PlayingSources.Count);
        Assert.Equal(5, game.SourceCount);
        Assert.All(SoundManager.PlayingSources.Keys, s => Assert.Equal("Sound", s.OutputGroup?.Name));

        // 0.6 seconds outlasts the clips of 0.5, so all five plays have ended.
        game.Host.Advance(SoundFixture.EFFECT_SECONDS + 0.1);
        Assert.Empty(SoundManager.PlayingSources);
        game.Host.Step();
        Assert.Equal(3, game.SourceCount);
        // The sources that are kept wait on inactive nodes.
        Assert.All(game.Module.Node.Children.Where(c => !c.IsDestroyed), c => Assert.False(c.ActiveSelf));
    }

    [Fact]
    public void Pause_then_resume_continues_the_same_source_and_resume_without_pause_does_nothing()
    {
        using var game = new SoundFixture();
        Play(game, SoundResource.MainTheme, loop: true);
        game.Host.Advance(0.5);
        var source = Assert.Single(SoundManager.PlayingSources).Key;

        SoundManager.Resume(SoundResource.MainTheme);
        // Resuming a sound that was not paused must leave its last command as Play.
        Assert.Equal(SoundCommand.Play, SoundManager.PlayingSources[source].LastCommand);

        SoundManager.Pause(SoundResource.MainTheme);
        var pausedAt = source.Time;
        game.Host.Advance(1.0);
        // A paused sound keeps its entry and its source, so the source cannot be handed to another
        // sound meanwhile.
        Assert.Same(source, Assert.Single(SoundManager.PlayingSources).Key);
        Assert.False(source.IsPlaying);
        Assert.Equal(pausedAt, source.Time, 3);

        SoundManager.Resume(SoundResource.MainTheme);
        game.Host.Advance(0.25);
        Assert.True(source.IsPlaying);
        Assert.Same(source, Assert.Single(SoundManager.PlayingSources).Key);
        // About 0.25 seconds should have passed since the pause; the range leaves room for whole
        // frames. The clip lasts 4 seconds, so the position does not wrap around.
        Assert.InRange(source.Time, pausedAt + 0.2f, pausedAt + 0.35f);
    }

    [Fact]
    public void Stop_ends_only_the_latest_play_of_a_sound_and_returns_its_source()
    {
        using var game = new SoundFixture();
        Play(game, SoundResource.MainTheme, loop: true);
        game.Host.Step();
        Play(game, SoundResource.MainTheme, loop: true);
        game.Host.Step();
        // The entries keep the order in which the plays started, so index 0 is the older one, and
        // that is the one which must survive the stop.
        var first = SoundManager.PlayingSources.GetAt(0).Key;

        SoundManager.Stop(SoundResource.MainTheme);
        game.Host.Step(2);
        Assert.Same(first, Assert.Single(SoundManager.PlayingSources).Key);
        Assert.True(first.IsPlaying);
    }

    [Fact]
    public void A_cancelled_play_stops_its_sound_and_gives_the_source_back()
    {
        using var game = new SoundFixture();
        using var cancel = new CancellationTokenSource();
        // The token belongs to this single play; cancelling it ends the play without a call to
        // Stop.
        Play(game, SoundResource.MainTheme, loop: true, cancel.Token);
        game.Host.Step(2);
        var source = Assert.Single(SoundManager.PlayingSources).Key;

        cancel.Cancel();
        game.Host.Step(2);
        Assert.Empty(SoundManager.PlayingSources);
        Assert.False(source.IsPlaying);
        Assert.Equal(3, game.SourceCount);
        // The play's task was started without an await, so this checks that the cancellation does
        // not surface as an error nobody handled.
        Assert.Empty(game.Host.UnobservedErrors);
    }

    [Fact]
    public void A_sound_without_a_record_ends_at_once_on_the_music_channel_and_a_sound_asked_before_start_waits()
    {
        using var game = new SoundFixture(start: false);
        // The fixture's table has no record for ChestIdle, while ButtonClick has one and merely
        // has to wait for the start.
        Play(game, SoundResource.ChestIdle);
        Play(game, SoundResource.ButtonClick);
        game.Host.Step(5);
        Assert.Empty(game.Host.Audio.Plays);

        game.Start();
        game.Host.Step(3);
        // Only ButtonClick is heard after the start. Three frames are shorter than its clip, so it
        // also holds the one busy source, and ChestIdle holds none.
        var played = Assert.Single(game.Host.Audio.Plays);
        Assert.Equal(("ButtonClick", "Sound"), (played.ClipName, played.Group));
        Assert.Single(SoundManager.PlayingSources);
        Assert.Empty(game.Host.UnobservedErrors);
    }

    [Fact]
    public void A_toggle_sound_invoker_plays_only_when_its_toggle_turns_on()
    {
        using var game = new SoundFixture();
        var node = game.Root.CreateChild("Toggle");
        var toggle = node.AddComponent<Toggle>();
        node.AddComponent<ToggleSoundInvoker>();
        game.Host.Step();

        // On and off again within one frame: two changes, but just the first may play the sound.
        toggle.IsOn = true;
        toggle.IsOn = false;
        game.Host.Step(2);
        Assert.Single(game.Host.Audio.Plays, p => p.ClipName == "ButtonClick");
        toggle.IsOn = true;
        game.Host.Step(2);
        Assert.Equal(2, game.Host.Audio.Plays.Count(p => p.ClipName == "ButtonClick"));
    }

    [Fact]
    public void Music_invoker_loops_from_its_start_and_stops_when_its_object_is_destroyed()
    {
        using var game = new SoundFixture();
        var node = game.Root.CreateChild("Music");
        var music = node.AddComponent<MusicInvoker>();
        // Both fields are set before the first frame, so they are in place when the component
        // starts.
        music._sound = SoundResource.MainTheme;
        music._playOnStart = true;
        game.Host.Step(3);
        var play = Assert.Single(game.Host.Audio.Plays);
        Assert.True(play.Loop);
        var source = Assert.Single(SoundManager.PlayingSources).Key;

        // Nothing calls Stop here; the end of the node alone has to end the loop and free its
        // source.
        node.Destroy();
        game.Host.Step(2);
        Assert.False(source.IsPlaying);
        Assert.Empty(SoundManager.PlayingSources);
    }

    /// <summary>
    /// The toggle should be on exactly when isSoundOn differs from muted: a "sound on" toggle is
    /// lit while sound is on, and its opposite is lit while muted.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    public void Mute_checker_shows_the_switch_on_its_toggle_without_notifying(bool isSoundOn, bool muted, bool shownOn)
    {
        using var game = new SoundFixture();
        SoundManager.Mute(muted);
        var node = game.Root.CreateChild("MuteToggle");
        // The node stays inactive while it is set up, so the checker first runs with its field set
        // and the listener already counting.
        node.SetActive(false);
        var toggle = node.AddComponent<Toggle>();
        // Starts from the wrong value, so the checker has to change it; otherwise zero
        // notifications would prove nothing.
        toggle.IsOn = !shownOn;
        var changes = 0;
        toggle.OnValueChanged.AddListener(_ => changes++);
        node.AddComponent<ToggleMuteChecker>()._isSoundOn = isSoundOn;
        node.SetActive(true);
        Assert.Equal(shownOn, toggle.IsOn);
        Assert.Equal(0, changes);
    }

    [Fact]
    public void The_shipped_sound_table_gives_every_sound_but_the_retired_a_clip_and_only_the_two_themes_are_music()
    {
        SoundManager.Reset();
        using var host = new Velmo.Engine.Hosting.HeadlessHost(new() { ContentRoot = TestContent.Root() });
        // No table is assigned to this module, unlike in the fixture, so InitAsync has to bring in
        // the game's own.
        host.Engine.Scenes.Register(0, "Sound", scene => scene.CreateRoot("SoundModule").AddComponent<SoundModule>());
        host.Engine.Scenes.LoadScene(0);
        var module = host.Find("SoundModule").GetComponent<SoundModule>()!;
        try
        {
            host.Run(() => module.InitAsync());
            var data = module._soundResourcesData!;
            var retired = data.Retired.Select(r => r.ResourceID).ToHashSet();
            Assert.All(data.Retired, r => Assert.False(string.IsNullOrWhiteSpace(r.Reason), $"{r.ResourceID} is retired without a reason"));
            // Walks the whole enum, so a newly added sound fails here until it has a clip or is
            // listed as retired with a reason.
            foreach (var sound in Enum.GetValues<SoundResource>())
            {
                if (retired.Contains(sound))
                {
                    // A retired sound must have no record left; being in both lists is an error.
                    Assert.Null(data.GetRecordByID(sound));
                    continue;
                }
                var (clip, category) = data.GetAudioDataByID(sound);
                Assert.True(clip is not null, $"{sound} has no clip");
                Assert.Equal(sound is SoundResource.MainTheme or SoundResource.BossTheme ? SoundCategory.Music : SoundCategory.Sound, category);
            }
            // Counts the clips from the category's side too, so a second clip filed under music
            // would be noticed.
            Assert.Equal(2, data.GetAllClipsInCategory(SoundCategory.Music).Count);
        }
        finally
        {
            SoundManager.Reset();
        }
    }
}
