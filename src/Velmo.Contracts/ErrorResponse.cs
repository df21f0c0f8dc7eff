namespace Velmo.Contracts;

/// <summary>
/// The body of every error answer of both services. <see cref="Message"/> is the name of an error kind the game
/// knows (for example "UserNotExists") where one applies, otherwise a plain description.
/// </summary>
public sealed class ErrorResponse
{
    public string Message = "";

    public ErrorResponse()
    {
    }

    public ErrorResponse(string message)
    {
        Message = message;
    }
}
