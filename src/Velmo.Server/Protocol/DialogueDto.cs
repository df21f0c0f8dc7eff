namespace Velmo.Server.Protocol;

/// <summary>The answers given in one dialogue of a girl.</summary>
public sealed class DialogueDto
{
    public short Number;
    public List<DialogueAnswerDto> Answers = [];
}
