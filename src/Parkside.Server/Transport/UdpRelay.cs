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
    private readonly UdpClient _udp;
    private readonly ILogger _log;
    private readonly CancellationTokenSource _stop = new();
    private Task? _loop;

    public UdpRelay(IPAddress bind, int port, ILogger log)
    {
        _udp = new UdpClient(new IPEndPoint(bind, port));
        // A client that vanished makes Linux report ICMP errors on the next receive; they are not ours to die of.
        _log = log;
    }

    public int Port => ((IPEndPoint)_udp.Client.LocalEndPoint!).Port;

    public void Start(IDatagramSink sink) => _loop = Task.Run(() => ReceiveLoopAsync(sink));

    private async Task ReceiveLoopAsync(IDatagramSink sink)
    {
        while (!_stop.IsCancellationRequested)
        {
            UdpReceiveResult result;
            try
            {
                result = await _udp.ReceiveAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            var status = MessageCodec.TryDecodeClientDatagram(result.Buffer, out var sessionId, out var message);
            if (status == DecodeStatus.Decoded)
            {
                sink.OnDatagram(result.RemoteEndPoint, sessionId, message!);
            }
            else
            {
                _log.LogDebug("Datagram from {From} dropped: {Status}", result.RemoteEndPoint, status);
            }
        }
    }

    public void Send(IPEndPoint to, byte[] datagram)
    {
        try
        {
            _udp.Send(datagram, datagram.Length, to);
        }
        catch (SocketException e)
        {
            _log.LogDebug("Datagram to {To} failed: {Error}", to, e.SocketErrorCode);
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _udp.Dispose();
        try
        {
            _loop?.Wait(1000);
        }
        catch (AggregateException)
        {
        }
        _stop.Dispose();
    }
}
