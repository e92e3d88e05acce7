using System.Diagnostics;
using Parkside.Client.World;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Protocol.Sapper;
using Parkside.Server.Matches;
using Parkside.Server.Sapper;

namespace Parkside.EndToEnd;

/// <summary>
/// Two real clients (each its own session, channel and datagram socket) in one Sapper match on the
/// real server: what both report counts once, and a dropped seat waits, comes back, then is lost.
/// </summary>
[Collection(EntryFlowCollection.Name)]
public sealed class SapperTwoClientTests(EntryServer server)
{
    private SapperHost Sapper => server.Server.Host.Game.Sapper;

    private async Task<(WorldBot A, WorldBot B, SapperMatch Match)> SeatTwoAsync(string tag)
    {
        var suffix = Guid.NewGuid().ToString("N")[..5];
        var host = server.Server.Host;
        var a = await WorldBot.ConnectAsync(host.HttpPort, host.UdpPort, "sa-" + tag + suffix, "Ada" + suffix, enterWorld: false);
        var b = await WorldBot.ConnectAsync(host.HttpPort, host.UdpPort, "sb-" + tag + suffix, "Bea" + suffix, enterWorld: false);
        var match = Sapper.StartOn(tag + "-" + suffix, new MatchSeat(a.AccountId, a.User!), new MatchSeat(b.AccountId, b.User!), arenaId: 1, seed: 7);
        // Past the start's untouchable time; B stands beside A's corner, in the reach of A's bomb.
        Sapper.Act(match.Id, m =>
        {
            foreach (var seat in m.Seats)
                seat.InvisibleUntilMs = 0;
            var seatB = m.Seat(b.AccountId)!;
            (seatB.X, seatB.Y) = m.Grid.Centre(m.Grid.IndexOf(2, 9));
            m.Seat(a.AccountId)!.Length = 2;
        });
        return (a, b, match);
    }

