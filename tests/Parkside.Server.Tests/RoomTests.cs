/*
 * Exercises game rooms from the outside: players sign in on test links and send client messages to
 * the game server, and the tests read back the server's messages, its answers to requests and the
 * state of its room directory. Player and Create set the stage; the tests then drive joining,
 * readiness, leaving, session expiry and invitations. xUnit builds a new instance for each test
 * case, so the harness with its rooms, accounts and clock is not shared between them. Time passes
 * by advancing the harness clock, and a tick has to follow before the tests look for state that
 * should have lapsed.
 */
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Server.Rooms;

namespace Parkside.Server.Tests;

public sealed class RoomTests : IDisposable
{
    private readonly GameHarness _h = new(o => o.Matchmaking.BotAfterSeconds = 0);

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Signs in, sends CSGetFree and waits for its SCBuyBox answer before clearing the link.
    /// Without that wait and clear, a later WaitFor or All could meet a message left over from the
    /// set-up.
    /// </summary>
    private (TestLink Link, long Account) Player(string name)
    {
        var (link, id) = _h.SignedIn(name);
        _h.Game.OnMessage(link, new CSGetFree());
        link.WaitFor<SCBuyBox>(b => b.s == 1);
        link.Clear();
        return (link, id);
    }

    /// <summary>
    /// Waits for two answers: the creation, which carries the new id, and the room data, which must
    /// show the same id with one user in it. The returned id is what other players pass in order to
    /// join.
    /// </summary>
    private string Create(TestLink owner, MiniGameName mode = MiniGameName.Detonix)
    {
        _h.Game.OnMessage(owner, new CSGameCreateMatch((int)mode));
        var created = owner.WaitFor<SCGameCreateMatch>();
        Assert.Equal((int)mode, created.gameId);
        var data = owner.WaitFor<SCRoomData>().roomData!;
        Assert.Equal(created.matchId, data.roomId);
        Assert.Single(data.users!);
        return created.matchId!;
    }

    [Theory]
    [InlineData(MiniGameName.Detonix)]
    [InlineData(MiniGameName.MortarFun)]
    public void Create_join_by_id_both_ready_starts_the_match_for_both(MiniGameName mode)
    {
        var (a, aId) = Player("Alice");
        var (b, bId) = Player("Bobby");
        var room = Create(a, mode);

        // Alice is told who joined, while Bobby asks for the room with CSMatchInfo. The user list
        // is compared in order, owner before guest.
        Assert.True(_h.Request(b, new CSGameJoinMatch((int)mode, room)).success);
        Assert.Equal(bId, a.WaitFor<SCGameJoinMatch>().userData!.accountId);
        _h.Game.OnMessage(b, new CSMatchInfo());
        var data = b.WaitFor<SCRoomData>().roomData!;
        Assert.Equal(room, data.roomId);
        Assert.Equal([aId, bId], data.users!.Select(u => u.accountId));

        CSMessage Ready(bool ready) => mode == MiniGameName.Detonix ? new CSSapperReady(room, ready) : new CSMortarMatchReady(room, ready);
        _h.Game.OnMessage(a, Ready(true));
        _h.Game.OnMessage(b, Ready(true));
        // Bobby takes his ready back and gives it again after both were ready. In spite of this,
        // both players must have been told of the start and the match must be running under the
        // room's id.
        _h.Game.OnMessage(b, Ready(false));
        _h.Game.OnMessage(b, Ready(true));

        string ReadyId(TestLink l) => mode == MiniGameName.Detonix ? l.WaitFor<SCSapperMatchReady>().matchId! : l.WaitFor<SCMortarMatchReady>().matchId!;
        Assert.Equal(room, ReadyId(a));
        Assert.Equal(room, ReadyId(b));
        Assert.Equal((mode, room), _h.Game.RunningMatchOf(bId));

        // A third player finds the room running; once the match is over the id is gone.
        var (c, _) = Player("Carol");
        Assert.Equal(RoomDirectory.RunningText, _h.Request(c, new CSGameJoinMatch((int)mode, room)).message);
        // The modes end by different routes here: MortarFun by a player's CSEndGame, Detonix by
        // standing idle for the whole idle lifetime. TickMatches runs before the id is tried
        // again.
        if (mode == MiniGameName.MortarFun)
            _h.Game.OnMessage(a, new CSEndGame());
        else
            _h.Clock.Advance(Game.GameServer.IdleMatchLifetimeMs);
        _h.Game.TickMatches();
        Assert.Equal(RoomDirectory.NotFoundText, _h.Request(c, new CSGameJoinMatch((int)mode, room)).message);
    }

    [Fact]
    public void Joins_are_refused_with_a_clear_answer()
    {
        var (a, _) = Player("Alice");
        var (b, _) = Player("Bobby");
        var (c, _) = Player("Carol");
        var room = Create(a);
        // Bobby takes the second place, which is what makes Carol's later join fail as full. Mode
        // 0 is Detonix, the default of Create, and mode 1 is MortarFun.
        Assert.True(_h.Request(b, new CSGameJoinMatch(0, room)).success);

        Assert.Equal(RoomDirectory.EmptyIdText, _h.Request(c, new CSGameJoinMatch(0, "")).message);
        Assert.Equal(RoomDirectory.NotFoundText, _h.Request(c, new CSGameJoinMatch(0, "999999x")).message);
        Assert.Equal(RoomDirectory.FullText, _h.Request(c, new CSGameJoinMatch(0, room)).message);
        // The argument is evaluated first, so Bobby, still a guest in Alice's room, opens a room
        // of his own before Carol's request goes out. It is refused because it names mode 1 for a
        // mode 0 room.
        Assert.Equal(RoomDirectory.OtherGameText, _h.Request(c, new CSGameJoinMatch(1, Create(b))).message);
    }

