namespace Velmo.GirlModule;

/// <summary>The answers chosen in one dialogue, in the order they were chosen.</summary>
public sealed record DialoguesDynamicData(int Number, List<DialogueLineDynamicData> Answers);
