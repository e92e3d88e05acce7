/*
 * Checks that sessions survive a change of server: the old server's sessions are saved to the
 * database and a second GameServer restores them. Each test sets up players on the harness's
 * server, disconnects them, moves the clock and calls Restart; from then on it must talk to the
 * returned server. Continue reopens a session by its id and checks whether the server took it as
 * old or new. The tests run on SQLite and on PostgreSQL through the two small derived classes.
 */
using System.Net;
using Microsoft.Extensions.Logging;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Server.Game;
using Parkside.Server.Storage;

namespace Parkside.Server.Tests;

/// <summary>
/// The abstract base cannot be run by itself; deriving from it makes xUnit run its tests against
/// this backend.
/// </summary>
public sealed class SqliteRestartTests() : RestartTests(Backend.Sqlite);

public sealed class PostgresRestartTests() : RestartTests(Backend.Postgres);

/// <summary>Sessions kept over a restart: saved by one server, continued on the next over the same database.</summary>
public abstract class RestartTests(Backend backend) : IDisposable
{
    private readonly GameHarness _h = new(backend: backend);

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Saves before the new server is built and restores before any client connects, or a returning
    /// client would be given a new session. Options, stores, clock and log are shared with the old
    /// server, while the sessions pass through the database.
    /// </summary>
    private GameServer Restart()
    {
        var store = new SessionStore(_h.Db);
        store.SaveAll(_h.Game.KeptSessions());
        var next = new GameServer(_h.Options, _h.Store, _h.Mailer, _h.Clock, _h.Log, new Random(8));
        next.RestoreSessions(store.TakeAll());
        Assert.Empty(store.TakeAll()); // read once: a later crash does not bring back stale state
        return next;
    }

    /// <summary>
    /// The id has to be formed as in the harness's sign-in, from "sess-" and the name, or the
    /// server would not recognise the session.
    /// </summary>
    private static TestLink Continue(GameServer game, string name, int expectState)
    {
        var link = new TestLink();
        game.OnMessage(link, new CSInitSession(GameHarness.SessionIdOf("sess-" + name)));
        Assert.Equal(expectState, link.WaitFor<SCInitSession>().state);
        return link;
    }

    [Fact]
    public void A_session_continued_after_a_restart_keeps_its_room_its_unacknowledged_messages_and_its_replay_memory()
    {
        var (a, aId) = _h.SignedIn("Alice");
        var (b, bId) = _h.SignedIn("Bobby");
        Assert.True(_h.Request(a, new CSEnterScene(1)).success);
        Assert.True(_h.Request(b, new CSEnterScene(1)).success);
        // Alice left and came back; the leave is still in her client's queue for the next continuation.
        var leave = new CSLeftRoom();
        _h.Game.OnMessage(a, leave);
        Assert.True(_h.Request(a, new CSEnterScene(1)).success);
        // Gives Alice a position that can be recognised after the restart: 4.5 and -2.
        _h.Game.OnMessage(a, new CSMovement(1, new Position(4.5, -2, 1, 0, 3)));
        // Bobby's client does not acknowledge this message, so it must be saved with his session;
        // its id is compared after the restart.
        Assert.True(_h.Game.Grant(bId, 7, 0));
        var unacknowledged = b.WaitFor<SCUpdateCurrency>();
        Assert.Equal(2, unacknowledged.r);
        // Registers port 40001 as Bobby's datagram address. He does not register again on the new
        // server, so a move can reach him there only if the address was saved.
        _h.Game.OnDatagram(new IPEndPoint(IPAddress.Loopback, 40001), GameHarness.SessionIdOf("sess-Bobby"), new CSUDPInit());
        _h.Disconnect(a);
        _h.Disconnect(b);
        _h.Clock.Advance(3_000);

        var game = Restart();
        var a2 = Continue(game, "Alice", SCInitSession.STATE_OLD_SESSION);
        var b2 = Continue(game, "Bobby", SCInitSession.STATE_OLD_SESSION);

        // Sent again with its own id until acknowledged; then not again.
        Assert.Equal(unacknowledged._id, b2.WaitFor<SCUpdateCurrency>()._id);
        game.OnMessage(b2, new CSSCResponse(unacknowledged._id, true, ""));
        // Closing and continuing once more gives the server another occasion to re-send. The empty
        // list on the new link proves that the acknowledgement took effect.
        game.OnClosed(b2);
        var b3 = Continue(game, "Bobby", SCInitSession.STATE_OLD_SESSION);
        Assert.Empty(b3.All<SCUpdateCurrency>());

        game.OnMessage(a2, leave); // the replay of the continuation
        Assert.Empty(b3.All<BCLeftRoom>());
        Assert.Contains(_h.Log.Entries, e => e.Level == LogLevel.Debug && e.Text.Contains("Replay of cs_left_room", StringComparison.Ordinal));
        game.OnMessage(b3, new CSRoomData());
        var alice = Assert.Single(b3.WaitFor<SCRoomData>().roomData!.users!, u => u.accountId == aId);
        Assert.Equal((4.5, -2.0), (alice.position!.x, alice.position.y));

        // Still signed in and in the room: chat reaches the other, and a move is relayed to the kept datagram address.
        var sent = new List<SocketAddress>();
        // Records destinations instead of sending, so the test sees who a move is relayed to.
        game.DatagramSender = (to, _) => sent.Add(to);
        game.OnMessage(a2, new CSChat("back again", 0));
        Assert.Equal("back again", b3.WaitFor<SCChat>().t);
        // Alice registers from port 40002 before moving. The single recorded address is Bobby's,
        // so the move was not sent back to her.
        game.OnDatagram(new IPEndPoint(IPAddress.Loopback, 40002), GameHarness.SessionIdOf("sess-Alice"), new CSUDPInit());
        game.OnDatagram(new IPEndPoint(IPAddress.Loopback, 40002), GameHarness.SessionIdOf("sess-Alice"), new CSMovement(2, new Position(5, -2, 1, 0, 3)));
        Assert.Equal(new IPEndPoint(IPAddress.Loopback, 40001).Serialize(), Assert.Single(sent));
    }

    [Fact]
    public void A_session_past_its_retention_is_not_kept_and_starts_afresh()
    {
        var (a, _) = _h.SignedIn("Carla");
        Assert.True(_h.Request(a, new CSEnterScene(1)).success);
        _h.Disconnect(a);
        // Lands exactly on the retention limit, which already counts as expired.
        _h.Clock.Advance(_h.Options.SessionRetentionSeconds * 1000L);

        var game = Restart();
        var again = Continue(game, "Carla", SCInitSession.STATE_NEW_SESSION);
        // The new session has neither the sign-in nor the room of the old one, so the chat is
        // refused; r is set to 2 so that the refusal comes back as an answer.
        game.OnMessage(again, new CSChat("anyone?", 0) { _id = "chat-1", r = 2 });
        Assert.False(again.WaitFor<CSSCResponse>(r => r._id == "chat-1").success);
    }
}
