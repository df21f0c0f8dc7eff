using Velmo.GlobalModule;

namespace Velmo.GirlModule.DialogueModule;

/// <summary>
/// How a girl's dialogue progress reads against her scripts: which line or photo is due, which text a line shows,
/// when the next dialogue may open and at which level, whether she has unread chat and which photos are unlocked.
/// </summary>
public static class DialogueProgress
{
    /// <summary>The number of the last line, or 0 for a dialogue without lines.</summary>
    public static int LastLine(IReadOnlyList<GirlDialogueLine> lines) => lines.Count == 0 ? 0 : lines[^1].DialogueLine;

    /// <summary>Line k is due at step k up to the last line; then the photo; after it the dialogue is finished.</summary>
    public static DialogueStepKind GetStepKind(int step, IReadOnlyList<GirlDialogueLine> lines)
    {
        var last = LastLine(lines);
        return step <= last ? DialogueStepKind.Line : step == last + 1 ? DialogueStepKind.Photo : DialogueStepKind.Finished;
    }

    /// <summary>The due line (the line numbered as the step); none when the script has a gap there.</summary>
    public static GirlDialogueLine? GetDueLine(GirlDynamicData girl, IReadOnlyList<GirlDialogueLine> lines) =>
        lines.FirstOrDefault(line => line.DialogueLine == girl.DialogueStep);

    /// <summary>A girl's line: its variant when there is one and the player chose 2 on the line just before.</summary>
    public static string GetGirlText(GirlDynamicData girl, GirlDialogueLine line)
    {
        ArgumentNullException.ThrowIfNull(girl);
        return line.GirlText(girl.GetDialogueOption(girl.DialogueNumber, line.DialogueLine - 1));
    }

    /// <summary>A player's line: the choices it offers, one when the second is "0".</summary>
    public static IReadOnlyList<string> GetChoices(GirlDialogueLine line) =>
        line.HasOption2() ? [line.Option1, line.Option2] : [line.Option1];

    /// <summary>The text of the answer already recorded for a player's line; none while the player has not chosen.</summary>
    public static string? GetRecordedAnswer(GirlDynamicData girl, GirlDialogueLine line)
    {
        ArgumentNullException.ThrowIfNull(girl);
        return girl.ContainsOption(girl.DialogueNumber, line.DialogueLine)
            ? line.ChosenText(girl.GetDialogueOption(girl.DialogueNumber, line.DialogueLine))
            : null;
    }

    /// <summary>The girl's current level allows the next dialogue.</summary>
    public static bool CanOpenNextDialogue(GirlDynamicData girl, GirlData data) =>
        data.GetLvlData(girl.LVL).Dialogues >= girl.DialogueNumber + 1;

    /// <summary>The girl is in her last scripted dialogue and her level opens no further one.</summary>
    public static bool IsLastDialogue(GirlDynamicData girl, GirlData data, DialoguesData scripts) =>
        !CanOpenNextDialogue(girl, data) && girl.DialogueNumber == scripts.GetDialogueLastNumber(girl.GirlType);

    /// <summary>The first level, in table order, that opens the dialogue after this one; 0 when none does.</summary>
    public static int GetNextDialogueLevel(GirlData data, int dialogueNumber) =>
        data.LvlsData.FirstOrDefault(row => row.Dialogues >= dialogueNumber + 1)?.Lvl ?? 0;

    /// <summary>
    /// Unread chat: a dialogue her level opens is still ahead, or she is in the last one it opens and its lines are
    /// not all shown. False when her level has no row.
    /// </summary>
    public static bool HasChat(GirlDynamicData girl, GirlData data, DialoguesData scripts)
    {
        ArgumentNullException.ThrowIfNull(girl);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(scripts);
        var row = data.LvlsData.FirstOrDefault(r => r.Lvl == girl.LVL);
        if (row is null)
        {
            return false;
        }
        var lineCount = scripts.GetDialogueLines(girl.GirlType, girl.DialogueNumber).Count;
        return girl.DialogueNumber < row.Dialogues || (girl.DialogueNumber == row.Dialogues && girl.DialogueStep < lineCount + 1);
    }

    /// <summary>Every earlier dialogue's photo is unlocked, and the current one's once its step reaches its line count.</summary>
    public static bool IsPhotoUnlocked(GirlDynamicData girl, int dialogueNumber, DialoguesData scripts)
    {
        ArgumentNullException.ThrowIfNull(girl);
        ArgumentNullException.ThrowIfNull(scripts);
        if (dialogueNumber < 1 || dialogueNumber > girl.DialogueNumber)
        {
            return false;
        }
        return dialogueNumber < girl.DialogueNumber
            || girl.DialogueStep >= scripts.GetDialogueLines(girl.GirlType, girl.DialogueNumber).Count;
    }
}
