/*
 * Receives script lines from the configuration's JSON, which DialoguesData.GetDataFromJSON
 * deserializes, matching property names without regard to case. ToLine then turns each record into
 * the immutable GirlDialogueLine that the scripts are built from. Only the EN pair of texts goes
 * across; the other languages are read but not passed on.
 */
namespace Velmo.GirlModule.DialogueModule;

/// <summary>A script line as the configuration's JSON writes it, with the choice texts of every language.</summary>
public sealed class DialodueData
{
    /// <summary>
    /// Does not decide whose script this is: DialoguesData.UpdateData files the parsed lines under
    /// the configuration record's GirlType.
    /// </summary>
    public string GirlID { get; set; } = string.Empty;
    public int DialogueNumber { get; set; }
    public int DialogueLine { get; set; }
    public int Speaker { get; set; }
    public string EN_Option1 { get; set; } = string.Empty;
    /// <summary>
    /// A missing key leaves "0", so the line has one option; an empty string in the JSON counts as
    /// a second option, because HasOption2 only compares with "0".
    /// </summary>
    public string EN_Option2 { get; set; } = GirlDialogueLineExtensions.NO_OPTION;
    public string RU_Option1 { get; set; } = string.Empty;
    public string RU_Option2 { get; set; } = string.Empty;
    public string DE_Option1 { get; set; } = string.Empty;
    public string DE_Option2 { get; set; } = string.Empty;
    public string FR_Option1 { get; set; } = string.Empty;
    public string FR_Option2 { get; set; } = string.Empty;
    public string IT_Option1 { get; set; } = string.Empty;
    public string IT_Option2 { get; set; } = string.Empty;
    public string PT_Option1 { get; set; } = string.Empty;
    public string PT_Option2 { get; set; } = string.Empty;
    public string ES_Option1 { get; set; } = string.Empty;
    public string ES_Option2 { get; set; } = string.Empty;
    public string TR_Option1 { get; set; } = string.Empty;
    public string TR_Option2 { get; set; } = string.Empty;
    public string ZHTW_Option1 { get; set; } = string.Empty;
    public string ZHTW_Option2 { get; set; } = string.Empty;
    public string ZHCN_Option1 { get; set; } = string.Empty;
    public string ZHCN_Option2 { get; set; } = string.Empty;
    public string KO_Option1 { get; set; } = string.Empty;
    public string KO_Option2 { get; set; } = string.Empty;
    public string JA_Option1 { get; set; } = string.Empty;
    public string JA_Option2 { get; set; } = string.Empty;

    public GirlDialogueLine ToLine() => new()
    {
        DialogueNumber = DialogueNumber,
        DialogueLine = DialogueLine,
        Speaker = Speaker,
        // A null in the JSON text reads as a missing text.
        GirlID = GirlID ?? string.Empty,
        Option1 = EN_Option1 ?? string.Empty,
        Option2 = EN_Option2 ?? GirlDialogueLineExtensions.NO_OPTION,
    };
}
