/*
 * Tests the server's in-memory rules without a network: session retention, room filling, chat
 * cleaning and the various rate limits. FakeLink takes the place of a client connection, and time
 * comes from a ManualClock or from plain millisecond arguments, so limits can be tested to the
 * exact millisecond. Session tests follow one cycle: Attach binds a link to an id, Detach starts
 * the retention time, and a later Attach or Expire shows whether the session still lives.
 */
using System.Net;
using Parkside.Server.Sessions;
using Parkside.Server.World;

namespace Parkside.Server.Tests;

/// <summary>
/// Records what the server does to a connection instead of doing it. The address is always
/// loopback, so links made from it count under the same address key.
/// </summary>
internal sealed class FakeLink : IClientLink
{
    public List<byte[]> Sent { get; } = [];
    public ServerSession? Session { get; set; }
    public bool Kicked { get; private set; }
    public bool Dropped { get; private set; }
    public IPAddress? RemoteAddress => IPAddress.Loopback;
    public void SendFrame(byte[] frame) => Sent.Add(frame);
    public void Kick() => Kicked = true;
    public void Drop() => Dropped = true;
}

public class WorldAndSessionTests
{
    [Fact]
    public void Session_continues_within_retention_and_is_fresh_after()
    {
        var clock = new ManualClock();
        var table = new SessionTable(300_000);
        var link = new FakeLink();
        var (s, continued, _, _) = table.Attach("abc", link, clock.NowMs);
        Assert.False(continued);
        s.AccountId = 7;
        table.Detach(s, link, clock.NowMs);
        // One millisecond short of the retention time, so the same session object comes back with
        // its account.
        clock.Advance(299_999);
        var again = table.Attach("abc", new FakeLink(), clock.NowMs);
        Assert.True(again.Continued);
        Assert.Same(s, again.Session);
        Assert.Equal(7, again.Session.AccountId);

        // Detaching again starts a new retention period. At exactly 300,000 ms it is over: the
        // same id gets a fresh session without an account, and the old one is handed back as
        // Replaced.
        table.Detach(s, s.Link!, clock.NowMs);
        clock.Advance(300_000);
        var late = table.Attach("abc", new FakeLink(), clock.NowMs);
        Assert.False(late.Continued);
        Assert.Same(s, late.Replaced);
        Assert.Null(late.Session.AccountId);
    }

    [Fact]
    public void Expire_returns_only_sessions_past_retention()
    {
        var clock = new ManualClock();
        var table = new SessionTable(1000);
        var l1 = new FakeLink();
        var a = table.Attach("a", l1, clock.NowMs).Session;
        table.Attach("b", new FakeLink(), clock.NowMs);
        table.Detach(a, l1, clock.NowMs);
        // At 999 ms nothing has expired, and at 1000 ms a has. Session b is still attached, so it
        // remains whatever its age.
        clock.Advance(999);
        Assert.Empty(table.Expire(clock.NowMs));
        clock.Advance(1);
        Assert.Equal([a], table.Expire(clock.NowMs));
        Assert.Equal(1, table.Count);
    }

    [Fact]
    public void Reattaching_a_live_session_displaces_the_old_connection()
    {
        var table = new SessionTable(1000);
        var old = new FakeLink();
        table.Attach("a", old, 0);
        var (_, continued, _, displaced) = table.Attach("a", new FakeLink(), 0);
        Assert.True(continued);
        Assert.Same(old, displaced);
        // The old connection's own close may come after the takeover. Detach refuses a link that
        // is no longer the current one, so the new connection stays attached.
        Assert.False(table.Detach(table.Find("a")!, old, 0));
    }

    [Theory]
    [InlineData("0f8fad5b-d9cb-469f-a165-70867728950e", true)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("has space", false)]
    public void Session_id_shape(string id, bool ok) => Assert.Equal(ok, SessionTable.IsValidId(id));

    [Fact]
    public void Pending_important_messages_keep_order_until_acknowledged()
    {
        var s = new ServerSession("x");
        s.AddPending("1", "e", []);
        s.AddPending("2", "e", []);
        s.AddPending("3", "e", []);
        // Messages are acknowledged by id and not up to an id: confirming 2 leaves 1 in place. A
        // repeated or null id returns false and changes nothing.
        Assert.True(s.Acknowledge("2"));
        Assert.False(s.Acknowledge("2"));
        Assert.False(s.Acknowledge(null));
        Assert.Equal(["1", "3"], s.Pending.Select(p => p.Id));
    }

    [Fact]
    public void Full_room_opens_another_and_empty_extra_rooms_close()
    {
        var rooms = new WorldRooms(2);
        var players = Enumerable.Range(0, 5).Select(i => new ServerSession($"s{i}")).ToList();
        foreach (var p in players)
        {
            rooms.Enter(p);
        }
        // With room for two, five players fill two rooms and open a third for the last one.
        Assert.Equal([2, 2, 1], rooms.Rooms.Select(r => r.Members.Count));
        // Entering while already in a room is not a second join, so the counts stay right.
        Assert.False(rooms.Enter(players[0]).Joined);
        // This player was alone in the third room, so that room closes.
        rooms.Leave(players[4]);
        Assert.Equal(2, rooms.Rooms.Count);
        rooms.Leave(players[0]);
        // The player who just left freed a place in the first room, and a newcomer fills it before
        // another room is opened. Online is then 5 - 2 + 1 = 4.
        Assert.Same(rooms.Rooms[0], rooms.Enter(new ServerSession("n")).Room);
        Assert.Equal(4, rooms.Online);
        Assert.Null(rooms.Leave(new ServerSession("never")));
    }

