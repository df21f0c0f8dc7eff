namespace Velmo.Engine.Audio;

/// <summary>One start of a voice on the silent backend: which clip, through which mixer group, when (unscaled seconds).</summary>
/// <param name="ClipName">The clip's name (its asset key when loaded).</param>
/// <param name="Group">The mixer group's name, or null when the voice had none.</param>
/// <param name="Time">The engine's unscaled time of the start.</param>
/// <param name="Loop">Whether the voice was looping.</param>
public readonly record struct AudioPlayRecord(string ClipName, string? Group, double Time, bool Loop);
