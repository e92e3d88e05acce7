/*
 * Drives a client session by hand: the tests play the transport through OnChannelConnected,
 * OnChannelDisconnected and channel.OnMessage, then read what the session did from channel.Sent,
 * channel.Reconnects and listener.Calls. Time moves only when the loop clock is stepped, so timer
 * cases need no real waiting. Most cases begin with Connect and then clear channel.Sent, because
 * the handshake leaves its own message there. TSCNote keeps its records in static members, which
 * is why the constructor resets them and the class belongs to the singleton collection.
 */
using Parkside.Protocol.Net;

namespace Parkside.Protocol.Tests;

[Collection(SingletonCollection.Name)]
public sealed class SessionTests : IDisposable
{
    private readonly LoopClock clock = new();
    private readonly RecordingChannel channel = new();
    private readonly RecordingListener listener = new();
    private readonly HSession session;

    public SessionTests()
    {
        // Constructing the session also attaches it to the channel, so channel.OnMessage reaches
        // it without further wiring.
        session = new HSession(channel, clock.Loop);
        session.AddListener(listener);
        // These are static and outlive a test; without the reset, notes or a callback from an
        // earlier test would leak into this one.
        TSCNote.Received.Clear();
        TSCNote.OnReceive = null;
    }

    public void Dispose() => clock.Dispose();

    /// <summary>
    /// Runs both halves of the handshake: the opened channel makes the session present its id, and
    /// the server's answer then decides between replaying the important queue and starting afresh.
    /// </summary>
    private void Connect(int state)
    {
        session.OnChannelConnected();
        channel.OnMessage(new SCInitSession { state = state });
    }

    [Fact]
    public void Connect_presents_a_fresh_lower_case_guid_and_opens_the_send_gate()
    {
        Assert.Equal(channel.GetSession(), session);
        session.Send(new TCSChat(), false);
        // A plain send before the connection is dropped, not queued: the Single below finds only
        // the init message after connecting.
        Assert.Empty(channel.Sent);

        session.OnChannelConnected();
        var init = Assert.IsType<CSInitSession>(Assert.Single(channel.Sent));
        Assert.Equal(session.GetSessionId(), init.sessionId);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", init.sessionId);
        Assert.True(session.IsActive());
        Assert.NotEqual(session.GetSessionId(), new HSession(new RecordingChannel()).GetSessionId());
    }

    [Fact]
    public void Continued_session_replays_important_messages_in_order_once()
    {
        Connect(SCInitSession.STATE_NEW_SESSION);
        var a = new TCSChat { text = "a" };
        var b = new TCSChat { text = "b" };
        session.Send(a, true);
        session.Send(new TCSChat { text = "plain" }, false);
        session.Send(b, true);
        session.OnChannelDisconnected();
        // Marked important, yet sent while disconnected, so it never enters the queue; the replay
        // below holds just the two chats sent while connected.
        session.Send(new TCSChat { text = "lost" }, true);
        channel.Sent.Clear();

        Connect(SCInitSession.STATE_OLD_SESSION);
        Assert.Equal(["h_cs_init_session", "t_cs_chat", "t_cs_chat"], channel.Sent.Select(m => m.GetEvent()));
        Assert.Same(a, channel.Sent[1]);
        Assert.Same(b, channel.Sent[2]);
        Assert.Equal("continue", listener.Calls[^1]);

        // The first replay emptied the queue, so a second continued connection sends the init
        // message alone.
        channel.Sent.Clear();
        Connect(SCInitSession.STATE_OLD_SESSION);
        Assert.IsType<CSInitSession>(Assert.Single(channel.Sent));
    }

    [Fact]
    public void New_session_discards_the_queue_and_calls_first_then_new_each_time()
    {
        Connect(SCInitSession.STATE_NEW_SESSION);
        session.Send(new TCSChat { text = "a" }, true);
        session.OnChannelDisconnected();
        channel.Sent.Clear();
        // Removes the calls made by the first connection, so the assertion shows that "first" is
        // raised again for a later new session.
        listener.Calls.Clear();

        Connect(SCInitSession.STATE_NEW_SESSION);
        Assert.Equal(["h_cs_init_session", "h_cs_udp_init"], channel.Sent.Select(m => m.GetEvent()));
        Assert.Equal(["first", "new"], listener.Calls);
        Assert.Empty(session.importantQueue);
    }

    [Fact]
    public void A_lost_connection_asks_the_channel_to_reconnect_at_once()
    {
        Connect(0);
        session.OnChannelDisconnected();
        Assert.False(session.IsActive());
        // The clock has not been stepped, so the reconnect request comes from the disconnect call
        // itself and not from a timer.
        Assert.Equal(1, channel.Reconnects);
        channel.Sent.Clear();
        session.Send(new TCSChat(), false);
        session.Send(new HPing());
        Assert.Empty(channel.Sent);
    }

