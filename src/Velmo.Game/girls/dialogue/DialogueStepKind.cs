namespace Velmo.GirlModule.DialogueModule;

/// <summary>What a girl's dialogue step stands for against its script.</summary>
public enum DialogueStepKind
{
    /// <summary>A line of the script is due.</summary>
    Line = 0,

    /// <summary>The lines are done; the dialogue's photo is due.</summary>
    Photo = 1,

    /// <summary>Lines and photo are done.</summary>
    Finished = 2,
}
