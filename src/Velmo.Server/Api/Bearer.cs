namespace Velmo.Server.Api;

/// <summary>Reads the bearer token of a request's one Authorization header.</summary>
internal static class Bearer
{
    public const string PREFIX = "Bearer ";

    /// <summary>The token after "Bearer " (any letter case), trimmed; null when the request has none or more than one Authorization header, or another scheme.</summary>
    public static string? Token(HttpContext context)
    {
        var headers = context.Request.Headers.Authorization;
        var header = headers.Count == 1 ? headers[0] : null;
        return header is not null && header.StartsWith(PREFIX, StringComparison.OrdinalIgnoreCase) ? header[PREFIX.Length..].Trim() : null;
    }
}
