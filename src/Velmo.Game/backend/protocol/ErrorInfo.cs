using Velmo.Base;

namespace Velmo.Protocol;

/// <summary>What went wrong with a request that finished without a transport error but not as a success.</summary>
public sealed class ErrorInfo
{
    public ErrorInfo()
    {
    }

    public ErrorInfo(string message)
    {
        Message = message;
    }

    public ErrorInfo(ExceptionType code)
    {
        Code = code;
    }

    public ErrorInfo(ExceptionType code, string message)
    {
        Code = code;
        Message = message;
    }

    public ExceptionType Code { get; set; } = ExceptionType.None;

    public string? Message { get; set; }
}
