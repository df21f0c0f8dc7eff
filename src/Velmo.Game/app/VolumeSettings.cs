using System.Globalization;
using Velmo.Engine;
using Velmo.Engine.Audio;
using Velmo.Engine.Storage;

namespace Velmo.App;

/// <summary>
/// The player's music and sound volumes: the volumes of the mixer's "Music" and "Sound" groups, kept as whole
/// percents in the device's key-value store so the next start plays as loud as the player left it.
/// </summary>
public static class VolumeSettings
{
    public const string MUSIC_KEY = GameInfo.ProductName + ".MusicVolume";
    public const string SOUND_KEY = GameInfo.ProductName + ".SoundVolume";

    /// <summary>The stored volume of a group (0 to 1), full when never set.</summary>
    public static float Get(KeyValueStore store, string group)
    {
        ArgumentNullException.ThrowIfNull(store);
        var key = Key(group);
        return store.HasKey(key) ? Math.Clamp(store.GetInt(key, 100), 0, 100) / 100f : 1f;
    }

    /// <summary>Sets a group's volume (0 to 1) on the mixer and stores it.</summary>
    public static void Set(GameEngine engine, string group, float volume)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var percent = (int)MathF.Round(Math.Clamp(volume, 0f, 1f) * 100f);
        engine.Storage.SetInt(Key(group), percent);
        engine.Storage.Save();
        if (engine.Audio.Mixer.GetGroup(group) is { } mixerGroup)
        {
            mixerGroup.Volume = percent / 100f;
        }
    }

    /// <summary>Puts the stored volumes on the mixer (at start).</summary>
    public static void Apply(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        foreach (var group in new[] { AudioMixer.MusicGroupName, AudioMixer.SoundGroupName })
        {
            if (engine.Audio.Mixer.GetGroup(group) is { } mixerGroup)
            {
                mixerGroup.Volume = Get(engine.Storage, group);
            }
        }
    }

    /// <summary>"80%": a volume as the settings show it.</summary>
    public static string Percent(float volume) => ((int)MathF.Round(volume * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    private static string Key(string group) => group == AudioMixer.MusicGroupName ? MUSIC_KEY : group == AudioMixer.SoundGroupName ? SOUND_KEY : throw new ArgumentException($"no volume setting for the mixer group '{group}'", nameof(group));
}
