/*
 * Checks how a request is matched to its answer through two tables: futures by message id, and
 * sets of futures by deadline second. A manual clock and a recording channel replace real time and
 * the network, so a test sends through the session, feeds in an answer or steps the clock, then
 * inspects both tables. An answer clears a future from both, while the timed sweep clears only the
 * deadline table. The last tests cover sends that find their session through the SocketClient
 * singleton.
 */
using Parkside.Protocol.Net;

namespace Parkside.Protocol.Tests;

[Collection(SingletonCollection.Name)]
public sealed class FutureTests : IDisposable
{
    private readonly LoopClock clock = new();
    private readonly RecordingChannel channel = new();
    private readonly HSession session;

    /// <summary>
    /// Runs before each test case, since xUnit builds a new instance every time. The list is
    /// cleared after connecting so that anything sent on connect does not count in the assertions.
    /// </summary>
    public FutureTests()
    {
        session = new HSession(channel, clock.Loop);
        session.OnChannelConnected();
        channel.Sent.Clear();
    }

    public void Dispose() => clock.Dispose();

    /// <summary>
    /// Calls the response's own handler directly, so no encoding or channel takes part.
    /// </summary>
    private static void Answer(string? id, bool success, string message = "") =>
        new CSSCResponse(id, success, message).OnData();

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void Request_gets_a_guid_the_ack_mode_and_a_registered_future(bool processed, int r)
    {
        var m = new TCSChat();
        var f = session.Send(m, processed ? HFuture.PROCESSED : HFuture.RECEIVED, 10);
        Assert.Equal(r, m.r);
        Assert.Matches("^[0-9a-f-]{36}$", m._id);
        Assert.Same(m, Assert.Single(channel.Sent));
        Assert.Equal(m._id, f.GetMessageId());
        // PROCESSED and RECEIVED only select the mode. Send returns a separate future for each
        // request, which keeps callbacks from being shared.
        Assert.NotSame(HFuture.PROCESSED, f);
        // Deadlines are whole seconds: the clock's starting milliseconds divided by 1000, plus the
        // 10-second time-out.
        Assert.Equal((int)(LoopClock.Epoch / 1000) + 10, f.GetTimeOut());
        Assert.Same(f, clock.Futures.messageId2Future[m._id!]);
    }

    [Fact]
    public void Answer_runs_the_callback_once_even_when_unsuccessful()
    {
        var f = session.Send(new TCSChat(), HFuture.PROCESSED);
        var got = new List<(bool, string?)>();
        f.AddActionOnResponse(resp => got.Add((resp.success, resp.message)));
        // The first answer uses up the future even though it reports failure. The repeat, the
        // unknown id and the null id that follow find nothing and are ignored without an
        // exception.
        Answer(f.GetMessageId(), false, "Wrong password");
        Answer(f.GetMessageId(), true);
        Answer("unknown", true);
        Answer(null, true);
        Assert.Equal([(false, "Wrong password")], got);
        Assert.Empty(clock.Futures.messageId2Future);
    }

    [Fact]
    public void Two_requests_in_one_second_share_a_deadline_set_and_an_answer_removes_only_its_own()
    {
        var a = session.Send(new TCSChat(), HFuture.PROCESSED);
        var b = session.Send(new TCSChat(), HFuture.PROCESSED);
        // The clock does not move between the sends and both use the default time-out, so they
        // fall under one deadline key. This is the live set, which is why the later assertion sees
        // the removal.
        var set = Assert.Single(clock.Futures.timeout2Futures).Value;
        Assert.Equal(2, set.Count);
        Answer(a.GetMessageId(), true);
        Assert.Equal([b], set);
        Assert.True(clock.Futures.messageId2Future.ContainsKey(b.GetMessageId()));
    }