    private static void Until(Func<bool> condition, string what, double seconds, params WorldBot[] bots)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            foreach (var bot in bots)
                bot.Pump(0.005f);
            if (condition())
                return;
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException("Timed out waiting for " + what);
            Thread.Sleep(5);
        }
    }

    private static List<T> Heard<T>(WorldBot bot) where T : SCMessage => [.. bot.Heard.OfType<T>()];

    /// <summary>Every report sent before it has been handled once this answer comes back.</summary>
    private static async Task SettledAsync(WorldBot bot) => Assert.True((await bot.AskAsync(new CSGetSapperMatchData())).success);

    [Fact]
    public async Task One_bomb_explodes_on_both_and_a_wall_and_a_hit_both_report_count_once()
    {
        var (a, b, match) = await SeatTwoAsync("two");
        await using var _a = a;
        await using var _b = b;
        var grid = match.Grid;
        var (x, y) = grid.Centre(grid.IndexOf(1, 9));
        await a.SendMessageAsync(new CSPlaceBomb(x, y));
        Until(() => Heard<SCPlaceBomb>(a).Count == 1 && Heard<SCPlaceBomb>(b).Count == 1, "the bomb on both", 10, a, b);
        var id = Heard<SCPlaceBomb>(b)[0].id!;
        Assert.Equal((a.AccountId, 2), (Heard<SCPlaceBomb>(b)[0].aId, Heard<SCPlaceBomb>(b)[0].length));
        // A steps out of the fire; B stays in it.
        Sapper.Act(match.Id, m => (m.Seat(a.AccountId)!.X, m.Seat(a.AccountId)!.Y) = grid.Centre(grid.IndexOf(1, 8)));
        int wall = grid.IndexOf(3, 9);
        int wallHp = match.WallHp(wall);
        int hpB = match.Seat(b.AccountId)!.Hp;

        // Both see it go off and both say so, as their clients would.
        long fuseAt = match.Bombs[id].FuseAtMs;
        Until(() => Sapper.Now() >= fuseAt - 400, "the fuse nearly out", 10, a, b);
        await Task.WhenAll(a.SendMessageAsync(new CSBombExplode(id)), b.SendMessageAsync(new CSBombExplode(id)));
        Until(() => Heard<SCBombExplode>(a).Count >= 1 && Heard<SCBombExplode>(b).Count >= 1, "the explosion on both", 10, a, b);
        // Both report the wall and the hit on B, twice over.
        foreach (var reporter in new[] { a, b, a, b })
        {
            await reporter.SendMessageAsync(new CSWallGetDamage(id, wall, ""));
            await reporter.SendMessageAsync(new CSGetHurt(id, "", b.AccountId, 0, 0));
        }
        await Task.WhenAll(SettledAsync(a), SettledAsync(b));
        Until(() => Heard<SCGetHurt>(a).Count >= 1 && Heard<SCGetHurt>(b).Count >= 1, "the hit on both", 10, a, b);

        foreach (var bot in new[] { a, b })
        {
            Assert.Single(Heard<SCBombExplode>(bot), e => e.id == id);
            Assert.Single(Heard<SCWallGetDamage>(bot), w => w.wId == wall);
            Assert.Single(Heard<SCGetHurt>(bot), h => h.id == b.AccountId);
        }
        int damage = match.Seat(a.AccountId)!.Damage;
        int hit = hpB - match.Seat(b.AccountId)!.Hp;
        Assert.True(hit == damage || hit == damage * 2, $"B lost {hit} for a bomb of {damage}");
        var wallHeard = Heard<SCWallGetDamage>(a).Single(w => w.wId == wall);
        Assert.Equal(wallHeard.hp, match.WallHp(wall));
        Assert.Equal(Math.Max(0, wallHp - damage * (wallHeard.c == 1 ? 2 : 1)), wallHeard.hp);
        Assert.Equal(hpB - hit, Heard<SCGetHurt>(a).Single(h => h.id == b.AccountId).hp);
    }

    [Fact]
    public async Task A_dropped_seat_shows_a_countdown_resumes_as_the_arena_stands_and_is_lost_at_zero()
    {
        var (a, b, match) = await SeatTwoAsync("drop");
        await using var _b = b;
        var grid = match.Grid;

        // A's connection drops: B is told the seat waits, with the seconds it will wait.
        await a.DropAsync();
        Until(() => Heard<BCSapperUpdateState>(b).Any(u => u.accountId == a.AccountId && u.properties!.invisible), "the away notice", 10, a, b);
        var away = Heard<BCSapperUpdateState>(b).First(u => u.properties!.invisible);
        Assert.Equal(Sapper.Options.SeatKeptSeconds, away.properties!.seatSeconds);
        // Meanwhile B bombs and moves on.
        var (bx, by) = grid.Centre(grid.IndexOf(2, 9));
        await b.SendMessageAsync(new CSPlaceBomb(bx, by));

        // A's channel comes back on the same session and asks to resume: it hears what it missed and where B is.
        Until(() => Heard<BCSapperUpdateState>(b).Any(u => u.accountId == a.AccountId && !u.properties!.invisible), "the seat taken back", 20, a, b);
        await a.SendMessageAsync(new CSMatchReconect());
        Until(() => Heard<SCMatchReconect>(a).Any(r => r.s == 1) && Heard<SCPlaceBomb>(a).Any(p => p.aId == b.AccountId), "the resume and the missed bomb", 10, a, b);
        Until(() => Heard<SCMovement>(a).Any(m => m.a == b.AccountId && m.s == 0), "where B stands", 10, a, b);
        Assert.Equal(bx, Heard<SCMovement>(a).Last(m => m.a == b.AccountId && m.s == 0).p!.x, 3);
        Assert.Equal(a.AccountId, match.Seat(a.AccountId)!.AccountId);
        Assert.False(match.Ended);

        // Gone for good this time: at zero the seat is lost and B wins.
        int kept = Sapper.Options.SeatKeptSeconds;
        Sapper.Options.SeatKeptSeconds = 2;
        try
        {
            await a.DisposeAsync();
            Until(() => Heard<SCSapperEndMatch>(b).Count == 1, "the forfeit", 15, b);
        }
        finally
        {
            Sapper.Options.SeatKeptSeconds = kept;
        }
        Assert.Equal(b.AccountId, Heard<SCSapperEndMatch>(b)[0].winnerId);
        Assert.Equal(SapperEnd.Forfeit, match.EndReason);
        Assert.Null(Sapper.RunningMatchOf(b.AccountId));
    }
}
