namespace Velmo.Engine.Audio;

/// <summary>The mixer: named groups that sources output to. It starts with the groups "Sound" and "Music".</summary>
public sealed class AudioMixer
{
    /// <summary>The group of sound effects.</summary>
    public const string SoundGroupName = "Sound";

    /// <summary>The group of music.</summary>
    public const string MusicGroupName = "Music";

    private readonly List<AudioMixerGroup> _groups = [];

    public AudioMixer()
    {
        AddGroup(SoundGroupName);
        AddGroup(MusicGroupName);
    }

    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>The group with exactly this name, or null.</summary>
    public AudioMixerGroup? GetGroup(string name)
    {
        for (var i = 0; i < _groups.Count; i++)
        {
            if (string.Equals(_groups[i].Name, name, StringComparison.Ordinal))
            {
                return _groups[i];
            }
        }
        return null;
    }

    /// <summary>Every group whose name contains the text (ignoring case), in creation order.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var found = new List<AudioMixerGroup>();
        foreach (var g in _groups)
        {
            if (g.Name.Contains(text, StringComparison.OrdinalIgnoreCase))
            {
                found.Add(g);
            }
        }
        return [.. found];
    }

    /// <summary>Adds a group, or returns the existing one of that name.</summary>
    public AudioMixerGroup AddGroup(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var existing = GetGroup(name);
        if (existing is not null)
        {
            return existing;
        }
        var group = new AudioMixerGroup(name);
        _groups.Add(group);
        return group;
    }
}