    [Fact]
    public void A_request_sent_while_disconnected_is_registered_and_its_deadline_later_dropped_silently()
    {
        // Send still registers a future while disconnected; only the channel gets nothing.
        session.OnChannelDisconnected();
        var called = false;
        var f = session.Send(new TCSChat(), HFuture.PROCESSED, 5);
        f.onResponse = _ => called = true;
        Assert.Empty(channel.Sent);
        Assert.Single(clock.Futures.timeout2Futures);

        // The deadline is second 5, and 5.5 still counts as second 5. The next step reaches 9.5,
        // which leaves the sweep time to find and drop the set.
        clock.Loop.Step(5.5);
        Assert.Single(clock.Futures.timeout2Futures); // not yet past the deadline second
        clock.Loop.Step(4);
        Assert.Empty(clock.Futures.timeout2Futures);
        Assert.False(called);

        // The future stays reachable, so a late answer still reaches the callback.
        Answer(f.GetMessageId(), true);
        Assert.True(called);
    }

    [Fact]
    public void Sweep_visits_one_deadline_set_every_two_seconds()
    {
        // The three deadlines are seconds 1, 2 and 3, because the sends happen at 0, 1 and 2.001
        // s. Different keys give three sets for the sweep to go through.
        var first = session.Send(new TCSChat(), HFuture.PROCESSED, 1);
        clock.Loop.Step(1);
        var second = session.Send(new TCSChat(), HFuture.PROCESSED, 1);
        clock.Loop.Step(1.001);
        var third = session.Send(new TCSChat(), HFuture.PROCESSED, 1);
        Assert.Equal(3, clock.Futures.timeout2Futures.Count);
        // All three expire by t = 4 s, but the sweep spends 2 s on each set it looks at.
        clock.Loop.Step(2.5);
        // At about 4.5 s the sweep has removed at least one set but cannot have finished all
        // three. The range leaves room for where its 2 s steps fall.
        var left = clock.Futures.timeout2Futures.Count;
        Assert.InRange(left, 1, 2);
        clock.Loop.Step(6);
        Assert.Empty(clock.Futures.timeout2Futures);
        // Expiry empties only the deadline table; the id table keeps all three, so late answers
        // can still be matched.
        Assert.Equal(3, clock.Futures.messageId2Future.Count);
        _ = (first, second, third);
    }

    [Fact]
    public void Sends_without_an_active_session_raise_the_no_session_error()
    {
        // The session made in the constructor does not help here, because these send forms look
        // only at the SocketClient singleton.
        SocketClient.Instance.ClearActiveSession();
        Assert.Throws<NoActiveSessionException>(() => new TCSChat().Send());
        Assert.Throws<NoActiveSessionException>(() => new TCSChat().Send(true));
        Assert.Throws<NoActiveSessionException>(() => new TCSChat().Send(HFuture.PROCESSED));
        Assert.Throws<NoActiveSessionException>(() => SocketClient.Instance.GetSessionId());
    }

    [Fact]
    public void Every_send_form_goes_through_the_active_session()
    {
        SocketClient.Instance.SetActiveSession(session);
        new TCSChat { text = "1" }.Send();
        new TCSChat { text = "2" }.Send(true);
        new TCSChat { text = "3" }.Broadcast("room-9");
        new TCSChat { text = "4" }.Broadcast("room-9", CSMessage.TransportType.TCP);
        new TCSChat { text = "5" }.Send(CSMessage.TransportType.TCP);
        var f = new TCSChat { text = "6" }.Send(HFuture.PROCESSED, 10);
        Assert.Equal(["1", "2", "3", "4", "5", "6"], channel.SentOf<TCSChat>().Select(m => m.text));
        // Only Send(true), the second message, is also placed in the important queue; the plain,
        // broadcast and future forms are not.
        Assert.Equal([channel.Sent[1]], session.importantQueue);
        Assert.Equal((int)(LoopClock.Epoch / 1000) + 10, f.GetTimeOut());
        Assert.Equal(session.GetSessionId(), SocketClient.Instance.GetSessionId());
        // The room id never reaches the wire.
        Assert.DoesNotContain("room-9", MessageCodec.Encode(channel.Sent[2]), StringComparison.Ordinal);
    }
}
