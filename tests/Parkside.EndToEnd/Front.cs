/*
 * Relays one client's TCP connections and UDP datagrams over loopback to one of several nodes, so
 * that a test can stop a node and see the client carried to another. The constructor starts three
 * loops that run until disposal: one accepts connections and hands each to its own Serve task, the
 * other two carry datagrams out and back. What they share is _current, which Serve sets when a
 * node accepts a connection and UpLoop reads for each datagram. UDP therefore changes node only
 * after a TCP connection has done so. DisposeAsync ends the loops through the _stop token and the
 * closed sockets.
 */
using System.Net;
using System.Net.Sockets;

namespace Parkside.EndToEnd;

/// <summary>
/// The address one client uses in front of several nodes, as a load balancer would give it: each
/// new connection goes to the node it went to last while that one answers, else to the next; its
/// datagrams go to the same node, from one address. <c>order</c> lists the nodes it tries, first choice first.
/// </summary>
internal sealed class Front : IAsyncDisposable
{
    private readonly (int Http, int Udp)[] _nodes;
    /// <summary>
    /// Holds indexes into _nodes, not ports. It needs at least one entry, because the constructor
    /// reads order[0].
    /// </summary>
    private readonly int[] _order;
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Port 0 lets the system pick a free port. The client talks to _outside and the nodes see
    /// datagrams come from _inside, so the two directions never mix on one socket.
    /// </summary>
    private readonly UdpClient _outside = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly UdpClient _inside = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _work = [];
    /// <summary>
    /// Volatile because Serve tasks write it while UpLoop and other Serve tasks read it on other
    /// threads. It holds a node index taken from _order, so looking it up there succeeds.
    /// </summary>
    private volatile int _current;
    /// <summary>
    /// The sender of the latest datagram, null until one arrives. Only one address is remembered,
    /// so replies go to whoever sent last.
    /// </summary>
    private IPEndPoint? _client;

    public Front((int Http, int Udp)[] nodes, params int[] order)
    {
        _nodes = nodes;
        _order = order;
        _current = order[0];
        _listener.Start();
        _work.Add(Task.Run(AcceptLoop));
        _work.Add(Task.Run(UpLoop));
        _work.Add(Task.Run(DownLoop));
    }

    public int HttpPort => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public int UdpPort => ((IPEndPoint)_outside.Client.LocalEndPoint!).Port;

    /// <summary>The node the last connection went to.</summary>
    public int Current => _current;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        // The search starts at the node used last and wraps round. With order 2, 0, 1 and current
        // node 0, from is 1 and the nodes are tried as 0, 1, 2. If none answers, the loop ends and
        // the client's connection is closed.
        var from = Array.IndexOf(_order, _current);
        for (var i = 0; i < _order.Length; i++)
        {
            var node = _order[(from + i) % _order.Length];
            var upstream = new TcpClient();
            try
            {
                await upstream.ConnectAsync(IPAddress.Loopback, _nodes[node].Http, _stop.Token);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                upstream.Dispose();
                continue;
            }
            // Set only after the connection succeeds, so a node that refused does not become the
            // target for datagrams.
            _current = node;
            using (upstream)
            {
                using var done = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                var up = Pipe(client.GetStream(), upstream.GetStream(), done.Token);
                var down = Pipe(upstream.GetStream(), client.GetStream(), done.Token);
                // Either direction ending ends both: the token stops the other pipe, then both
                // connections are disposed.
                await Task.WhenAny(up, down);
                await done.CancelAsync();
            }
            return;
        }
    }

    private static async Task Pipe(NetworkStream from, NetworkStream to, CancellationToken cancel)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            int n;
            // A read of 0 bytes means the sender closed its side. Only the n bytes just read are
            // written on, since the rest of the buffer may hold older data.
            while ((n = await from.ReadAsync(buffer, cancel)) > 0)
            {
                await to.WriteAsync(buffer.AsMemory(0, n), cancel);
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    private async Task UpLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                var r = await _outside.ReceiveAsync(_stop.Token);
                // Stored before the datagram is forwarded, so that DownLoop already knows where to
                // send the node's answer.
                _client = r.RemoteEndPoint;
                await _inside.SendAsync(r.Buffer, new IPEndPoint(IPAddress.Loopback, _nodes[_current].Udp), _stop.Token);
            }
            catch (SocketException)
            {
                // A node that went away answers with an ICMP error; the next datagram goes on.
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
        }
    }

    private async Task DownLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                var r = await _inside.ReceiveAsync(_stop.Token);
                if (_client is { } client)
                {
                    // Sent from _outside so that the client sees the answer come from the port it
                    // wrote to. A datagram that arrives before any client is known is dropped.
                    await _outside.SendAsync(r.Buffer, client, _stop.Token);
                }
            }
            catch (SocketException)
            {
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling comes first, so the loops see the token when their sockets close. The wait is
        // capped at five seconds and the empty continuation swallows a timeout or a loop's
        // failure. _stop is disposed last because the loops read its token.
        await _stop.CancelAsync();
        _listener.Stop();
        _outside.Dispose();
        _inside.Dispose();
        await Task.WhenAll(_work).WaitAsync(TimeSpan.FromSeconds(5)).ContinueWith(_ => { }, TaskScheduler.Default);
        _stop.Dispose();
    }
}
