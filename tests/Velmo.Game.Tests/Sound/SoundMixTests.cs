/*
 * Checks how the sound table's mix settings shape what is heard. Mixed builds a fixture whose
 * table has a quieter main theme and a Step effect that ducks it, with fades off by default; each
 * test then changes the one setting it is about. Times are chosen against those settings: advances
 * of 0.06 or 0.1 seconds step past the 0.05 repeat guard, and longer ones wait out a fade, a duck
 * or a clip of 0.5 seconds.
 */
using Velmo.Engine.Audio;
using Velmo.Engine.Tasks;
using Velmo.Sound;

namespace Velmo.Game.Tests.Sound;

/// <summary>The mix rules of the sound table: levels, the repeat guard, voice limits, ducking, fades, channel volumes.</summary>
[Collection(SoundCollection.Name)]
public sealed class SoundMixTests
{
    private const float MUSIC_DB = -6f;
    private const float DUCK_DB = -12f;

    /// <summary>
    /// Turns decibels into a volume factor: -6 gives about 0.501 and -12 about 0.251. Levels that
    /// add up in decibels multiply here, so both together give about 0.126.
    /// </summary>
    private static float Gain(float db) => MathF.Pow(10f, db / 20f);

    private static void Play(SoundFixture game, SoundResource sound, bool loop = false) => game.Play(sound, loop);

    /// <summary>A table with a music level, a ducking, ramp-free fades unless asked, and a 50 ms repeat guard.</summary>
    private static SoundFixture Mixed(float fadeIn = 0f, float fadeOut = 0f, Action<SoundResourcesData>? more = null) => new(configure: data =>
    {
        // Applied before the module starts, through the fixture's configure step.
        data.Mix = new SoundMixData
        {
            MusicFadeInSeconds = fadeIn,
            MusicFadeOutSeconds = fadeOut,
            DuckAttackSeconds = 0.1f,
            DuckReleaseSeconds = 0.5f,
            MinRepeatSeconds = 0.05f,
        };
        data.GetRecordByID(SoundResource.MainTheme)!.VolumeDb = MUSIC_DB;
        data.GetRecordByID(SoundResource.Step)!.DuckMusicDb = DUCK_DB;
        // Runs last, so a test can override any of the settings above.
        more?.Invoke(data);
    });

    /// <summary>
    /// Throws when the sound has no play or more than one, so it also checks that there is exactly
    /// one.
    /// </summary>
    private static AudioSource Source(SoundResource sound) => SoundManager.PlayingSources.Single(e => e.Value.Sound == sound).Key;

    [Fact]
    public void One_action_that_reaches_two_invokers_is_heard_once_other_sounds_and_later_starts_still_play()
    {
        // Step gets a guard of its own, which takes precedence over the 0.05 seconds of the mix.
        using var game = Mixed(more: data => data.GetRecordByID(SoundResource.Step)!.MinRepeatSeconds = 0f);
        Play(game, SoundResource.ButtonClick);
        Play(game, SoundResource.ButtonClick);
        Play(game, SoundResource.Step);
        Play(game, SoundResource.Step);
        game.Host.Step();
        Assert.Equal(1, game.Host.Audio.Plays.Count(p => p.ClipName == "ButtonClick"));
        // A record's own guard of 0 lets its repeats through.
        Assert.Equal(2, game.Host.Audio.Plays.Count(p => p.ClipName == "Step"));

        // 0.1 seconds is past the guard of 0.05, so the next start counts as a new one.
        game.Host.Advance(0.1);
        Play(game, SoundResource.ButtonClick);
        Assert.Equal(2, game.Host.Audio.Plays.Count(p => p.ClipName == "ButtonClick"));
    }

    [Fact]
    public void A_start_past_the_voice_limit_stops_the_oldest_play_of_that_sound()
    {
        using var game = Mixed(more: data => data.GetRecordByID(SoundResource.ButtonClick)!.MaxVoices = 2);
        var sources = new List<AudioSource>();
        for (var i = 0; i < 3; i++)
        {
            Play(game, SoundResource.ButtonClick);
            // Longer than the repeat guard but much shorter than the clip: the starts fall at
            // about 0, 0.06 and 0.12 seconds, so without the limit all three would overlap.
            game.Host.Advance(0.06);
            // The newest play is the last entry, so the list ends up in order of start.
            sources.Add(SoundManager.PlayingSources.Last().Key);
        }
        game.Host.Step();
        Assert.Equal(2, SoundManager.PlayingSources.Count(e => e.Value.Sound == SoundResource.ButtonClick));
        // The third start pushed out the first play, not the second.
        Assert.DoesNotContain(sources[0], SoundManager.PlayingSources.Keys);
        Assert.All(sources.Skip(1), s => Assert.True(s.IsPlaying));
    }