    [Fact]
    public void Keyed_throttle_counts_per_key_in_its_window_and_forgets_old_keys()
    {
        var t = new Parkside.Server.Accounts.KeyedThrottle(2, 1000);
        Assert.True(t.TryTake("A@x.com", 0));
        Assert.True(t.TryTake("a@x.com", 10));
        // Keys ignore letter case, so this is the third try for one key and exceeds the limit of
        // 2. The other address has its own count.
        Assert.False(t.TryTake("a@X.com", 20));
        Assert.True(t.TryTake("b@x.com", 20));
        // The 1000 ms window that began at 0 is over at exactly 1000.
        Assert.True(t.TryTake("a@x.com", 1000));
        t.Prune(5000);
        Assert.Equal(0, t.Keys);
    }

    [Fact]
    public void Chat_allows_two_lines_per_second()
    {
        var clock = new ManualClock();
        var limiter = new ChatLimiter();
        Assert.True(limiter.TryTake(clock.NowMs, 2));
        clock.Advance(400);
        Assert.True(limiter.TryTake(clock.NowMs, 2));
        Assert.False(limiter.TryTake(clock.NowMs, 2));
        clock.Advance(600);
        // The window slides. At 1000 ms the line from 0 no longer counts but the one from 400
        // does, so there is one place. At 1400 ms the line from 400 drops out as well. Refused
        // tries take no place, or that last one would fail.
        Assert.True(limiter.TryTake(clock.NowMs, 2));
        Assert.False(limiter.TryTake(clock.NowMs, 2));
        clock.Advance(400);
        Assert.True(limiter.TryTake(clock.NowMs, 2));
    }

    [Theory]
    [InlineData("  hello  ", "hello")]
    [InlineData("   ", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("a\nb\tc", "a b c")]
    public void Chat_text_is_cleaned(string? input, string? expected) => Assert.Equal(expected, ChatLimiter.Clean(input, 200));

    [Fact]
    public void Chat_text_is_cut_to_the_limit_without_splitting_a_pair()
    {
        Assert.Equal(200, ChatLimiter.Clean(new string('x', 500), 200)!.Length);
        // The emoji takes two chars, making 201 in all. A cut at 200 would leave half of the pair,
        // so the whole emoji goes and 199 chars remain.
        var text = new string('x', 199) + "\ud83d\ude00";
        Assert.Equal(new string('x', 199), ChatLimiter.Clean(text, 200));
    }

    [Fact]
    public void Session_that_never_signed_in_is_kept_briefly_and_the_account_index_follows()
    {
        // The second argument is the shorter retention for sessions without an account: 30 s here,
        // against 300 s for signed-in ones.
        var table = new SessionTable(300_000, 30_000);
        var anon = new FakeLink();
        var signed = new FakeLink();
        var a = table.Attach("anonymous-session-01", anon, 0).Session;
        var s = table.Attach("signed-in-session-01", signed, 0).Session;
        s.AccountId = 42;
        Assert.Equal([s], table.OfAccount(42));
        table.Detach(a, anon, 0);
        table.Detach(s, signed, 0);

        Assert.Equal([a], table.Expire(30_000));
        Assert.False(table.WouldContinue("anonymous-session-01", 30_000));
        Assert.True(table.WouldContinue("signed-in-session-01", 30_000));
        // Expiry must also clear the account index and the count per address, or a player who is
        // gone would still take up a place in both.
        Assert.Equal([s], table.Expire(300_000));
        Assert.Empty(table.OfAccount(42));
        Assert.Equal(0, table.CountFrom(AddressKey.Of(IPAddress.Loopback)));

        // A session already gone is not indexed again by a late sign-in.
        s.AccountId = 42;
        Assert.Empty(table.OfAccount(42));
    }

    /// <summary>
    /// An IPv4 address mapped into IPv6 counts as the IPv4 one. Other IPv6 addresses are reduced to
    /// their first four groups, so aaaa::1 and bbbb::7 under the same prefix share a key, while ::1
    /// is kept whole.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.9", "203.0.113.9")]
    [InlineData("::ffff:203.0.113.9", "203.0.113.9")]
    [InlineData("2001:db8:1:2:aaaa::1", "2001:0db8:0001:0002::/64")]
    [InlineData("2001:db8:1:2:bbbb::7", "2001:0db8:0001:0002::/64")]
    [InlineData("::1", "::1")]
    public void Address_limits_count_an_ipv6_subscriber_by_its_64_prefix(string address, string key) =>
        Assert.Equal(key, AddressKey.Of(IPAddress.Parse(address)));

    [Fact]
    public void Event_rate_allows_a_two_second_burst_then_refills_at_its_rate_per_event()
    {
        var rates = new EventRates();
        // At 2 per second a two-second burst is 4, so 4 of 10 tries at the same moment pass.
        // Another event name has its own allowance.
        Assert.Equal(4, Enumerable.Range(0, 10).Count(_ => rates.TryTake("cs_room_info", 0, 2)));
        Assert.True(rates.TryTake("c_chat", 0, 2));
        // At 499 ms only 0.998 of a try has refilled; at 500 ms it is a full one. The refused try
        // must not throw away the part already gained.
        Assert.False(rates.TryTake("cs_room_info", 499, 2));
        Assert.True(rates.TryTake("cs_room_info", 500, 2));
        Assert.False(rates.TryTake("cs_room_info", 500, 2));
        // After a long pause the allowance is capped at the burst of 4 and does not grow with the
        // time passed. A rate of 0, as below, means no limit.
        Assert.Equal(4, Enumerable.Range(0, 10).Count(_ => rates.TryTake("cs_room_info", 60_000, 2)));
        Assert.True(Enumerable.Range(0, 1000).All(_ => rates.TryTake("unlimited", 0, 0)));
    }
}
