namespace Velmo.Protocol;

/// <summary>The envelope of calls whose answer carries no record.</summary>
public class Response : Response<object>
{
    public Response()
    {
    }

    public Response(bool success)
        : base(success)
    {
    }

    public Response(object result)
        : base(result)
    {
    }
}