    [Fact]
    public void A_play_stopped_over_the_limit_leaves_alone_the_next_play_on_its_source_when_it_is_cancelled()
    {
        // With one voice allowed, the second start stops the first play while the token of that
        // play is still live.
        using var game = Mixed(more: data => data.GetRecordByID(SoundResource.ButtonClick)!.MaxVoices = 1);
        using var first = new CancellationTokenSource();
        game.Play(SoundResource.ButtonClick, token: first.Token);
        game.Host.Advance(0.06);
        game.Play(SoundResource.ButtonClick);
        game.Host.Step();
        var second = Source(SoundResource.ButtonClick);

        // Cancels a play that has already been stopped; a late clean-up must not stop the source
        // that the second play is using.
        first.Cancel();
        game.Host.Step(2);
        Assert.Same(second, Source(SoundResource.ButtonClick));
        Assert.True(second.IsPlaying);
        Assert.Empty(game.Host.UnobservedErrors);
    }

    [Fact]
    public void Past_the_effect_voice_limit_a_start_stops_the_oldest_effect_but_never_a_loop_or_the_music()
    {
        // The looping ButtonClick counts as one of the two effects, so the last start is one too
        // many. The loop is the oldest but is spared, and the choice falls on Step.
        using var game = Mixed(more: data => data.Mix.MaxEffectVoices = 2);
        Play(game, SoundResource.MainTheme, loop: true);
        Play(game, SoundResource.ButtonClick, loop: true);
        game.Host.Advance(0.06);
        Play(game, SoundResource.Step);
        game.Host.Advance(0.06);
        Play(game, SoundResource.ButtonClick);
        game.Host.Step();

        // The stopped effect's source went back and carries the new start.
        Assert.DoesNotContain(SoundManager.PlayingSources, e => e.Value.Sound == SoundResource.Step);
        Assert.All(SoundManager.PlayingSources.Keys, s => Assert.True(s.IsPlaying));
        Assert.Equal(2, SoundManager.PlayingSources.Count(e => e.Value.Sound == SoundResource.ButtonClick));
        Assert.True(Source(SoundResource.MainTheme).IsPlaying);
        // What remains is the loop and the new ButtonClick; the music is in the other category.
        Assert.Equal(2, SoundManager.PlayingSources.Count(e => e.Value.Category == SoundCategory.Sound));
    }

    [Fact]
    public void Music_plays_at_its_level_ducks_under_a_ducking_effect_and_comes_back_when_it_ends()
    {
        using var game = Mixed();
        Play(game, SoundResource.MainTheme, loop: true);
        game.Host.Step(2);
        var music = Source(SoundResource.MainTheme);
        Assert.Equal(Gain(MUSIC_DB), music.Volume, 3);

        Play(game, SoundResource.Step);
        game.Host.Advance(0.2);
        // 0.2 seconds is more than the attack of 0.1, so the duck is complete: 0.501 times 0.251
        // is about 0.126.
        Assert.Equal(Gain(MUSIC_DB) * Gain(DUCK_DB), music.Volume, 3);
        // An effect without a ducking leaves the music where the ducking one put it, and itself at its level.
        Play(game, SoundResource.ButtonClick);
        game.Host.Step();
        Assert.Equal(1f, Source(SoundResource.ButtonClick).Volume, 3);

        // Step has now run for about 0.7 seconds in all, so it ended about 0.2 seconds ago and the
        // release of 0.5 is still under way.
        game.Host.Advance(SoundFixture.EFFECT_SECONDS);
        Assert.DoesNotContain(SoundManager.PlayingSources, e => e.Value.Sound == SoundResource.Step);
        Assert.True(music.Volume < Gain(MUSIC_DB), "the music jumped back instead of rising");
        // Another 0.6 seconds is longer than the whole release, so the music must be back at its
        // own level.
        game.Host.Advance(0.6);
        Assert.Equal(Gain(MUSIC_DB), music.Volume, 3);
        Assert.Equal(1f, SoundManager.MusicDuckGain, 3);
    }

