using System.Net;
using System.Net.Sockets;
using System.Security.Authentication;

namespace Velmo.Backend;

/// <summary>
/// Says in plain words why a backend request failed and what the player can do, from the request's error: a
/// server on this computer that stopped answering is not a matter of the internet connection, a server that took
/// too long is not one that refused.
/// </summary>
public static class BackendFailureText
{
    /// <summary>
    /// The cause and what to do, where the player can try again (<paramref name="canRetry"/>) or only restart the
    /// game; null when the error is not a failed request.
    /// </summary>
    public static string? Describe(Exception? error, Uri? server, bool canRetry)
    {
        var then = canRetry ? "try again" : "restart the game";
        var request = Find<HttpRequestException>(error);
        if (request is null)
        {
            return null;
        }
        var local = server is { IsLoopback: true };
        if (Find<TimeoutException>(error) is not null)
        {
            return $"The game server took too long to answer. Wait a moment, then {then}.";
        }
        if (Find<SocketException>(error) is { } socket)
        {
            switch (socket.SocketErrorCode)
            {
                case SocketError.ConnectionRefused when local:
                    return canRetry
                        ? "The game's server on this computer is not running. Try again; if it keeps happening, restart the game."
                        : "The game's server on this computer is not running. Restart the game to start it again.";
                case SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain:
                    return $"The game server's address could not be found. Check your internet connection, then {then}.";
            }
        }
        if (Find<AuthenticationException>(error) is not null)
        {
            return "The game server's identity could not be checked, so the game did not connect to it.";
        }
        if (request.StatusCode is { } status)
        {
            return (int)status >= 500
                ? $"The game server ran into a problem. Wait a moment, then {then}."
                : status == HttpStatusCode.NotFound
                    ? "The game server does not know this player or this request."
                    : "The game server turned the request down.";
        }
        return local
            ? $"The game's server on this computer did not answer. {(canRetry ? "Try again" : "Restart the game")}; if it keeps happening, restart your computer."
            : $"The game server could not be reached. Check your internet connection, then {then}.";
    }

    private static T? Find<T>(Exception? error)
        where T : Exception
    {
        for (var e = error; e is not null; e = e.InnerException)
        {
            if (e is T found)
            {
                return found;
            }
            if (e is AggregateException { InnerExceptions.Count: 1 } aggregate)
            {
                return Find<T>(aggregate.InnerExceptions[0]);
            }
        }
        return null;
    }
}
