/*
 * Boots the embedded game twice over one temporary folder to show that volumes set on the settings
 * sliders reach the mixer's groups and come back at the next start. The first run is disposed with
 * its folder kept before the second opens it, so the two share nothing but what was stored there.
 * A separate theory checks how a version string is shortened for display.
 */
using Velmo.App;
using Velmo.Engine.Audio;

namespace Velmo.Game.Tests.App;

/// <summary>The settings popup's volumes, kept for the next start, and the version it shows.</summary>
[Collection(BootCollection.Name)]
public sealed class SettingsTests
{
    private const string PagePath = MainScene.CanvasName + "/" + MainScene.PopupsContainerName + "/SettingsPopup/Panel/SettingsPage/";

    private static void BootToMain(EmbeddedGame game)
    {
        game.Boot();
        // Being on the main scene is not enough: the canvas must exist and its controller must
        // have started. Until then the lookup gives null and the condition is simply false for
        // that frame.
        game.Host.RunUntil(() => game.IsOnMainScene && game.Host.TryFind(MainScene.CanvasName)?.GetComponent<MainSceneController>() is { IsStarted: true });
        game.PassGreeting();
    }

    [Fact]
    public async Task The_music_and_sound_volumes_set_on_their_sliders_drive_the_mixer_and_are_there_at_the_next_start()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmo-game-" + Guid.NewGuid().ToString("N"));
        var game = await EmbeddedGame.StartAsync(folder);
        try
        {
            BootToMain(game);
            var host = game.Host;
            var mixer = host.Engine.Audio.Mixer;
            // A fresh folder starts at full volume, so the lower values seen later come from the
            // sliders.
            Assert.Equal(1f, mixer.GetGroup(AudioMixer.MusicGroupName)!.Volume);
            host.Click(MainScene.SettingsButtonName);
            Assert.Equal("100%", host.GetText(PagePath + "MusicRow/MusicValue"));
            // A press in the middle of the music bar sets half; the sound bar is moved to a quarter.
            host.Click(PagePath + "MusicRow/MusicSlider");
            host.Run(() =>
            {
                host.Find(PagePath + "SoundRow/SoundSlider").GetComponent<Velmo.Engine.UI.Controls.Slider>()!.Value = 0.25f;
                return Task.CompletedTask;
            });
            // The press takes its value from where it lands, so half is checked within 0.02; the
            // sound value was assigned directly and is held to 0.001.
            Assert.Equal(0.5f, mixer.GetGroup(AudioMixer.MusicGroupName)!.Volume, 0.02f);
            Assert.Equal(0.25f, mixer.GetGroup(AudioMixer.SoundGroupName)!.Volume, 0.001f);
            Assert.Equal("25%", host.GetText(PagePath + "SoundRow/SoundValue"));
            // A headless game has no window to switch: the row is not offered.
            Assert.False(host.Find(PagePath + "FullScreenRow").ActiveSelf);
            Assert.StartsWith("Version ", host.GetText(PagePath + "VersionText"), StringComparison.Ordinal);
        }
        finally
        {
            await game.DisposeAsync(keepFolder: true);
        }

        await using var again = await EmbeddedGame.StartAsync(folder);
        BootToMain(again);
        var mixerAgain = again.Host.Engine.Audio.Mixer;
        Assert.Equal(0.5f, mixerAgain.GetGroup(AudioMixer.MusicGroupName)!.Volume, 0.02f);
        Assert.Equal(0.25f, mixerAgain.GetGroup(AudioMixer.SoundGroupName)!.Volume, 0.001f);
        again.Host.Click(MainScene.SettingsButtonName);
        Assert.Equal("25%", again.Host.GetText(PagePath + "SoundRow/SoundValue"));
    }

    /// <summary>
    /// The build after "+" is cut to seven characters, so "4f00e4708..." shows as "4f00e47", while
    /// "abc" is short enough to stay whole. A pre-release tag stays with the version, and empty or
    /// null gives an empty line without the "Version" prefix.
    /// </summary>
    [Theory]
    [InlineData("1.0.0+4f00e4708641b89139ba650014af626cc584cbd1", "Version 1.0.0 (4f00e47)")]
    [InlineData("1.4.2", "Version 1.4.2")]
    [InlineData("2.0.0-beta.3+abc", "Version 2.0.0-beta.3 (abc)")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void The_version_line_shows_the_informational_version_with_its_build_cut_short(string? informational, string shown) =>
        Assert.Equal(shown, SettingsPopupView.VersionLine(informational));
}
