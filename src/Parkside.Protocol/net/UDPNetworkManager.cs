using System.Net;
using System.Net.Sockets;

namespace Parkside.Protocol.Net;

/// <summary>
/// The datagram channel: sends "event:sessionId:json" to the server and polls every 0.1 s for
/// "event:json" datagrams, whose OnData() runs at once (no session logic). Bad datagrams are dropped.
/// </summary>
public sealed class UDPNetworkManager : IDisposable
{
    public const char Separator = ':';
    public const int DefaultPort = 16115;
    public const double PollSeconds = 0.1;

    public IPAddress _serverIp = IPAddress.Loopback;
    public IPEndPoint _hostEndPoint = new(IPAddress.Loopback, DefaultPort);
    public Socket? _client;
    public IPEndPoint? _localIpPort;

    private readonly string serverIp;
    private readonly int port;
    private readonly IMainLoop loop;
    private readonly SocketClient? sockets;
    private readonly byte[] receiveBuffer = new byte[65536];
    private IScheduled? poll;

    /// <param name="sockets">Whose active session id the datagrams carry; the current client's when null.</param>
    public UDPNetworkManager(string serverIp, int port, IMainLoop loop, SocketClient? sockets = null)
    {
        this.serverIp = serverIp;
        this.port = port;
        this.loop = loop;
        this.sockets = sockets;
    }

    /// <summary>Server address the current client's channel is made for; the host sets it before the first use.</summary>
    public static string ServerIp
    {
        get => NetContext.Current.UdpServerIp;
        set => NetContext.Current.UdpServerIp = value;
    }

    public static int ServerPort
    {
        get => NetContext.Current.UdpServerPort;
        set => NetContext.Current.UdpServerPort = value;
    }

    /// <summary>The current client's channel; the first access runs <see cref="Init"/>.</summary>
    public static UDPNetworkManager Instance => NetContext.Current.Udp;

    /// <summary>Closes the current client's channel (after the server address changes, and in tests).</summary>
    public static void ResetInstance() => NetContext.Current.ResetUdp();

    /// <summary>Datagrams handled so far (diagnostics).</summary>
    public long Handled { get; private set; }

    public long Dropped { get; private set; }

    public void Init()
    {
        if (_client is not null)
            return;
        _serverIp = ParseAddress(serverIp);
        _hostEndPoint = new IPEndPoint(_serverIp, port);
        _client = new Socket(_serverIp.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        _client.Connect(_hostEndPoint);
        _client.Blocking = false;
        _client.ReceiveTimeout = 2000;
        _localIpPort = new IPEndPoint(_serverIp, ((IPEndPoint)_client.LocalEndPoint!).Port);
        poll = loop.ScheduleRepeating(PollSeconds, PollSeconds, Poll);
    }

    /// <summary>Sends one datagram with the active session's id.</summary>
    public void Send(CSMessage message) => Send(message, (sockets ?? SocketClient.Instance).GetSessionId());

    public void Send(CSMessage message, string sessionId)
    {
        var bytes = MessageCodec.EncodeDatagram(message, sessionId);
        if (bytes is null || _client is null)
            return;
        try
        {
            _client.Send(bytes);
        }
        catch (SocketException e)
        {
            LogUtil.debug("udp send failed: " + e.SocketErrorCode);
        }
    }

    /// <summary>Handles every datagram waiting now, in arrival order.</summary>
    public void Poll()
    {
        var socket = _client;
        if (socket is null)
            return;
        while (true)
        {
            int n;
            try
            {
                if (socket.Available <= 0)
                    return;
                n = socket.Receive(receiveBuffer);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.ConnectionRefused or SocketError.ConnectionReset or SocketError.MessageSize)
            {
                if (e.SocketErrorCode == SocketError.WouldBlock)
                    return;
                continue; // an ICMP error from an earlier send, or an oversized datagram
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            Handle(receiveBuffer.AsSpan(0, n));
        }
    }

    /// <summary>Raised for every datagram message before its OnData() runs (bots, diagnostics).</summary>
    public event Action<SCMessage>? Received;

    /// <summary>Decodes one datagram and runs its OnData(); false when it was dropped.</summary>
    public bool Handle(ReadOnlySpan<byte> datagram)
    {
        var message = MessageCodec.DecodeServerDatagram(datagram);
        if (message is null)
        {
            Dropped++;
            return false;
        }
        Received?.Invoke(message);
        try
        {
            message.OnData();
        }
        catch (Exception e)
        {
            LogUtil.debug($"{message.GetType().Name}.OnData failed: {e.Message}");
        }
        Handled++;
        return true;
    }

    public void Dispose()
    {
        poll?.Cancel();
        _client?.Dispose();
        _client = null;
    }

    private static IPAddress ParseAddress(string text)
    {
        if (IPAddress.TryParse(text, out var ip))
            return ip;
        // A host name is not expected here, but resolving it beats failing the first send.
        var found = Dns.GetHostAddresses(text);
        return found.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? found[0];
    }
}
