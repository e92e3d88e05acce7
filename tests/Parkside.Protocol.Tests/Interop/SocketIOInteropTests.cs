/*
 * Drives the client channel and session against a live socket.io server, each scenario once per
 * Engine.IO revision, 3 and 4. A test starts a NodePeer in a named mode, points an InteropClient
 * at its port and normally waits until a session exists. From there control runs both ways:
 * messages are sent through the active session, and peer.Command makes the server emit, write raw
 * packets or drop the link. Until waits for a condition before the test goes on, and the
 * assertions then compare the events the server logged with the calls, delays and disconnects
 * recorded on the client. Messages find their session through process-wide state, so the class
 * belongs to the singleton collection.
 */
using System.Text.Json;
using Parkside.Protocol.Net;

namespace Parkside.Protocol.Tests.Interop;

/// <summary>The channel and session against the official npm socket.io server, in both protocol revisions.</summary>
[Collection(SingletonCollection.Name)]
public sealed class SocketIOInteropTests
{
    /// <summary>
    /// The first argument is the event name and the rest are its payloads: Emit("t_unknown", obj)
    /// becomes {"cmd":"emit","args":["t_unknown",{...}]}. The elements are typed as object, so the
    /// serializer writes anonymous payloads by their runtime type.
    /// </summary>
    private static string Emit(params object[] args) => JsonSerializer.Serialize(new { cmd = "emit", args });

    /// <summary>
    /// A received entry is the event array itself, with the name at index 0 and the message at
    /// index 1. A message with no text member throws here, while a null text reads as "".
    /// </summary>
    private static string TextOf(string recv) => JsonDocument.Parse(recv).RootElement[1].GetProperty("text").GetString() ?? "";

