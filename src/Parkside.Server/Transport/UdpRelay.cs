using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Parkside.Protocol.Net;

namespace Parkside.Server.Transport;

public interface IDatagramSink
{
    void OnDatagram(IPEndPoint from, string sessionId, HMessage message);
}

/// <summary>The movement datagram socket: "event:sessionId:json" in, "event:json" out.</summary>
public sealed class UdpRelay : IDisposable
{
    private const int MaxDatagram = 8192;
    private readonly Socket _socket;
    private readonly ILogger _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Thread> _threads = [];

    /// <summary>
    /// Kernel queue of arriving moves: about a tenth of a second at a thousand players. Deeper, an
    /// overloaded server would relay moves that are already stale; the kernel drops them instead.
    /// </summary>
    public const int DefaultReceiveBufferBytes = 1024 * 1024;

    private readonly int _receiveThreads;

    public UdpRelay(IPAddress bind, int port, ILogger log, int receiveBufferBytes = DefaultReceiveBufferBytes, int receiveThreads = 0)
    {
        _receiveThreads = receiveThreads > 0 ? receiveThreads : Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
        _socket = new Socket(bind.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        _socket.Bind(new IPEndPoint(bind, port));
        _socket.ReceiveBufferSize = receiveBufferBytes;
        _socket.SendBufferSize = 4 * 1024 * 1024;
        _log = log;
    }

    public int Port => ((IPEndPoint)_socket.LocalEndPoint!).Port;

    /// <summary>
    /// Starts a few receive threads, so the relay fan-out of one datagram does not hold up the next.
    /// They block in the socket rather than borrow thread-pool threads from the WebSocket side.
    /// </summary>
    public void Start(IDatagramSink sink)
    {
        for (var i = 0; i < _receiveThreads; i++)
        {
            var thread = new Thread(() => ReceiveLoop(sink)) { IsBackground = true, Name = "parkside-udp-" + i };
            _threads.Add(thread);
            thread.Start();
        }
    }

    private void ReceiveLoop(IDatagramSink sink)
    {
        var buffer = new byte[MaxDatagram];
        var address = new SocketAddress(_socket.AddressFamily);
        var template = new IPEndPoint(_socket.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        while (!_stop.IsCancellationRequested)
        {
            int count;
            try
            {
                count = _socket.ReceiveFrom(buffer, SocketFlags.None, address);
            }
            catch (SocketException)
            {
                if (_stop.IsCancellationRequested)
                {
                    return;
                }
                // A vanished peer's ICMP error surfaces here on Linux; it is not the server's to die of.
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            var status = MessageCodec.TryDecodeClientDatagram(buffer.AsSpan(0, count), out var sessionId, out var message);
            if (status == DecodeStatus.Decoded)
            {
                try
                {
                    sink.OnDatagram((IPEndPoint)template.Create(address), sessionId, message!);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    _log.LogError(e, "Datagram handling failed");
                }
            }
            else
            {
                _log.LogDebug("Datagram dropped: {Status}", status);
            }
        }
    }

    public void Send(SocketAddress to, byte[] datagram)
    {
        try
        {
            _socket.SendTo(datagram, SocketFlags.None, to);
        }
        catch (SocketException e)
        {
            _log.LogDebug("Datagram send failed: {Error}", e.SocketErrorCode);
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>One datagram to many receivers: a room's fan-out in one system call where the platform allows.</summary>
    public void SendToMany(IReadOnlyList<SocketAddress> to, byte[] datagram) => DatagramBatch.Send(_socket, to, datagram, Send);

    public void Dispose()
    {
        _stop.Cancel();
        // Shutdown wakes the threads blocked in ReceiveFrom; close alone may not on every platform.
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
        }
        _socket.Dispose();
        foreach (var t in _threads)
        {
            t.Join(1000);
        }
    }
}
