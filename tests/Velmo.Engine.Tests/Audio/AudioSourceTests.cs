/*
 * Checks how an AudioSource starts, times, mixes and stops its sounds by stepping an engine in
 * fixed time steps and reading the source or its backend afterwards. xUnit makes a new instance of
 * the class for each test case, so the engine and scene are not shared between cases and Dispose
 * ends them. Tests that ask what was started read the play records of the silent backend. Tests
 * that look at a voice's volume or disposal install a RecordingAudioBackend first, before any
 * Play, because replacing the backend stops the voices of the old one.
 */
using Velmo.Engine.Audio;
using Velmo.Engine.Tests.Core;

namespace Velmo.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly GameEngine _engine;
    private readonly Scene _scene;

    public AudioSourceTests() => (_engine, _scene) = TestScene.Create();

    /// <summary>
    /// The null-forgiving mark relies on the backend still being the silent one, so tests that
    /// install a RecordingAudioBackend read that instead.
    /// </summary>
    private SilentAudioBackend Silent => _engine.Audio.Silent!;

    /// <summary>
    /// One channel at 1000 samples a second makes the array length the clip's length in
    /// milliseconds: 0.5 s gives 500 samples. The samples are left at zero because the tests depend
    /// on the length alone.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, 1, 1000, new short[(int)(seconds * 1000)]);

    private AudioSource NewSource(AudioClip? clip, bool loop = false, string? group = AudioMixer.SoundGroupName)
    {
        var source = _scene.CreateRoot("Speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.OutputGroup = group is null ? null : _engine.Audio.Mixer.GetGroup(group);
        return source;
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    [InlineData(true, 0f)]
    public void A_silent_voice_ends_after_the_clip_length_unless_it_loops_whatever_the_time_scale(bool loop, float timeScale)
    {
        var source = NewSource(Clip("sounds/step", 0.5f), loop);
        _engine.Time.TimeScale = timeScale;

        source.Play();
        // Six steps of 0.05 s reach 0.3 s of the 0.5 s clip. The same position is expected at a
        // time scale of 0, so playback must follow the unscaled step.
        _engine.Step(6, 0.05);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.3f, source.Time, 3);

        _engine.Step(6, 0.05);
        Assert.Equal(loop, source.IsPlaying);
        if (loop)
        {
            // 0.6 s into a 0.5 s loop.
            Assert.Equal(0.1f, source.Time, 3);
        }

        // The loop has wrapped by now, yet there is one record: starting over within a loop does
        // not count as another play.
        var play = Assert.Single(Silent.Plays);
        Assert.Equal(new AudioPlayRecord("sounds/step", "Sound", 0, loop), play);
    }

    /// <summary>
    /// With a 0.2 s ramp, two steps of 0.05 s get halfway (0.5) and three more pass its end at 0.25
    /// s. With a ramp of 0 the volume has already arrived at the first check, so halfway is 0 too.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.2f, 0.5f, 0f)]
    public void A_volume_ramp_glides_a_mute_and_an_unmute_instead_of_switching(float ramp, float halfway, float atEnd)
    {
        var source = NewSource(Clip("music", 2f), loop: true);
        source.VolumeRampSeconds = ramp;
        source.Play();
        _engine.Step(2, 0.05);
        // Full volume after 0.1 s, even with the 0.2 s ramp, shows that starting to play is not
        // ramped.
        Assert.Equal(1f, source.DeviceVolume, 3);

        source.Mute = true;
        _engine.Step(2, 0.05);
        Assert.Equal(halfway, source.DeviceVolume, 3);
        _engine.Step(3, 0.05);
        Assert.Equal(atEnd, source.DeviceVolume, 3);

        source.Mute = false;
        _engine.Step(2, 0.05);
        // The unmute mirrors the mute: 1 - 0.5 = 0.5 halfway with the ramp, and 1 - 0 = 1 without
        // it.
        Assert.Equal(1f - halfway, source.DeviceVolume, 3);
        _engine.Step(3, 0.05);
        Assert.Equal(1f, source.DeviceVolume, 3);
    }

    [Fact]
    public void Pause_holds_the_position_and_resume_continues_from_it()
    {
        var source = NewSource(Clip("music", 1f));
        source.Play();
        _engine.Step(4, 0.1);

        source.Pause();
        // The pause lasts 1 s, as long as the whole clip, so a position that kept running would
        // show up at the next checks.
        _engine.Step(10, 0.1);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(0.4f, source.Time, 3);

        source.UnPause();
        _engine.Step(5, 0.1);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.9f, source.Time, 3);
        // From 0.9 s two more steps pass the end of the 1 s clip. The single play record then
        // shows that resuming did not start the clip anew.
        _engine.Step(2, 0.1);
        Assert.False(source.IsPlaying);
        Assert.Single(Silent.Plays);
    }

    [Theory]
    // source volume, source mute, group volume, group mute, expected device volume
    [InlineData(0.5f, false, 0.5f, false, 0.25f)]
    [InlineData(1f, false, 0.2f, false, 0.2f)]
    [InlineData(1f, true, 1f, false, 0f)]
    [InlineData(1f, false, 1f, true, 0f)]
    [InlineData(0.8f, false, 0f, false, 0f)]
    public void The_device_volume_is_source_volume_times_group_volume_and_zero_when_either_is_muted(float volume, bool mute, float groupVolume, bool groupMute, float expected)
    {
        var backend = new RecordingAudioBackend();
        _engine.Audio.Backend = backend;
        var source = NewSource(Clip("click", 10f), group: AudioMixer.MusicGroupName);
        source.Play();
        // The main clip takes voice 0 and the one-shot voice 1, an order the checks below rely on.
        // Both last 10 s, so neither ends during the test.
        source.PlayOneShot(Clip("pop", 10f), 0.5f);
        Assert.Equal(1f, backend.Voices[0].Volume);

        source.Volume = volume;
        source.Mute = mute;
        var group = _engine.Audio.Mixer.GetGroup("Music")!;
        group.Volume = groupVolume;
        group.Mute = groupMute;
        // The new volumes and mutes are checked after a step, which gives the engine an update in
        // which to pass them to the voices already playing.
        _engine.Step();

        Assert.Equal(expected, backend.Voices[0].Volume, 5);
        // The one-shot's own scale of 0.5 multiplies on top: for 0.5 x 0.5 the main voice gets
        // 0.25 and the one-shot 0.125.
        Assert.Equal(expected * 0.5f, backend.Voices[1].Volume, 5);
        Assert.Equal("Music", backend.Voices[0].GroupName);
        // The sound of a muted source keeps running, unheard.
        Assert.True(backend.Voices[0].IsPlaying);
    }

    [Theory]
    [InlineData("node disabled")]
    [InlineData("component disabled")]
    [InlineData("node destroyed")]
    public void A_source_stops_when_its_node_is_disabled_or_destroyed(string how)
    {
        var backend = new RecordingAudioBackend();
        _engine.Audio.Backend = backend;
        var source = NewSource(Clip("theme", 10f), loop: true);
        source.Play();
        source.PlayOneShot(Clip("pop", 10f));
        Assert.True(source.IsPlaying);

        switch (how)
        {
            case "node disabled":
                source.Node.SetActive(false);
                break;
            case "component disabled":
                source.Enabled = false;
                break;
            default:
                source.Node.Destroy();
                break;
        }

        Assert.False(source.IsPlaying);
        Assert.All(backend.Voices, v => Assert.False(v.IsPlaying));
        Assert.Equal(0, _engine.Audio.ActiveSourceCount);
        // Disposal is checked for the destroyed node alone; for the two ways of disabling, the
        // test asks no more than that the voices have stopped.
        if (how == "node destroyed")
        {
            Assert.All(backend.Voices, v => Assert.True(v.Disposed));
        }
        // Playing a stopped source again needs it enabled.
        source.Play();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_on_enable_restarts_the_clip_each_time_the_node_is_enabled()
    {
        // The node starts outside the scene, so PlayOnEnable can be set before the source is first
        // enabled. Attaching it to a scene root gives the first play, and switching the node off
        // and on gives the second.
        var node = new Node("Music");
        var source = node.AddComponent<AudioSource>();
        source.Clip = Clip("theme", 10f);
        source.PlayOnEnable = true;
        Assert.False(source.IsPlaying);

        node.SetParent(_scene.CreateRoot("Root"));
        Assert.True(source.IsPlaying);
        node.SetActive(false);
        node.SetActive(true);

        Assert.True(source.IsPlaying);
        Assert.Equal(2, Silent.Plays.Count);
    }

    [Fact]
    public void A_one_shot_overlaps_the_main_clip_and_is_dropped_when_it_ends()
    {
        var source = NewSource(Clip("theme", 10f), loop: true);
        source.Play();
        source.PlayOneShot(Clip("pop", 0.1f));
        source.PlayOneShot(Clip("pop", 0.1f));
        Assert.Equal(["theme", "pop", "pop"], Silent.Plays.Select(p => p.ClipName));

        // After 0.15 s both 0.1 s one-shots have run out, so once Stop ends the looping clip
        // nothing is left to keep the source playing.
        _engine.Step(3, 0.05);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_source_without_a_clip_plays_nothing()
    {
        var source = NewSource(null);
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Empty(Silent.Plays);
    }

    [Fact]
    public void Replacing_the_backend_stops_the_voices_of_the_old_one()
    {
        var first = new RecordingAudioBackend();
        _engine.Audio.Backend = first;
        var source = NewSource(Clip("theme", 10f), loop: true);
        source.Play();

        var second = new RecordingAudioBackend();
        _engine.Audio.Backend = second;

        Assert.True(first.Disposed);
        Assert.All(first.Voices, v => Assert.True(v.Disposed));
        // The source does not move to the new backend by itself; it takes another Play, which
        // creates the one voice found there.
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.Single(second.Voices);
        Assert.True(source.IsPlaying);
    }

    public void Dispose() => _engine.Dispose();
}
