namespace Velmo.Protocol;

/// <summary>The answers given so far in one of a girl's dialogues.</summary>
public sealed class DialogueDto
{
    public short Number;
    public List<DialogueAnswerDto> Answers = [];
}
