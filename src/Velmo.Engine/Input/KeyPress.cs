namespace Velmo.Engine.Input;

/// <summary>One key press handed to the game: the key's name ("Space", "Escape") and whether a handler took it.</summary>
public sealed class KeyPress(string key)
{
    public string Key { get; } = key;

    public bool Handled { get; set; }
}
