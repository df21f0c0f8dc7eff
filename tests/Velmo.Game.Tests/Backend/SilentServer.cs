using System.Net;
using System.Net.Sockets;

namespace Velmo.Game.Tests.Backend;

/// <summary>
/// A loopback listener that accepts every connection and never answers, or sends only the start of an answer
/// (a status line and headers promising a body that never comes), or answers every request with one fixed
/// answer and closes (<see cref="Answering"/>).
/// </summary>
public sealed class SilentServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> _connections = [];
    private readonly CancellationTokenSource _stop = new();

    private readonly byte[]? _answer;

    public SilentServer(bool sendHeaders = false)
        : this(sendHeaders, null)
    {
    }

    private SilentServer(bool sendHeaders, byte[]? answer)
    {
        _answer = answer;
        _listener.Start();
        _ = AcceptAsync(sendHeaders);
    }

    /// <summary>A server that reads each request's head and answers it with this status line and no body.</summary>
    public static SilentServer Answering(string statusLine) =>
        new(false, System.Text.Encoding.ASCII.GetBytes(statusLine + "\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));

    public string ApiBaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/api/";

    /// <summary>How many connections it took.</summary>
    public int Accepted
    {
        get
        {
            lock (_connections)
            {
                return _connections.Count;
            }
        }
    }

    private async Task AcceptAsync(bool sendHeaders)
    {
        try
        {
            while (true)
            {
                var connection = await _listener.AcceptTcpClientAsync(_stop.Token);
                lock (_connections)
                {
                    _connections.Add(connection);
                }
                if (_answer is not null)
                {
                    _ = AnswerAsync(connection);
                }
                else if (sendHeaders)
                {
                    await connection.GetStream().WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 100\r\n\r\n{"u8.ToArray(), _stop.Token);
                }
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException or IOException)
        {
        }
    }

    private async Task AnswerAsync(TcpClient connection)
    {
        try
        {
            var stream = connection.GetStream();
            var head = new List<byte>();
            var buffer = new byte[1024];
            while (!EndsHead(head))
            {
                var read = await stream.ReadAsync(buffer, _stop.Token);
                if (read == 0)
                {
                    return;
                }
                head.AddRange(buffer.AsSpan(0, read));
            }
            await stream.WriteAsync(_answer, _stop.Token);
            connection.Client.Shutdown(SocketShutdown.Send);
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException or IOException)
        {
        }
    }

    private static bool EndsHead(List<byte> head) =>
        head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n';

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_connections)
        {
            _connections.ForEach(c => c.Dispose());
        }
        _stop.Dispose();
    }
}
