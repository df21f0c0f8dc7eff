namespace Velmo.GirlModule;

/// <summary>An answer the player chose: the dialogue line that offered it and the option taken (1 or 2).</summary>
public sealed record DialogueLineDynamicData(int Number, int Option);