    [Fact]
    public void The_guest_leaving_keeps_the_room_and_the_owner_leaving_closes_it()
    {
        var (a, aId) = Player("Alice");
        var (b, bId) = Player("Bobby");
        var room = Create(a);
        Assert.True(_h.Request(b, new CSGameJoinMatch(0, room)).success);
        _h.Game.OnMessage(b, new CSGameLeftMatch(0, room));
        Assert.Equal(bId, a.WaitFor<SCGameLeftMatch>().accountId);
        Assert.NotNull(_h.Game.Rooms.Find(room));

        // Joining again shows that leaving freed the guest's place and that the id still works.
        Assert.True(_h.Request(b, new CSGameJoinMatch(0, room)).success);
        a.Clear();
        _h.Game.OnMessage(a, new CSGameLeftMatch(0, room));
        Assert.Equal(aId, b.WaitFor<SCGameLeftMatch>().accountId);
        Assert.Null(_h.Game.Rooms.Find(room));
        // The guest has to be released together with the room, or he would still count as a member
        // of one that is gone.
        Assert.Null(_h.Game.Rooms.RoomOf(bId));
    }

    [Fact]
    public void Ready_for_another_room_or_mode_changes_nothing()
    {
        var (a, _) = Player("Alice");
        var (b, bId) = Player("Bobby");
        var room = Create(a);
        Assert.True(_h.Request(b, new CSGameJoinMatch(0, room)).success);
        // Alice's ready is the one valid message. Bobby's first names the right room in the wrong
        // mode's message, his second the right mode with a wrong id; if either counted, both would
        // be ready and the match would start.
        _h.Game.OnMessage(a, new CSSapperReady(room, true));
        _h.Game.OnMessage(b, new CSMortarMatchReady(room, true));
        _h.Game.OnMessage(b, new CSSapperReady("123456", true));
        Assert.Empty(a.All<SCSapperMatchReady>());
        Assert.Null(_h.Game.RunningMatchOf(bId));
    }

    [Fact]
    public void Room_state_goes_when_the_owners_session_expires()
    {
        var (a, _) = Player("Alice");
        var (b, bId) = Player("Bobby");
        var room = Create(a);
        Assert.True(_h.Request(b, new CSGameJoinMatch(0, room)).success);
        _h.Disconnect(a);
        // The disconnect alone is not what the test checks: the clock moves on by the full
        // retention time, and the tick then expires the session and closes the room with it.
        _h.Clock.Advance(_h.Options.SessionRetentionSeconds * 1000L);
        _h.Game.Tick();
        Assert.Null(_h.Game.Rooms.Find(room));
        b.WaitFor<SCGameLeftMatch>();
        Assert.Null(_h.Game.Rooms.RoomOf(bId));
    }

    [Fact]
    public void An_invitation_is_delivered_accepting_joins_the_room_and_refusing_tells_the_inviter()
    {
        var (a, aId) = Player("Alice");
        var (b, bId) = Player("Bobby");
        var (c, cId) = Player("Carol");
        var room = Create(a, MiniGameName.MortarFun);

        Assert.True(_h.Request(a, new CSGameInvite(bId, 1, room)).success);
        var invite = b.WaitFor<SCGameInvite>();
        Assert.Equal((room, aId, "Alice", 1), (invite.matchId, invite.accountId, invite.displayName, invite.gameId));
        _h.Game.OnMessage(b, new CSMortarAcceptMatch(room));
        Assert.Equal(room, b.WaitFor<SCRoomData>().roomData!.roomId);
        Assert.Equal(bId, a.WaitFor<SCGameJoinMatch>().userData!.accountId);

        // Bobby leaves to make room for Carol. Her refusal carries no room id, so the server has
        // to find the inviter from the invitation itself.
        _h.Game.OnMessage(b, new CSGameLeftMatch(1, room));
        var second = _h.Request(a, new CSGameInvite(cId, 1, room));
        Assert.True(second.success, second.message);
        c.WaitFor<SCGameInvite>();
        _h.Game.OnMessage(c, new CSMortarDenny());
        a.WaitFor<SCUserDenny>();
        Assert.Single(_h.Game.Rooms.Find(room)!.Members);

        // Nobody can be invited by someone outside a room, and a lapsed invitation no longer opens it.
        Assert.False(_h.Request(c, new CSGameInvite(aId, 1, room)).success);
        // The invitations to Bobby and then Carol passed without the clock being advanced between
        // them, but repeating Carol's at once is refused; 1,000 ms later it goes through.
        Assert.Equal("Too fast", _h.Request(a, new CSGameInvite(cId, 1, room)).message);
        _h.Clock.Advance(1_000);
        Assert.True(_h.Request(a, new CSGameInvite(cId, 1, room)).success);
        // After 13 seconds and a tick the invitation has lapsed, so accepting it fails although
        // the room still has a free place.
        _h.Clock.Advance(13_000);
        _h.Game.TickMatches();
        Assert.False(_h.Request(c, new CSMortarAcceptMatch(room)).success);
    }
}
