/*
 * Drives the shared loopback server over real WebSockets, HTTP and UDP, mostly through RawPeer,
 * which lets a test send raw frames as well as typed messages. The usual path is to open a peer,
 * start its session with InitAsync, sign in with CSDeviceAuth, and then send messages and wait for
 * the answers. Tests that break the protocol expect the link to close, and several of them then
 * use another connection to show that the server still works. All tests here use one server, so
 * device names differ between tests and a switched setting has to be put back.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Parkside.Protocol;
using Parkside.Protocol.Net;

namespace Parkside.Server.Tests.Transport;

public sealed class TransportTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private int Port => server.Host.HttpPort;

    /// <summary>
    /// The second value is the error code expected in the JSON body. Polling gives 0 under either
    /// revision, and an unsupported or absent EIO gives 5. The last row has a valid query but
    /// arrives as a plain GET without a WebSocket upgrade, which gives 3.
    /// </summary>
    [Theory]
    [InlineData("?EIO=4&transport=polling", 0)]
    [InlineData("?EIO=3&transport=polling", 0)]
    [InlineData("?EIO=5&transport=websocket", 5)]
    [InlineData("?transport=websocket", 5)]
    [InlineData("?EIO=4&transport=websocket", 3)]
    public async Task Anything_but_an_engine_io_websocket_is_refused_with_400(string query, int code)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var response = await http.GetAsync(new Uri($"http://127.0.0.1:{Port}/test/{query}"));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(code, body.RootElement.GetProperty("code").GetInt32());
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public async Task Open_packet_carries_the_heartbeat_and_the_namespace_connects(int eio)
    {
        await using var peer = await RawPeer.OpenAsync(Port, eio);
        // The leading 0 is the Engine.IO open packet type; the rest of the frame is JSON, so one
        // character is cut off before parsing.
        Assert.StartsWith("0{", peer.OpenFrame, StringComparison.Ordinal);
        using var open = JsonDocument.Parse(peer.OpenFrame[1..]);
        // This value and the next are the fixture's PingIntervalMs and PingTimeoutMs, so a change
        // there must be repeated here.
        Assert.Equal(300, open.RootElement.GetProperty("pingInterval").GetInt32());
        Assert.Equal(2000, open.RootElement.GetProperty("pingTimeout").GetInt32());
        Assert.Equal(0, open.RootElement.GetProperty("upgrades").GetArrayLength());
        Assert.Equal(SCInitSession.STATE_NEW_SESSION, (await peer.InitAsync()).state);
    }

    [Fact]
    public async Task Revision_4_server_pings_and_revision_3_server_answers_pings()
    {
        await using var v4 = await RawPeer.OpenAsync(Port, 4);
        string? frame;
        // Other frames may come before the ping, so they are skipped. A null frame ends the loop
        // as well, and the assertion below then fails instead of the test hanging.
        do
        {
            frame = await v4.ReceiveAsync();
        }
        while (frame is not null && frame != "2");
        Assert.Equal("2", frame);

        await using var v3 = await RawPeer.OpenAsync(Port, 3);
        // In revision 3 the client pings. The answer swaps type 2 for type 3 and returns the
        // payload, so 2probe becomes 3probe.
        await v3.SendTextAsync("2probe");
        Assert.Equal("3probe", await v3.ReceiveAsync());
    }

    [Fact]
    public async Task Silent_peer_is_dropped_after_the_heartbeat_time_out()
    {
        // Pinging is the client's duty in revision 3 and this peer sends none. The fixture's 300
        // ms interval and 2000 ms timeout add up to 2300 ms, well within the 5 s wait.
        await using var v3 = await RawPeer.OpenAsync(Port, 3);
        Assert.True(await v3.WaitClosedAsync(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public async Task Socket_that_never_connects_its_namespace_is_closed()
    {
        // The WebSocket opens but the namespace connect is held back, so the fixture's 2500 ms
        // connect deadline applies, inside the 4 s wait.
        await using var peer = await RawPeer.OpenAsync(Port, 4, connectNamespace: false);
        Assert.True(await peer.WaitClosedAsync(TimeSpan.FromSeconds(4)));
    }

    [Fact]
    public async Task Device_sign_in_over_the_socket_answers_the_request_by_id()
    {
        await using var peer = await RawPeer.OpenAsync(Port);
        await peer.InitAsync();
        Assert.True((await peer.RequestAsync(new CSDeviceAuth("socket-device"))).success);
        // Sent without waiting for a reply by id: the answer is picked out by its message type. An
        // account id other than 0 shows that the sign-in above took effect on this session.
        await peer.SendAsync(new CSUserData(0));
        Assert.NotEqual(0, (await peer.WaitForAsync<SCUserData>()).userData!.accountId);
        await peer.SendAsync(new HPing());
        await peer.WaitForAsync<HPong>();
    }

    [Fact]
    public async Task Client_acks_are_answered_and_wrong_member_types_keep_the_link()
    {
        await using var peer = await RawPeer.OpenAsync(Port);
        await peer.InitAsync();
        // The frame is well formed but deviceId is a number where the message takes a string.
        // Neither this nor the unknown event name below may cost the peer its connection.
        await peer.SendTextAsync("42[\"cs_device_auth\",{\"deviceId\":5,\"_id\":\"x\",\"r\":2}]");
        await peer.SendTextAsync("42[\"no_such_event\",{}]");
        // The 7 after 42 is an acknowledgement id, so besides the HPong the server owes the frame
        // 437[], which is type 43 with the same id and no arguments.
        await peer.SendTextAsync("427[\"h_ping\",{}]");
        await peer.WaitForAsync<HPong>();
        // The acknowledgement may have come before or after the HPong. Frames holds what was
        // already received, so it is searched before each further read.
        while (!peer.Frames.Contains("437[]"))
        {
            Assert.NotNull(await peer.ReceiveAsync());
        }
        Assert.False(peer.Closed);
    }

    /// <summary>
    /// These rows break the packet format itself: an unknown type, an empty frame, bad or truncated
    /// JSON, an object instead of an array, an event name that is not a string, an open packet from
    /// the client, and a binary event. An unknown event name in a valid packet is a different case
    /// and keeps the link.
    /// </summary>
    [Theory]
    [InlineData("9")]
    [InlineData("")]
    [InlineData("4garbage")]
    [InlineData("42not json")]
    [InlineData("42{\"a\":1}")]
    [InlineData("42[1,{}]")]
    [InlineData("0{}")]
    [InlineData("45[\"x\"]")]
    [InlineData("42[\"h_ping\",{}")]
    public async Task Malformed_packet_closes_only_that_connection(string garbage)
    {
        await using var bystander = await RawPeer.OpenAsync(Port);
        await bystander.InitAsync();
        await using var bad = await RawPeer.OpenAsync(Port);
        await bad.SendTextAsync(garbage);
        Assert.True(await bad.WaitClosedAsync());
        // The bystander was connected before the bad frame was sent, so its pong shows that an
        // existing link survived, not merely that new ones are accepted.
        await bystander.SendAsync(new HPing());
        await bystander.WaitForAsync<HPong>();
    }

    [Fact]
    public async Task Binary_frame_closes_the_connection()
    {
        await using var bad = await RawPeer.OpenAsync(Port);
        await bad.SendBytesAsync([4, 2], WebSocketMessageType.Binary);
        Assert.True(await bad.WaitClosedAsync());
    }

    [Fact]
    public async Task Oversized_frame_closes_the_connection_and_the_server_keeps_serving()
    {
        await using var bad = await RawPeer.OpenAsync(Port);
        // The JSON is valid and the text alone is 1,048,576 characters, so the frame exceeds one
        // megabyte and only its size sets it apart from a normal event.
        var big = "42[\"c_chat\",{\"t\":\"" + new string('x', 1024 * 1024) + "\"}]";
        try
        {
            await bad.SendTextAsync(big);
        }
        catch (WebSocketException)
        {
            // The server may cut the link before the whole megabyte is written.
        }
        Assert.True(await bad.WaitClosedAsync());
        await using var next = await RawPeer.OpenAsync(Port);
        Assert.Equal(SCInitSession.STATE_NEW_SESSION, (await next.InitAsync()).state);
    }

    [Fact]
    public async Task Flood_over_the_message_limit_closes_the_connection()
    {
        await using var bystander = await RawPeer.OpenAsync(Port);
        await bystander.InitAsync();
        await using var flood = await RawPeer.OpenAsync(Port);
        await flood.InitAsync();
        // Encoded once so that the loop spends its time sending. Each frame is a valid ping, which
        // leaves the message count as the reason for closing.
        var ping = MessageCodec.EncodeEventFrame(new HPing())!;
        // The server may close the link during a send, which surfaces as a WebSocketException.
        // That is an expected way out of the loop; WaitClosedAsync below decides the result.
        try
        {
            for (var i = 0; i < 400 && !flood.Closed; i++)
            {
                await flood.SendBytesAsync(ping);
            }
        }
        catch (WebSocketException)
        {
        }
        Assert.True(await flood.WaitClosedAsync());
        await bystander.SendAsync(new HPing());
        await bystander.WaitForAsync<HPong>();
    }

    [Fact]
    public async Task Reconnect_with_the_same_id_continues_the_session()
    {
        string id;
        // The inner block disposes the first peer before the second one opens, so this covers a
        // return after a disconnect and not the takeover of a live link.
        await using (var first = await RawPeer.OpenAsync(Port))
        {
            id = first.SessionId;
            await first.InitAsync();
            await first.RequestAsync(new CSDeviceAuth("continuing-device"));
        }
        await using var second = await RawPeer.OpenAsync(Port);
        Assert.Equal(SCInitSession.STATE_OLD_SESSION, (await second.InitAsync(id)).state);
        // The second peer never sends CSDeviceAuth, so success here means that the account stayed
        // with the session.
        Assert.True((await second.RequestAsync(new CSUserData(0))).success);
    }

    [Fact]
    public async Task Operator_ends_a_session_with_close_then_disconnect()
    {
        await using var peer = await RawPeer.OpenAsync(Port);
        await peer.InitAsync();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var response = await http.PostAsync(new Uri($"http://127.0.0.1:{Port}/admin/close-session"),
            new StringContent($"{{\"sessionId\":\"{peer.SessionId}\"}}", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        await peer.WaitForAsync<SCCloseSession>();
        Assert.True(await peer.WaitClosedAsync());
        // 41 is the Socket.IO namespace disconnect. It is looked up after the close, when the
        // frames that came before the end have been read.
        Assert.Contains("41", peer.Frames);
    }

    [Fact]
    public async Task Operator_announces_and_switches_maintenance()
    {
        await using var peer = await RawPeer.OpenAsync(Port);
        await peer.InitAsync();
        await peer.RequestAsync(new CSDeviceAuth("admin-watcher"));
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        Task<HttpResponseMessage> Post(string path, string json) =>
            http.PostAsync(new Uri($"http://127.0.0.1:{Port}/admin/{path}"), new StringContent(json, Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.OK, (await Post("announce", "{\"text\":\"Server restarts soon\"}")).StatusCode);
        Assert.Equal("Server restarts soon", (await peer.WaitForAsync<SCAnnouncement>()).t);
        // Text made only of spaces counts as missing and is refused with 400, while an unknown
        // session id below gives 404.
        Assert.Equal(HttpStatusCode.BadRequest, (await Post("announce", "{\"text\":\"  \"}")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await Post("close-session", "{\"sessionId\":\"nobody\"}")).StatusCode);

        Assert.Equal(HttpStatusCode.OK, (await Post("maintenance", "{\"on\":true}")).StatusCode);
        await peer.SendAsync(new CSCheckMaintain());
        Assert.Equal(1, (await peer.WaitForAsync<SCCheckMaintain>()).m);
        // Maintenance is switched off again because the server is shared with the other tests of
        // this class.
        Assert.Equal(HttpStatusCode.OK, (await Post("maintenance", "{\"on\":false}")).StatusCode);
        await peer.SendAsync(new CSCheckMaintain());
        await peer.WaitForAsync<SCCheckMaintain>(x => x.m == 0);
    }

    [Fact]
    public async Task Two_players_move_by_datagram_and_chat_over_the_socket()
    {
        await using var a = await RawPeer.OpenAsync(Port);
        await using var b = await RawPeer.OpenAsync(Port);
        // Each player needs a session, an account and a name before entering the scene.
        foreach (var (peer, name) in new[] { (a, "UdpAlice"), (b, "UdpBobby") })
        {
            await peer.InitAsync();
            Assert.True((await peer.RequestAsync(new CSDeviceAuth("udp-" + name))).success);
            Assert.True((await peer.RequestAsync(new CSCreateName(name, 1))).success);
        }
        using var udpA = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var udpB = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var serverUdp = new IPEndPoint(IPAddress.Loopback, server.Host.UdpPort);
        // Datagrams do not travel over the socket, so each one carries a session id. The init
        // datagram lets the server link the sender's UDP end point to that session, which player b
        // needs in order to receive moves.
        udpA.Send(MessageCodec.EncodeDatagram(new CSUDPInit(), a.SessionId)!, serverUdp);
        udpB.Send(MessageCodec.EncodeDatagram(new CSUDPInit(), b.SessionId)!, serverUdp);

        Assert.True((await a.RequestAsync(new CSEnterScene(1))).success);
        Assert.True((await b.RequestAsync(new CSEnterScene(1))).success);
        // Player a entered first, so the join notice it receives is about b. The account id in it
        // serves as b's identity in the checks below.
        var joined = await a.WaitForAsync<BCJoinRoom>();

        // The init datagram may still be in flight: resend the move until one arrives.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        var move = MessageCodec.EncodeDatagram(new CSMovement(1, new Position(2.5, 3.5, 1, 0, 3)), a.SessionId)!;
        string text;
        // Each turn sends the move and waits up to 200 ms for it to reach b. The token limits the
        // whole loop to 5 s, after which the cancelled receive throws and fails the test.
        while (true)
        {
            udpA.Send(move, serverUdp);
            var receive = udpB.ReceiveAsync(cts.Token).AsTask();
            if (await Task.WhenAny(receive, Task.Delay(200, cts.Token)) == receive)
            {
                text = Encoding.ASCII.GetString((await receive).Buffer);
                break;
            }
        }
        Assert.StartsWith("cmm:", text, StringComparison.Ordinal);
        // The datagram is an event name, a colon and the body, so the body starts after the four
        // characters of cmm: and is decoded under that name.
        var relayed = (SCMovement)MessageCodec.DecodeServer("cmm", text[4..])!;
        Assert.Equal(2.5, relayed.p!.x);
        // The relayed account must not be b's own, since a made the move.
        Assert.NotEqual(joined.userData!.accountId, relayed.a);

        await b.SendAsync(new CSChat("hi there", 0));
        // Chat goes to the whole room, the sender included, so both peers wait for the same line.
        Assert.Equal("hi there", (await a.WaitForAsync<SCChat>()).t);
        Assert.Equal("hi there", (await b.WaitForAsync<SCChat>()).t);
        await b.SendAsync(new CSLeftRoom());
        Assert.Equal(joined.userData.accountId, (await a.WaitForAsync<BCLeftRoom>()).accountId);
    }
}
