using System.Globalization;
using Velmo.Engine.Storage;
using Velmo.Sound;

namespace Velmo.App;

/// <summary>
/// The player's music and sound volumes: the sound manager's channel volumes (the mixer's "Music" and "Sound"
/// groups), kept as whole percents in the device's key-value store so the next start plays as loud as the player
/// left it.
/// </summary>
public static class VolumeSettings
{
    public const string MUSIC_KEY = GameInfo.ProductName + ".MusicVolume";
    public const string SOUND_KEY = GameInfo.ProductName + ".SoundVolume";

    /// <summary>The stored volume of a channel (0 to 1), full when never set.</summary>
    public static float Get(KeyValueStore store, SoundCategory category)
    {
        ArgumentNullException.ThrowIfNull(store);
        var key = Key(category);
        return store.HasKey(key) ? Math.Clamp(store.GetInt(key, 100), 0, 100) / 100f : 1f;
    }

    /// <summary>Sets a channel's volume (0 to 1, kept to whole percents) and stores it.</summary>
    public static void Set(KeyValueStore store, SoundCategory category, float volume)
    {
        ArgumentNullException.ThrowIfNull(store);
        var percent = (int)MathF.Round(Math.Clamp(float.IsNaN(volume) ? 0f : volume, 0f, 1f) * 100f);
        store.SetInt(Key(category), percent);
        store.Save();
        SoundManager.SetGroupVolume(category, percent / 100f);
    }

    /// <summary>Gives the sound manager the stored volumes (at start).</summary>
    public static void Apply(KeyValueStore store)
    {
        foreach (var category in new[] { SoundCategory.Music, SoundCategory.Sound })
        {
            SoundManager.SetGroupVolume(category, Get(store, category));
        }
    }

    /// <summary>"80%": a volume as the settings show it.</summary>
    public static string Percent(float volume) => ((int)MathF.Round(volume * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    private static string Key(SoundCategory category) => category == SoundCategory.Music ? MUSIC_KEY : SOUND_KEY;
}
