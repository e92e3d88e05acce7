/*
 * Tests what the server does with messages it receives twice, as happens when a client continues a
 * session and re-sends its queue. GameHarness supplies the server, clock and log, and TestLink
 * collects what each player is sent. A replay is made by passing the same message object to
 * OnMessage again, so its stamp is unchanged. The last tests cover messages without a handler and,
 * on ReplayMemory alone, how long a remembered message is kept.
 */
using Microsoft.Extensions.Logging;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Server.Sessions;

namespace Parkside.Server.Tests;

/// <summary>A client message no handler exists for.</summary>
internal sealed class TCSUnhandled : CSMessage
{
    public override string GetEvent() => "t_unhandled";
}

public sealed class ReplayTests : IDisposable
{
    private readonly GameHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Signs a player in by device and gives a name before asking for the user data, which is where
    /// the account id comes from. The link is cleared at the end, so tests count only what follows.
    /// The session id is built from the name, which lets a test continue the session later.
    /// </summary>
    private (TestLink Link, long Account) Player(string name)
    {
        var link = _h.Connect("replay-session-" + name);
        Assert.True(_h.Request(link, new CSDeviceAuth("dev-" + name)).success);
        Assert.True(_h.Request(link, new CSCreateName(name, 1)).success);
        _h.Game.OnMessage(link, new CSUserData(0));
        var id = link.WaitFor<SCUserData>().userData!.accountId;
        link.Clear();
        return (link, id);
    }

    [Fact]
    public void Replayed_leave_after_a_reentry_does_not_take_the_player_out_again()
    {
        var (a, aId) = Player("Alice");
        var (b, _) = Player("Bobby");
        Assert.True(_h.Request(a, new CSEnterScene(1)).success);
        Assert.True(_h.Request(b, new CSEnterScene(1)).success);
        // Kept in a variable because the replay must be this very message; a new one could carry
        // another stamp and count as a second leave.
        var leave = new CSLeftRoom();
        _h.Game.OnMessage(a, leave);
        Assert.True(_h.Request(a, new CSEnterScene(1)).success);
        // The count of one is the baseline: the first leave was announced to the other player.
        Assert.Single(b.All<BCLeftRoom>());

        _h.Disconnect(a);
        var again = _h.Connect("replay-session-Alice", SCInitSession.STATE_OLD_SESSION);
        _h.Game.OnMessage(again, leave); // the client's important queue, re-sent with its first stamp

        // Still one, so the replay was not announced, and the room list below shows that Alice was
        // not removed in silence.
        Assert.Single(b.All<BCLeftRoom>());
        _h.Game.OnMessage(b, new CSRoomData());
        Assert.Contains(b.WaitFor<SCRoomData>().roomData!.users!, u => u.accountId == aId);
        Assert.Contains(_h.Log.Entries, e => e.Level == LogLevel.Debug && e.Text.Contains("Replay of cs_left_room", StringComparison.Ordinal));
    }

    [Fact]
    public void A_replayed_request_gets_the_answer_it_got_the_first_time()
    {
        var link = _h.Connect("replay-session-request");
        Assert.True(_h.Request(link, new CSDeviceAuth("dev-request")).success);
        var name = new CSCreateName("Carol", 1) { _id = "first-try", r = 2 };
        _h.Game.OnMessage(link, name);
        Assert.True(link.WaitFor<CSSCResponse>(r => r._id == "first-try").success);
        // Removes the first answer, so the wait below can be met only by an answer to the replay.
        link.Clear();

        // Handled again, a second name would be refused ("already set").
        _h.Game.OnMessage(link, name);
        var answer = link.WaitFor<CSSCResponse>(r => r._id == "first-try");
        Assert.True(answer.success);
    }

    [Fact]
    public void Two_messages_alike_but_for_their_stamp_are_both_handled()
    {
        var (a, _) = Player("Dora");
        _h.Request(a, new CSEnterScene(1));
        // The second and third share the stamp 1001 and differ in text, yet the third is taken for
        // a replay: messages are told apart by event and stamp, not by content.
        foreach (var (text, tc) in new[] { ("one", 1000L), ("two", 1001L), ("two again", 1001L) })
        {
            _h.Game.OnMessage(a, new CSChat(text, 0) { tc = tc });
            _h.Clock.Advance(1000); // past the chat rate
        }
        Assert.Equal(["one", "two"], a.All<SCChat>().Select(c => c.t));
    }

    /// <summary>
    /// With r at 0 no answer is expected, so the log entry is a warning; with r at 2 the client is
    /// told of the refusal and the entry is informational.
    /// </summary>
    [Theory]
    [InlineData(0, LogLevel.Warning)]
    [InlineData(2, LogLevel.Information)]
    public void A_message_without_a_handler_is_never_dropped_in_silence(int r, LogLevel level)
    {
        var link = _h.Connect("replay-session-unhandled");
        _h.Game.OnMessage(link, new TCSUnhandled { r = r, _id = r > 0 ? "ask" : null });
        if (r > 0)
        {
            var answer = link.WaitFor<CSSCResponse>(x => x._id == "ask");
            Assert.Equal((false, "Not supported"), (answer.success, answer.message));
        }
        else
        {
            Assert.Empty(link.All<CSSCResponse>());
        }
        Assert.Contains(_h.Log.Entries, e => e.Level == level && e.Text.Contains("t_unhandled", StringComparison.Ordinal));
    }

    [Theory]
    // seen, connected since, last drop, now -> kept
    [InlineData(5_000, 1_000, 0, 999_999, true)] // seen on the live connection: kept however old
    [InlineData(500, 1_000, 900, 300_899, true)] // from before the drop, within retention of it
    [InlineData(500, 1_000, 900, 300_900, false)]
    [InlineData(800, 1_000, 100, 300_799, true)] // last seen after the drop counts from the sighting
    [InlineData(800, 1_000, 100, 300_800, false)]
    public void Memory_keeps_what_a_client_may_still_replay(long seen, long connectedSince, long lastDrop, long now, bool kept)
    {
        var memory = new ReplayMemory();
        memory.Remember("cs_chat", 42, seen);
        // With a retention of 300,000 ms, an entry seen before the live connection lasts until the
        // later of sighting and drop plus the retention, that moment excluded. Seen at 500 and
        // dropped at 900, it is kept at 300,899 and gone at 300,900.
        memory.Prune(now, connectedSince, lastDrop, 300_000);
        Assert.Equal(kept, memory.IsReplay("cs_chat", 42, now, out _));
    }
}
