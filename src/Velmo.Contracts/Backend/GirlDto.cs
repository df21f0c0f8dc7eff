namespace Velmo.Protocol;

/// <summary>A girl's stored progress, found on the backend by <see cref="Type"/>.</summary>
public sealed class GirlDto
{
    public string Type = "";
    public short Level;
    public short CardsCount;
    public short DialogueNumber;
    public short DialogueStep;
    public List<DialogueDto> Dialogues = [];
}