    /// <summary>
    /// Names keep the order of arrival and cover the whole log, so a comparison with this list also
    /// catches an event that should not have been sent.
    /// </summary>
    private static string[] Events(NodePeer peer) =>
        peer.Received().Select(r => JsonDocument.Parse(r).RootElement[0].GetString()!).ToArray();

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void Connect_presents_the_session_id_and_a_new_session_follows(int eio)
    {
        using var peer = NodePeer.Start("remember");
        using var c = new InteropClient(peer.Port, eio);
        c.StartAndWaitForSession();

        // The exact list fixes the order: "first" precedes "new", because the listener makes the
        // session active on "first" and later calls rely on that.
        Assert.Equal(["first", "new"], c.Listener.Calls);
        Assert.Same(c.Session, SocketClient.Instance.session);
        Assert.True(peer.Has(l => l == "CONNECT " + eio));
        c.Until(() => peer.Received("h_cs_udp_init").Count == 1, "udp init over the socket");
        var init = JsonDocument.Parse(peer.Received("h_cs_init_session")[0]).RootElement[1];
        Assert.Equal(c.Session.GetSessionId(), init.GetProperty("sessionId").GetString());
        // GetProperty throws on a missing member, so this demands an _id that is written out as
        // null and not left off.
        Assert.Equal(JsonValueKind.Null, init.GetProperty("_id").ValueKind);

        // Reconnect() on an open connection changes nothing; a request round trip shows the link is the same.
        c.Channel.Reconnect();
        var answered = false;
        new TCSChat { text = "x" }.Send(HFuture.PROCESSED).onResponse = r => answered = r.success;
        c.Until(() => answered, "request answer");
        // The prefix matches a connection of either revision, so a reconnect that fell back to the
        // other one would be counted too.
        Assert.Equal(1, peer.Count(l => l.StartsWith("CONNECT", StringComparison.Ordinal)));
        Assert.Equal(1, c.Connects);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void Continued_session_replays_important_messages_once_in_order(int eio)
    {
        using var peer = NodePeer.Start("remember");
        using var c = new InteropClient(peer.Port, eio);
        c.StartAndWaitForSession();
        // Send(true) marks a message as important, which is what makes it eligible for replay; the
        // plain Send() between the two shows the difference.
        new TCSChat { text = "a" }.Send(true);
        new TCSChat { text = "plain" }.Send();
        new TCSChat { text = "b" }.Send(true);
        c.Until(() => peer.Received("t_cs_chat").Count == 3, "three chats");

        peer.Command("{\"cmd\":\"drop\"}");
        c.Until(() => c.Disconnects.Count == 1, "disconnect");
        // This goes out after the disconnect and before the continuation. It is important, yet the
        // expected lists below lack it: a message sent while the link is down is neither delivered
        // nor kept for replay.
        new TCSChat { text = "lost" }.Send(true);
        c.Until(() => c.Listener.Calls.Contains("continue"), "continuation");
        c.Until(() => peer.Received("t_cs_chat").Count == 5, "replay");
        // Three originals are followed by the replay of "a" and "b" in their first order, which
        // gives five entries; "plain" is not repeated.
        Assert.Equal(["a", "plain", "b", "a", "b"], peer.Received("t_cs_chat").Select(TextOf));

        // A second continuation right after sends nothing again.
        peer.Command("{\"cmd\":\"drop\"}");
        c.Until(() => c.Listener.Calls.Count(x => x == "continue") == 2, "second continuation");
        var answered = false;
        // Messages on one link arrive in order, so anything replayed by the second continuation
        // would be logged before this barrier. Once it is answered, the list below is final.
        new TCSChat { text = "barrier" }.Send(HFuture.PROCESSED).onResponse = _ => answered = true;
        c.Until(() => answered, "barrier answer");
        Assert.Equal(["a", "plain", "b", "a", "b", "barrier"], peer.Received("t_cs_chat").Select(TextOf));
        // One initial connection and one after each of the two drops.
        Assert.Equal(3, c.Connects);
        Assert.All(c.Delays, d => Assert.InRange(d, 500, 5000));
    }

    /// <summary>
    /// The counterpart of the continuation test: the server answers the second init with a new
    /// session, so even an important message must not be carried over.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void New_session_after_reconnection_replays_nothing(int eio)
    {
        using var peer = NodePeer.Start("new");
        using var c = new InteropClient(peer.Port, eio);
        c.StartAndWaitForSession();
        new TCSChat { text = "a" }.Send(true);
        c.Until(() => peer.Received("t_cs_chat").Count == 1, "chat");
        peer.Command("{\"cmd\":\"drop\"}");
        c.Until(() => c.Listener.Calls.Count(x => x == "new") == 2, "second new session");
        c.Until(() => peer.Received("h_cs_udp_init").Count == 2, "second udp init");
        // The complete event log is compared. A replay of "a" would show up as a second t_cs_chat
        // after the second h_cs_init_session.
        Assert.Equal(["h_cs_init_session", "h_cs_udp_init", "t_cs_chat", "h_cs_init_session", "h_cs_udp_init"], Events(peer));
    }

    /// <summary>
    /// The second value is the r of the server's message: 0 asks for no ack, 1 wants it before the
    /// handler runs, 2 wants it after. The third is the order in which the server must see the ack
    /// and the handler's report.
    /// </summary>
    [Theory]
    [InlineData(3, 0, "note")]
    [InlineData(3, 1, "ack,note")]
    [InlineData(3, 2, "note,ack")]
    [InlineData(4, 0, "note")]
    [InlineData(4, 1, "ack,note")]
    [InlineData(4, 2, "note,ack")]
    public void Server_messages_are_acknowledged_as_asked(int eio, int r, string order)
    {
        using var peer = NodePeer.Start("remember");
        using var c = new InteropClient(peer.Port, eio);
        c.StartAndWaitForSession();
        // The handler reports back, so the server sees where the ack falls.
        TSCNote.OnReceive = n => new TCSChat { text = "handled " + n.text }.Send();
        peer.Command(Emit("t_sc_note", new { text = "n1", _id = "id-1", r, ts = 5, tc = 0 }));
        c.Until(() => peer.Received("t_cs_chat").Count == 1, "handled report");
        if (r > 0)
            c.Until(() => peer.Received("cs_sc_response").Count == 1, "ack");
        var answered = false;
        // With r = 0 there is no ack to wait for, so this round trip flushes the link; an ack sent
        // by mistake would be in the log by the time the answer is back.
        new TCSChat { text = "barrier" }.Send(HFuture.PROCESSED).onResponse = _ => answered = true;
        c.Until(() => answered, "barrier");

        // The barrier's own chat contains neither text, so the filter leaves just the ack and the
        // handler's report, in order of arrival.
        var seen = peer.Received().Where(x => x.Contains("cs_sc_response", StringComparison.Ordinal) || x.Contains("handled", StringComparison.Ordinal))
            .Select(x => x.StartsWith("[\"cs_sc_response\"", StringComparison.Ordinal) ? "ack" : "note");
        Assert.Equal(order, string.Join(",", seen));
        if (r > 0)
        {
            var ack = JsonDocument.Parse(peer.Received("cs_sc_response")[0]).RootElement[1];
            Assert.Equal("id-1", ack.GetProperty("_id").GetString());
            Assert.True(ack.GetProperty("success").GetBoolean());
            // The ack carries r = 0, so it does not ask for an ack of its own.
            Assert.Equal(0, ack.GetProperty("r").GetInt32());
        }
        Assert.Equal(5, Assert.Single(TSCNote.Received).ts);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void Close_order_is_not_acknowledged_and_the_client_stays_away(int eio)
    {
        using var peer = NodePeer.Start("remember");
        using var c = new InteropClient(peer.Port, eio);
        c.StartAndWaitForSession();
        // The order has r = 1, which gets an ack for an ordinary message. A close order must get
        // none, as the empty cs_sc_response list below checks.
        peer.Command(Emit("h_sc_close_session", new { reason = 3, _id = "close-1", r = 1 }));
        // This is the reason socket.io gives when the client sends a disconnect packet, so it
        // tells a deliberate leave from a socket that merely broke.
        c.Until(() => peer.Has(l => l == "DISCONNECT client namespace disconnect"), "the server to see our namespace disconnect");
        c.Until(() => c.Disconnects.Count == 1, "disconnect report");
        // Longer than the largest first backoff delay: no attempt may come.
        c.Loop.RunFor(TimeSpan.FromSeconds(1.7));
        Assert.Empty(peer.Received("cs_sc_response"));
        Assert.Equal(1, peer.Count(l => l.StartsWith("CONNECT", StringComparison.Ordinal)));
        // No delay was ever scheduled, which is stronger than no connection having arrived within
        // the wait.
        Assert.Empty(c.Delays);
        Assert.True(c.Session.forceDisconnected);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void After_the_server_restarts_the_client_reconnects_by_itself(int eio)
    {
        // The variable is reassigned when the server restarts, which a using declaration forbids,
        // so the finally block disposes the peer that is current at that point.
        var peer = NodePeer.Start("remember");
        var port = peer.Port;
        // With 0.99 and a jitter factor of 0.5, the first deviation is 0.99 * 0.5 * 1000 = 495. It
        // is added, not subtracted, because floor(0.99 * 10) = 9 is odd.
        using var c = new InteropClient(port, eio, o => o.Random = () => 0.99); // longest first delays: 1.5 s, then 3 s
        try
        {
            c.StartAndWaitForSession();
            peer.Kill();
            c.Until(() => c.Disconnects.Count == 1, "disconnect");
            // A second delay is scheduled only after the first attempt has failed, so two delays
            // prove that the client tried while the server was down.
            c.Until(() => c.Delays.Count >= 2, "a failed attempt");
            // The same port is reused because the client keeps dialling the address it was given
            // at the start.
            peer = NodePeer.Start("remember", port);
            // The restarted process has no memory of the old session, so even in "remember" mode
            // the client gets "new" and not "continue".
            c.Until(() => c.Listener.Calls.Count(x => x == "new") == 2, "new session on the restarted server");
            Assert.Equal(2, c.Connects);
            // JS backoff with r = 0.99: 1000 + 495, 2000 + 990.
            Assert.Equal([1495, 2990], c.Delays.Take(2));
            Assert.All(c.Delays, d => Assert.InRange(d, 500, 5000));
        }
        finally
        {
            peer.Dispose();
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void Unregistered_undecodable_and_garbage_events_are_dropped_and_the_link_stays(int eio)
    {
        using var peer = NodePeer.Start("remember");
        using var c = new InteropClient(peer.Port, eio);
        c.StartAndWaitForSession();
        // Six bad inputs follow, each failing in its own way: an unregistered event, a member of
        // the wrong type, a missing argument, and three malformed raw packets.
        peer.Command(Emit("t_unknown", new { a = 1 }));
        peer.Command(Emit("t_sc_login", new { resultCode = "one" }));
        peer.Command(Emit("t_sc_login"));
        peer.Command("{\"cmd\":\"raw\",\"data\":\"2garbage\"}");
        peer.Command("{\"cmd\":\"raw\",\"data\":\"9\"}");
        peer.Command("{\"cmd\":\"raw\",\"data\":\"2[1,2]\"}");
        // Sent last on the same link, so its arrival means the bad input before it has been dealt
        // with. It also carries surplus arguments, of which only the first may be used.
        peer.Command(Emit("t_sc_login", new { resultCode = 1, big = 9007199254740993 }, new { resultCode = 2 }, "extra"));
        c.Until(() => TSCLogin.Received.Count == 1, "the good message");
        var m = Assert.Single(TSCLogin.Received);
        Assert.Equal(1, m.resultCode);
        Assert.True(c.Dropped.Count >= 5, string.Join("; ", c.Dropped));
        Assert.Empty(c.Disconnects);
        Assert.True(c.Channel.IsConnected);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void Requests_resolve_their_futures_with_the_server_answer(int eio)
    {
        using var peer = NodePeer.Start("remember");
        using var c = new InteropClient(peer.Port, eio);
        c.StartAndWaitForSession();
        var answers = new List<(bool, string?)>();
        new TCSChat { text = "ok" }.Send(HFuture.PROCESSED, 10).onResponse = r => answers.Add((r.success, r.message));
        // The text "fail" makes the server answer with success = false. The message is the same in
        // both answers, so the flag alone tells them apart.
        new TCSChat { text = "fail" }.Send(HFuture.RECEIVED).onResponse = r => answers.Add((r.success, r.message));
        c.Until(() => answers.Count == 2, "two answers");
        Assert.Equal([(true, "ok t_cs_chat"), (false, "ok t_cs_chat")], answers);
        // The chosen future kind travels in r: PROCESSED is sent as 2 and RECEIVED as 1.
        var sent = peer.Received("t_cs_chat").Select(x => JsonDocument.Parse(x).RootElement[1].GetProperty("r").GetInt32());
        Assert.Equal([2, 1], sent);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void Heartbeat_keeps_an_idle_link_alive_past_the_dead_link_time(int eio)
    {
        using var peer = NodePeer.Start("remember"); // pingInterval 1 s + pingTimeout 1 s
        using var c = new InteropClient(peer.Port, eio);
        c.StartAndWaitForSession();
        // 2.6 s is longer than interval plus timeout (1 + 1 = 2 s), so without working heartbeats
        // one side would have closed the link by now.
        c.Loop.RunFor(TimeSpan.FromSeconds(2.6)); // idle on purpose: only heartbeats flow
        var answered = false;
        new TCSChat { text = "still here" }.Send(HFuture.PROCESSED).onResponse = _ => answered = true;
        c.Until(() => answered, "answer on the same link");
        Assert.Empty(c.Disconnects);
        Assert.Equal(1, peer.Count(l => l.StartsWith("CONNECT", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void A_silent_server_is_found_dead_and_retried(int eio)
    {
        using var peer = NodePeer.Start("frozen");
        using var c = new InteropClient(peer.Port, eio);
        // The session is started directly and the test waits only for the connection, since this
        // scenario is about the link and not about a session.
        c.Session.Start();
        c.Until(() => c.Connects == 1, "connect");
        c.Until(() => c.Disconnects.Count == 1, "dead-link disconnect");
        // The reason shows that the client's own heartbeat check ended the link, not a close from
        // the server.
        Assert.Equal("ping timeout", c.Disconnects[0]);
        c.Until(() => c.Connects == 2, "reconnect");
    }
}
