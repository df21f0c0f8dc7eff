namespace Velmo.Protocol;

/// <summary>An envelope holding the record the server answered with, when it sent one.</summary>
public class Response<TResult> : ResponseBase
{
    public Response(TResult result)
    {
        Result = result;
        Success = true;
    }

    /// <summary>A successful envelope without a record.</summary>
    public Response()
    {
        Success = true;
    }

    public Response(bool success)
    {
        Success = success;
    }

    public TResult? Result { get; set; }
}
