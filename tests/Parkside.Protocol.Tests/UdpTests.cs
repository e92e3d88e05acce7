/*
 * Runs the datagram channel against a loopback socket that plays the server. Outgoing cases send
 * through the manager and read the raw text with ReceiveText; incoming cases push text with
 * ServerSends and then step the manual loop, since datagrams are handled only when the loop polls.
 * The manager, the active session and the dispatcher have process-wide state, so the class shares
 * the singleton collection and Dispose resets what it touched.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Parkside.Protocol.Net;

namespace Parkside.Protocol.Tests;

/// <summary>The datagram channel against a real loopback socket playing the server.</summary>
[Collection(SingletonCollection.Name)]
public sealed class UdpTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which ServerPort reads back.
    /// </summary>
    private readonly UdpClient server = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly ManualMainLoop loop = new();
    private readonly UDPNetworkManager udp;

    public UdpTests()
    {
        TestRegistry.Ensure();
        TSCNote.Received.Clear();
        // A datagram that never arrives then fails the test after five seconds instead of blocking
        // it forever.
        server.Client.ReceiveTimeout = 5000;
        udp = new UDPNetworkManager("127.0.0.1", ServerPort, loop);
        udp.Init();
    }

    private int ServerPort => ((IPEndPoint)server.Client.LocalEndPoint!).Port;

    private IPEndPoint ClientEnd => new(IPAddress.Loopback, udp._localIpPort!.Port);

    public void Dispose()
    {
        udp.Dispose();
        server.Dispose();
        UDPNetworkManager.ResetInstance();
        SocketClient.Instance.ClearActiveSession();
    }

    private string ReceiveText()
    {
        var from = new IPEndPoint(IPAddress.Any, 0);
        // ASCII decoding turns any other byte into a question mark, so a text with accents
        // survives only if the sender escaped it in the JSON.
        return Encoding.ASCII.GetString(server.Receive(ref from));
    }

    private void ServerSends(params string[] datagrams)
    {
        foreach (var d in datagrams)
            server.Send(Encoding.UTF8.GetBytes(d), ClientEnd);
    }

    [Fact]
    public void Outgoing_datagram_is_event_session_id_and_json()
    {
        udp.Send(new TCSMove { s = 4, p = new TPosition { x = 1.5f, y = 2, dX = 1, f = 3 } }, "sid-42");
        var text = ReceiveText();
        Assert.StartsWith("t_cmm:sid-42:{", text, StringComparison.Ordinal);
        // Cuts off the 13 characters of event name, session id and their two colons, leaving the
        // bare JSON.
        using var doc = JsonDocument.Parse(text["t_cmm:sid-42:".Length..]);
        var o = doc.RootElement;
        Assert.Equal(4, o.GetProperty("s").GetInt32());
        Assert.Equal(1.5, o.GetProperty("p").GetProperty("x").GetDouble());
        // These members come from the message base and are written even though the test sets none
        // of them.
        foreach (var member in new[] { "_id", "ts", "tc", "r" })
            Assert.True(o.TryGetProperty(member, out _), member);
    }

    [Fact]
    public void Udp_transport_send_uses_the_active_session_id_at_send_time()
    {
        UDPNetworkManager.ServerIp = "127.0.0.1";
        UDPNetworkManager.ServerPort = ServerPort;
        // Comes after the address is set, so that the next shared instance is built from these
        // values and not from earlier ones.
        UDPNetworkManager.ResetInstance();
        NetScheduler.Current = loop;
        var first = new HSession(new RecordingChannel(), loop);
        var second = new HSession(new RecordingChannel(), loop);
        SocketClient.Instance.SetActiveSession(first);
        new CSUDPInit().Send(CSMessage.TransportType.UDP);
        // Switching sessions between the two sends shows that the id is looked up for each send
        // and not kept from the first.
        SocketClient.Instance.SetActiveSession(second);
        new TCSChat { text = "ünï:code" }.Broadcast("room", CSMessage.TransportType.UDP);
        Assert.StartsWith($"h_cs_udp_init:{first.GetSessionId()}:{{", ReceiveText(), StringComparison.Ordinal);
        var chat = ReceiveText();
        Assert.StartsWith($"t_cs_chat:{second.GetSessionId()}:{{", chat, StringComparison.Ordinal);
        Assert.DoesNotContain("room", chat, StringComparison.Ordinal);
        Assert.Equal(DecodeStatus.Decoded, MessageCodec.TryDecodeClientDatagram(Encoding.ASCII.GetBytes(chat), out _, out var back));
        Assert.Equal("ünï:code", Assert.IsType<TCSChat>(back).text);
    }

    [Fact]
    public void One_poll_handles_every_waiting_datagram_in_order_and_drops_bad_ones()
    {
        // Eight datagrams, of which three are good. Five are dropped: no separator, an unknown
        // event, cut-off JSON, a number where text belongs, and an empty event name. The first one
        // shows that only the first colon separates, as later colons stay in the payload.
        ServerSends(
            "t_sc_note:{\"text\":\"1:with:colons\"}",
            "no separator at all",
            "t_unregistered:{\"text\":\"x\"}",
            "t_sc_note:{\"text\":",
            "t_sc_note:{\"text\":7}",
            ":{\"text\":\"empty event\"}",
            "t_sc_note:{\"text\":\"2\"}",
            "t_sc_note:{\"text\":\"3\"}");
        loop.Step(UDPNetworkManager.PollSeconds); // exactly one poll
        Assert.Equal(["1:with:colons", "2", "3"], TSCNote.Received.Select(n => n.text));
        Assert.Equal(5, udp.Dropped);
    }

    [Fact]
    public void A_movement_datagram_posts_the_same_player_move_as_the_socket_path()
    {
        const string json = "{\"a\":77,\"s\":3,\"p\":{\"x\":1.25,\"y\":-4,\"dX\":0,\"dY\":1,\"f\":2}}";
        var posts = new List<SCMovement>();
        void Heard(DispatcherMessage m) => posts.Add(Assert.IsType<SCMovement>(m.Data));
        MessageDispatcher.Instance.AddListener(DispatcherKey.PLAYER_MOVE, Heard);
        try
        {
            ServerSends("cmm:" + json);
            loop.Step(UDPNetworkManager.PollSeconds);
            // Feeds the same JSON through the codec directly, as the socket path would, so both
            // posts can be held against one expected tuple.
            MessageCodec.DecodeServer("cmm", json)!.OnData();
        }
        finally
        {
            // The dispatcher is shared by the whole process; a listener left behind would react to
            // movements posted by later tests.
            MessageDispatcher.Instance.RemoveListener(DispatcherKey.PLAYER_MOVE, Heard);
        }
        Assert.Equal(2, posts.Count);
        Assert.All(posts, m => Assert.Equal((77L, 3, 1.25, -4.0, 0.0, 1.0, 2), (m.a, m.s, m.p!.x, m.p.y, m.p.dX, m.p.dY, m.p.f)));
    }

    [Fact]
    public void Datagrams_from_another_sender_are_not_received()
    {
        // Uses the server's own address with a different port, so the port has to match too. It
        // sends first, and would therefore show up ahead of the server's note if it were let
        // through.
        using var stranger = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        stranger.Send("t_sc_note:{\"text\":\"stranger\"}"u8.ToArray(), ClientEnd);
        ServerSends("t_sc_note:{\"text\":\"server\"}");
        loop.Step(UDPNetworkManager.PollSeconds);
        Assert.Equal(["server"], TSCNote.Received.Select(n => n.text));
    }
}
