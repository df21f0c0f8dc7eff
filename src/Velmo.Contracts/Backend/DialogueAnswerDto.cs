namespace Velmo.Protocol;

/// <summary>A choice made in a dialogue: the line that offered it and the option taken.</summary>
public sealed class DialogueAnswerDto
{
    public short Number;
    public short Option;

    public DialogueAnswerDto()
    {
    }

    public DialogueAnswerDto(short number, short option)
    {
        Number = number;
        Option = option;
    }
}