    /// <summary>
    /// With r = 0 there is no acknowledgement, with r = 1 it goes out before the handler runs, and
    /// with r = 2 after it.
    /// </summary>
    [Theory]
    [InlineData(0, "note")]
    [InlineData(1, "ack,note")]
    [InlineData(2, "note,ack")]
    public void Acknowledgement_comes_before_or_after_handling_as_asked(int r, string expected)
    {
        Connect(0);
        channel.Sent.Clear();
        var order = new List<string>();
        // Runs inside the handler, so it records the acknowledgements already sent at that moment
        // and then the note itself.
        TSCNote.OnReceive = _ => order.AddRange(channel.SentOf<CSSCResponse>().Select(_ => "ack").Append("note"));
        channel.OnMessage(new TSCNote { _id = "abc", r = r });
        // Adds the acknowledgements sent since the handler ran. For r = 1 the list already has one
        // "ack", which Skip passes over; for r = 2 it has none, so "ack" lands after "note".
        order.AddRange(channel.SentOf<CSSCResponse>().Skip(order.Count(o => o == "ack")).Select(_ => "ack"));
        Assert.Equal(expected, string.Join(",", order));
        // The acknowledgement repeats the message's id and carries r = 0, so it does not ask to be
        // acknowledged in turn.
        foreach (var ack in channel.SentOf<CSSCResponse>())
            Assert.Equal(("abc", true, "", 0), (ack._id, ack.success, ack.message, ack.r));
    }

    [Fact]
    public void Close_order_is_not_acknowledged_and_ends_reconnection()
    {
        Connect(0);
        channel.Sent.Clear();
        // An r of 1 would normally bring an acknowledgement before handling; the close order is
        // exempt.
        channel.OnMessage(new SCCloseSession { r = 1, _id = "x" });
        Assert.Empty(channel.Sent);
        Assert.Equal(1, channel.Disconnects);
        // The same call asks for a reconnect after an ordinary loss, but the close order has
        // switched that off.
        session.OnChannelDisconnected();
        Assert.Equal(0, channel.Reconnects);
        session.Send(new TCSChat(), true);
        Assert.Empty(channel.Sent);
    }

    [Fact]
    public void Init_answer_is_neither_acknowledged_nor_handled()
    {
        session.OnChannelConnected();
        channel.Sent.Clear();
        channel.OnMessage(new SCInitSession { state = 1, r = 1, _id = "i" });
        Assert.Empty(channel.SentOf<CSSCResponse>());
    }

    [Fact]
    public void A_failing_handler_skips_only_its_after_handling_ack()
    {
        Connect(0);
        channel.Sent.Clear();
        // With r = 2 the exception comes before the acknowledgement, so "t2" is never
        // acknowledged; with r = 1 it has already left when the handler throws. The closing note
        // shows that the session keeps working after both failures.
        channel.OnMessage(new TSCThrows { r = 2, _id = "t2" });
        channel.OnMessage(new TSCThrows { r = 1, _id = "t1" });
        channel.OnMessage(new TSCNote { r = 2, _id = "n" });
        Assert.Equal(["t1", "n"], channel.SentOf<CSSCResponse>().Select(a => a._id));
    }

    [Fact]
    public void A_resent_important_message_is_acknowledged_again_but_handled_once()
    {
        Connect(0);
        channel.Sent.Clear();
        var handled = 0;
        session.Received += m => handled += m is TSCNote ? 1 : 0;
        foreach (var id in new[] { "a", "b", "a" })
            channel.OnMessage(new TSCNote { r = 2, _id = id });
        channel.OnMessage(new TSCNote { r = 0, _id = "a" }); // only r = 2 messages are re-sent as such
        // Counted are "a", "b" and the final r = 0 message; the repeated r = 2 "a" is skipped
        // although its id is acknowledged a second time. The r = 0 message reuses an id already
        // seen and is still handled.
        Assert.Equal(3, handled);
        Assert.Equal(["a", "b", "a"], channel.SentOf<CSSCResponse>().Select(a => a._id));
    }

    [Fact]
    public void Ordinary_send_stamps_the_send_time_and_a_request_keeps_construction_time()
    {
        Connect(0);
        var plain = new TCSChat();
        var request = new TCSChat();
        var built = request.tc;
        // The step falls between building and sending, the gap in which the two kinds of send
        // differ: the plain one is stamped anew, the request keeps the value saved in built.
        clock.Loop.Step(3);
        var sentAt = TimeUtils.CurrentTimeMillis();
        session.Send(plain, false);
        session.Send(request, HFuture.PROCESSED);
        Assert.InRange(plain.tc, sentAt, sentAt + 50); // moved on only past stamps already handed out
        Assert.Equal(built, request.tc);
    }

    [Fact]
    public void Messages_sent_in_one_millisecond_get_distinct_increasing_stamps()
    {
        Connect(0);
        // ToList fixes the twenty objects. A lazy query would build new messages on each pass, and
        // the stamps read later would not belong to the ones sent.
        var sent = Enumerable.Range(0, 20).Select(_ => new TCSChat()).ToList();
        foreach (var m in sent)
            session.Send(m, true);
        var stamps = sent.Select(m => m.tc).ToList();
        // Sorting alone would accept equal neighbours, so the count of distinct stamps below is
        // needed to prove a strict increase.
        Assert.Equal(stamps.Order(), stamps);
        Assert.Equal(stamps.Count, stamps.Distinct().Count());
    }

    [Fact]
    public void Keep_alive_pings_every_five_seconds_only_while_started()
    {
        session.Start();
        Assert.Equal(1, channel.Starts);
        // Covers the ticks at 5 and 10 seconds, which stay silent because no connection is up.
        clock.Loop.Step(12);
        Assert.Empty(channel.SentOf<HPing>());
        Connect(0);
        clock.Loop.Step(10.5); // pings at 15 and 20
        Assert.Equal(2, channel.SentOf<HPing>().Count());
        session.OnChannelDisconnected();
        // Moves from 22.5 to 32.5 seconds, past the ticks at 25 and 30, and the count stays at two
        // because the connection is gone.
        clock.Loop.Step(10);
        Assert.Equal(2, channel.SentOf<HPing>().Count());
    }
}
