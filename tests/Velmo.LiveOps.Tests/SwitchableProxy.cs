/*
 * Forwards bytes between loopback clients and a server's port, and can be cut off and restored
 * without changing its own port. The constructor picks the port and calls On, which starts an
 * accept loop; for an accepted client the loop connects to the target and starts one copy per
 * direction. Off cancels the token those tasks share, stops the listener and disposes the sockets
 * in _open. The loop and Off both touch _open, so they lock it.
 */
using System.Net;
using System.Net.Sockets;

namespace Velmo.LiveOps.Tests;

/// <summary>
/// A loopback TCP proxy in front of a server that can be switched off (every connection dropped, new ones refused)
/// and on again at the same address: the service going away mid-play and coming back.
/// </summary>
public sealed class SwitchableProxy : IDisposable
{
    private readonly IPEndPoint _target;
    private readonly int _port;
    private readonly List<TcpClient> _open = [];
    private TcpListener? _listener;
    private CancellationTokenSource? _running;

    public SwitchableProxy(Uri target)
    {
        _target = new IPEndPoint(IPAddress.Loopback, target.Port);
        // Binding to port 0 makes the system pick a free port; the number is kept so that On can
        // bind the same one again after Off.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        _port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        On();
    }

    /// <summary>The same path as the target's, on the proxy's port.</summary>
    public Uri Address(Uri target) => new UriBuilder(target) { Port = _port }.Uri;

    public void On()
    {
        // A cancelled source cannot be reset, so a restart needs a new one.
        _running = new CancellationTokenSource();
        _listener = new TcpListener(IPAddress.Loopback, _port);
        _listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        _listener.Start();
        _ = AcceptAsync(_listener, _running.Token);
    }

    public void Off()
    {
        _running?.Cancel();
        _listener?.Stop();
        lock (_open)
        {
            _open.ForEach(c => c.Dispose());
            _open.Clear();
        }
    }

    private async Task AcceptAsync(TcpListener listener, CancellationToken stop)
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(stop);
                var server = new TcpClient();
                await server.ConnectAsync(_target, stop);
                lock (_open)
                {
                    _open.Add(client);
                    _open.Add(server);
                }
                // Not awaited, so the loop can accept the next client while both directions are
                // still copying.
                _ = PipeAsync(client.GetStream(), server.GetStream(), stop);
                _ = PipeAsync(server.GetStream(), client.GetStream(), stop);
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException or IOException)
        {
        }
    }

    private static async Task PipeAsync(Stream from, Stream to, CancellationToken stop)
    {
        try
        {
            await from.CopyToAsync(to, stop);
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException or IOException)
        {
        }
    }

    public void Dispose() => Off();
}