    [Fact]
    public void Music_fades_in_at_its_start_and_out_when_stopped_before_its_source_goes_back()
    {
        using var game = Mixed(fadeIn: 1f, fadeOut: 0.5f);
        Play(game, SoundResource.MainTheme, loop: true);
        game.Host.Advance(0.1);
        var music = Source(SoundResource.MainTheme);
        // A tenth of the one-second fade has passed, so the volume must be above silence but below
        // 0.15, which is 0.3 of the full 0.501.
        Assert.InRange(music.Volume, 0.01f, Gain(MUSIC_DB) * 0.3f);
        game.Host.Advance(1.0);
        Assert.Equal(Gain(MUSIC_DB), music.Volume, 3);

        SoundManager.Stop(SoundResource.MainTheme);
        // 0.2 of the 0.5 seconds of fade: the source is still in use and has to be quieter
        // already.
        game.Host.Advance(0.2);
        Assert.True(music.IsPlaying, "the music stopped without its fade");
        Assert.InRange(music.Volume, 0.01f, Gain(MUSIC_DB) * 0.75f);
        // 0.7 seconds after the stop the fade is over, and only now may the source go back to the
        // pool.
        game.Host.Advance(0.5);
        Assert.Empty(SoundManager.PlayingSources);
        Assert.False(music.IsPlaying);
        Assert.Equal(3, game.SourceCount);
    }

    [Fact]
    public void A_music_whose_player_goes_away_fades_out_and_its_source_still_goes_back()
    {
        using var game = Mixed(fadeOut: 0.5f);
        var owner = game.Root.CreateChild("Owner");
        game.Host.Run(() =>
        {
            // The play is tied to the owner's token, so destroying the owner cancels it without
            // any call to Stop.
            SoundManager.Play(SoundResource.MainTheme, owner.DestroyCancellationToken, loop: true).Forget();
            return Task.CompletedTask;
        });
        game.Host.Step(2);
        var music = Source(SoundResource.MainTheme);

        owner.Destroy();
        game.Host.Advance(0.2);
        // Cancelling music that has a fade-out set does not cut it off: 0.2 seconds later it still
        // plays, and by 0.7 it has gone.
        Assert.True(music.IsPlaying);
        game.Host.Advance(0.5);
        Assert.Empty(SoundManager.PlayingSources);
        Assert.Equal(3, game.SourceCount);
        Assert.Empty(game.Host.UnobservedErrors);
    }

    [Fact]
    public void Channel_volumes_set_before_start_apply_at_start_later_ones_at_once_and_stay_within_0_to_1()
    {
        using var game = new SoundFixture(start: false);
        // No module has started yet, so the manager has to keep the value, return it when asked
        // and pass it to the mixer at the start.
        SoundManager.SetGroupVolume(SoundCategory.Music, 0.25f);
        Assert.Equal(0.25f, SoundManager.GetGroupVolume(SoundCategory.Music));
        game.Start();
        var mixer = game.Host.Engine.Audio.Mixer;
        Assert.Equal(0.25f, mixer.GetGroup(AudioMixer.MusicGroupName)!.Volume);
        Assert.Equal(1f, mixer.GetGroup(AudioMixer.SoundGroupName)!.Volume);

        Play(game, SoundResource.ButtonClick);
        game.Host.Step();
        SoundManager.SetGroupVolume(SoundCategory.Sound, 0.5f);
        // The effect's own level is 1, so the channel's 0.5 is all that shows, and it reaches a
        // sound already playing without another frame.
        Assert.Equal(0.5f, Source(SoundResource.ButtonClick).EffectiveVolume, 3);

        SoundManager.SetGroupVolume(SoundCategory.Sound, 1.7f);
        Assert.Equal(1f, SoundManager.GetGroupVolume(SoundCategory.Sound));
        // NaN needs its own check, since comparisons with it are false and a plain clamp would let
        // it through; it has to end as 0.
        SoundManager.SetGroupVolume(SoundCategory.Music, float.NaN);
        Assert.Equal(0f, SoundManager.GetGroupVolume(SoundCategory.Music));
    }
}
