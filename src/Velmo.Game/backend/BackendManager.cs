using System.Globalization;
using System.Text.Json;
using Velmo.App;
using Velmo.Base;
using Velmo.Protocol;
using Velmo.Protocol.RequestAndResponse;

namespace Velmo.Backend;

/// <summary>
/// Holds the one backend client of the game and turns every failed backend request into an error kind for
/// whoever shows errors. Every feature reaches the backend through <see cref="Client"/>.
/// </summary>
public static class BackendManager
{
    private const string MESSAGE_MEMBER = "Message";

    private static string? _userID;
    private static string? _apiBaseUrl;

    /// <summary>The client; absent until <see cref="Autorization"/> runs.</summary>
    public static VelmoApiClient? Client { get; private set; }

    /// <summary>The time limit of each request of the next client <see cref="Autorization"/> creates.</summary>
    public static TimeSpan RequestTimeout { get; set; } = HttpApiClientBase.DEFAULT_REQUEST_TIMEOUT;

    /// <summary>
    /// Where a new login comes from when the token runs out in a long session (a fresh one-time ticket of the
    /// live-operations session); without it an expired token fails requests as any error does.
    /// </summary>
    public static Func<Task<string>>? RenewLogin { get; set; }

    /// <summary>For tests that step in between the client and the server; none for the plain connection.</summary>
    internal static Func<HttpMessageHandler>? MessageHandler { get; set; }

    /// <summary>
    /// The file that keeps this player's saves (resource items, girl records, the gallery's list) until the backend
    /// has them (see <see cref="SaveOutbox"/>); without one a save that cannot reach the backend is lost.
    /// </summary>
    public static string? SavesFile { get; set; }

    /// <summary>A backend request failed with this kind of error.</summary>
    public static event Action<ExceptionType>? OnException;

    public static void Init(string userID, string apiBaseUrl)
    {
        _userID = userID;
        _apiBaseUrl = apiBaseUrl;
    }

    /// <summary>Creates the client for the stored address and logs in with the stored id; a failed login fails the task.</summary>
    public static async Task Autorization()
    {
        DropClient();
        Client = MessageHandler is { } handler ? new VelmoApiClient(_apiBaseUrl!, handler()) : new VelmoApiClient(_apiBaseUrl!);
        Client.RequestTimeout = RequestTimeout;
        Client.OnException += HandleClientException;
        var client = Client;
        client.RenewToken = async () =>
        {
            if (RenewLogin is not { } renew)
            {
                return false;
            }
            DebugLogger.Log("Backend: the login ran out; logging in again");
            var response = await client.Login(new LoginRequest { LoginId = await renew() });
            return response.Success;
        };
        if (SavesFile is { } savesFile)
        {
            Client.Outbox = new SaveOutbox(savesFile);
        }
        await Client.Login(new LoginRequest { LoginId = _userID ?? "" });
        DebugLogger.Log("Backend: logged in");
        if (Client.Outbox is { IsEmpty: false })
        {
            // Saves an earlier run could not send reach the backend before anything reads it.
            DebugLogger.Log("Backend: sending the saves an earlier run kept");
            await Client.SendKeptSaves();
        }
    }

    /// <summary>
    /// The error kind a failure message names: the "Message" member of the JSON object that starts at the
    /// message's first "{", read as an exact member name or a decimal number; <see cref="ExceptionType.None"/>
    /// when there is no object, no such member or no such name.
    /// </summary>
    internal static ExceptionType ParseErrorKind(string message)
    {
        var start = message.IndexOf('{', StringComparison.Ordinal);
        if (start < 0)
        {
            return ExceptionType.None;
        }
        string? text;
        try
        {
            using var document = JsonDocument.Parse(message.AsMemory(start));
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty(MESSAGE_MEMBER, out var member))
            {
                return ExceptionType.None;
            }
            text = member.ValueKind switch
            {
                JsonValueKind.String => member.GetString(),
                JsonValueKind.Number => member.GetRawText(),
                _ => null,
            };
        }
        catch (JsonException)
        {
            // An error page that is not JSON (a proxy's HTML, say) still is an error the player must see.
            return ExceptionType.None;
        }
        if (string.IsNullOrEmpty(text))
        {
            return ExceptionType.None;
        }
        if (Enum.GetNames<ExceptionType>().Contains(text, StringComparer.Ordinal))
        {
            return Enum.Parse<ExceptionType>(text, ignoreCase: false);
        }
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number)
            ? (ExceptionType)number
            : ExceptionType.None;
    }

    /// <summary>
    /// The answer of a read the game acts on. One that finished without success (an unfollowed redirect, say)
    /// carries no data, so it must never read as nothing stored: it is reported like any failed request (the
    /// error panel shows) and fails the caller with <see cref="HttpRequestException"/>.
    /// </summary>
    public static Response<T> Succeeded<T>(Response<T> response, string what)
    {
        ArgumentNullException.ThrowIfNull(response);
        if (response.Success)
        {
            return response;
        }
        throw new HttpRequestException(ReportUnsuccessful(response, what));
    }

    /// <summary>Reports an answer without success like a failed request (the error panel shows) and gives the message.</summary>
    public static string ReportUnsuccessful(ResponseBase response, string what)
    {
        ArgumentNullException.ThrowIfNull(response);
        var message = $"{what}: {response.Error?.Message ?? "the backend did not answer with success"}";
        HandleClientException(message);
        return message;
    }

    /// <summary>The kind of the last failed request's error (<see cref="ExceptionType.None"/> before any).</summary>
    public static ExceptionType LastErrorKind { get; private set; }

    private static void HandleClientException(string message)
    {
        var kind = ParseErrorKind(message);
        LastErrorKind = kind;
        DebugLogger.LogWarning($"Backend request failed: {kind}");
        OnException?.Invoke(kind);
    }

    private static void DropClient()
    {
        if (Client is null)
        {
            return;
        }
        Client.OnException -= HandleClientException;
        Client.Dispose();
        Client = null;
    }

    /// <summary>Back to the state before start-up: no client, no subscribers, no id or address.</summary>
    internal static void Reset()
    {
        DropClient();
        LastErrorKind = ExceptionType.None;
        OnException = null;
        RenewLogin = null;
        MessageHandler = null;
        SavesFile = null;
        _userID = null;
        _apiBaseUrl = null;
        RequestTimeout = HttpApiClientBase.DEFAULT_REQUEST_TIMEOUT;
    }
}
