/*
 * Checks that the server alone decides what happens in a Sapper match: client reports may confirm
 * what it computed but cannot add damage, items or victories. Tests place seats on known cells,
 * send client messages, step the clock past a fuse or time limit and compare the messages sent to
 * each player with the match's own state. Refused actions are read from the match's list of
 * refusals. Most numbers follow from the fixture's default stats (100 health, 10 damage, reach 2,
 * one bomb) and from a fuse of 3,000 ms.
 */
using Parkside.Protocol;
using Parkside.Protocol.Sapper;
using Parkside.Server.Sapper;
using static Parkside.Server.Tests.Sapper.SapperFixture;

namespace Parkside.Server.Tests.Sapper;

/// <summary>The server's model of a match on arena 1 (A starts at column 1 row 9, B at column 13 row 1).</summary>
public sealed class SapperMatchTests
{
    /// <summary>
    /// A default match advanced by 70 ticks of 50 ms. Tests that expect a hit to count need this
    /// wait, and later times in them are counted from here.
    /// </summary>
    private static SapperFixture Started()
    {
        var f = new SapperFixture();
        f.Advance(3500); // past the start's untouchable time
        return f;
    }

    [Fact]
    public void A_bomb_is_answered_to_both_and_the_servers_fuse_burns_walls_once()
    {
        var f = Started();
        var id = f.Bomb(f.SeatA);
        var placed = f.Outbox.To<SCPlaceBomb>(B).Single();
        Assert.Equal((A, 2), (placed.aId, placed.length));
        Assert.Equal(f.Centre(1, 9), (placed.x, placed.y));
        Assert.True(f.Outbox.Sent.Where(s => s.Message is SCPlaceBomb).All(s => s.Important));

        // A walks off; nobody reports the explosion: the fuse sets it off, both walls in reach lose health.
        f.Put(f.SeatA, 1, 8);
        f.Advance(3000);
        Assert.Single(f.Outbox.To<SCBombExplode>(A), m => m.id == id);
        var walls = f.Outbox.To<SCWallGetDamage>(B).ToList();
        // The ids are sorted first, so the order in which the arms are worked out does not matter.
        // Both walls lie two cells from the bomb at (1, 9), the full reach, and 10 damage takes
        // them from 15 to 5.
        Assert.Equal([f.Cell(3, 9), f.Cell(1, 7)], walls.Select(w => w.wId).Order().Reverse());
        Assert.All(walls, w => Assert.Equal((15, 5), (w.maxHp, w.hp)));

        // Both clients report the same wall: damaged once; a wall the blast never reached is refused.
        f.Send(A, new CSWallGetDamage(id, f.Cell(3, 9), ""));
        f.Send(B, new CSWallGetDamage(id, f.Cell(3, 9), ""));
        Assert.Equal(5, f.Match.WallHp(f.Cell(3, 9)));
        // The wall at (4, 9) is three cells from the bomb and behind the one at (3, 9), so it
        // keeps its 15.
        f.Send(A, new CSWallGetDamage(id, f.Cell(4, 9), ""));
        Assert.Equal(15, f.Match.WallHp(f.Cell(4, 9)));
        Assert.Contains(f.Match.Refusals, r => r.Contains("out of reach", StringComparison.Ordinal));
    }

    [Fact]
    public void Cheats_are_refused_logged_and_change_nothing()
    {
        var f = Started();
        f.Bomb(f.SeatA);
        // More bombs than the count (1).
        f.Put(f.SeatA, 2, 9);
        // The host answers true although the bomb is refused; the proof is the single bomb counted
        // below.
        Assert.True(f.Send(A, new CSPlaceBomb(f.SeatA.X, f.SeatA.Y - 0.1)));
        // A bomb on a far cell.
        f.Send(B, new CSPlaceBomb(f.Centre(1, 1).X, f.Centre(1, 1).Y));
        Assert.Single(f.Match.Bombs);
        // An item used that is not held.
        f.Send(A, new CSUseItem((int)ItemType.LaserGun, 0, 0, 3, "x"));
        Assert.DoesNotContain(f.Outbox.Sent, s => s.Message is SCUseItem);
        // A hit on a player far from any blast, and on a blast that never was.
        f.Send(A, new CSGetHurt("b1", "", B, 0, 0));
        f.Send(A, new CSGetHurt("nope", "", B, 0, 0));
        Assert.Equal(100, f.SeatB.Hp);
        // An early explosion report.
        f.Send(B, new CSBombExplode("b1"));
        Assert.Single(f.Match.Bombs);
        // The whole list is compared in order, so a step added above that gets refused needs its
        // own entry here.
        Assert.Equal(
            ["bomb: more bombs than the count 1", "bomb: far from the player", "use: no LaserGun held", "hurt: no blast b1", "hurt: no blast nope", "explode: bomb b1 is not due"],
            f.Match.Refusals);
    }

    [Fact]
    public void A_teleporting_movement_is_clamped_and_the_relay_carries_the_clamped_position()
    {
        var f = Started();
        // Puts B on its start cell again to restart the movement clock, so that exactly 100 ms
        // count for the jump below.
        f.Put(f.SeatB, 13, 1);
        var start = (f.SeatB.X, f.SeatB.Y);
        f.Now += 100;
        f.Send(B, new CSMovement(1, new Position(start.X - 10, start.Y, -1, 0, 1)));
        // Comes to 0.25 * 1.5 + 0.35 = 0.725, against the 10 asked for. B ends at that limit
        // instead of being sent back, and the relay to A must carry the shortened position.
        double allowed = 2.5 * 0.1 * 1.5 + 0.35;
        Assert.Equal(start.X - allowed, f.SeatB.X, 6);
        var relay = f.Outbox.To<SCMovement>(A).Last();
        Assert.Equal((B, 1), (relay.a, relay.s));
        Assert.Equal(f.SeatB.X, relay.p!.x, 6);
        Assert.DoesNotContain(f.Outbox.To<SCMovement>(B), m => m.a == B);
        Assert.Contains(f.Match.Refusals, r => r.StartsWith("move:", StringComparison.Ordinal));
        // An honest step passes unchanged.
        f.Now += 100;
        f.Send(B, new CSMovement(2, new Position(f.SeatB.X - 0.2, f.SeatB.Y, -1, 0, 1)));
        // The second step of 0.2 is within the allowance, so it adds up from the clamped position:
        // 0.925 from the start in all.
        Assert.Equal(start.X - allowed - 0.2, f.Outbox.To<SCMovement>(A).Last().p!.x, 6);
    }

    [Fact]
    public void A_player_in_the_fire_is_hurt_by_the_server_once_even_if_no_one_or_everyone_reports()
    {
        var f = Started();
        f.Put(f.SeatB, 2, 9);
        var id = f.Bomb(f.SeatA);
        f.Put(f.SeatA, 1, 8); // in the downward arm: an own bomb hurts too
        f.Advance(3000);
        var hurt = f.Outbox.To<SCGetHurt>(A).ToList();
        // Sorted by account, since the order in which the two are hurt is not part of the rule.
        Assert.Equal([A, B], hurt.Select(h => h.id).Order());
        Assert.All(hurt, h => Assert.Equal((100, 90), (h.maxHp, h.hp)));
        // Reports from both clients about either hit count nothing more.
        foreach (var reporter in new[] { A, B })
            foreach (var target in new[] { A, B })
                f.Send(reporter, new CSGetHurt(id, "", target, 0, 0));
        Assert.Equal((90, 90), (f.SeatA.Hp, f.SeatB.Hp));
        // Hit players are untouchable for a while: a second bomb right away hurts no one.
        f.Put(f.SeatA, 2, 9);
        f.Bomb(f.SeatA);
        f.Advance(3000);
        Assert.Equal((90, 90), (f.SeatA.Hp, f.SeatB.Hp));
    }

    [Fact]
    public void A_report_counts_a_player_one_cell_beside_the_fire_but_not_an_invisible_one()
    {
        var f = Started();
        // The server's own check leaves B unhurt here; it takes A's report to count the hit,
        // because B stood right beside the fire.
        f.Put(f.SeatB, 2, 8); // beside the arm (2, 9), inside a wall's column: a late frame on the client
        var id = f.Bomb(f.SeatA);
        f.Put(f.SeatA, 1, 8);
        // Ten seconds outlast the fuse. A stands in the fire, yet neither the server's check nor
        // B's report may hurt an invisible player.
        f.SeatA.InvisibleUntilMs = f.Now + 10_000;
        f.Advance(3000);
        Assert.Equal(100, f.SeatB.Hp);
        Assert.True(f.Send(A, new CSGetHurt(id, "", B, 0, 0)));
        Assert.Equal(90, f.SeatB.Hp);
        f.Send(B, new CSGetHurt(id, "", A, 0, 0));
        Assert.Equal(100, f.SeatA.Hp);
    }

    [Fact]
    public void A_broken_wall_drops_by_the_table_and_taking_needs_the_item_underfoot()
    {
        var d = SapperContent.Default;
        // The default content with a drop table of one entry, so the broken wall can yield nothing
        // but a shield.
        var shields = new SapperContent { Arenas = d.Arenas, Items = d.Items, Bots = d.Bots, Drops = [(ItemType.Shield, 1)] };
        var f = new SapperFixture(content: shields);
        f.Advance(3500);
        // Two bombs are needed: 10 damage takes the wall from 15 to 5 and then breaks it. A waits
        // at (1, 8), diagonal to the bomb and so out of the fire.
        for (int round = 0; round < 2; round++)
        {
            f.Put(f.SeatA, 2, 9);
            f.Bomb(f.SeatA);
            f.Put(f.SeatA, 1, 8);
            f.Advance(3200);
        }
        var destroyed = f.Outbox.To<SCWallDestroyed>(B).Single(w => w.wId == f.Cell(3, 9));
        Assert.Equal((int)ItemType.Shield, destroyed.item);
        var item = f.Match.Dropped[destroyed.iId!];
        f.Advance(500); // shown once the wall has finished breaking
        // From across the arena: refused.
        f.Send(B, new CSTakeItem(item.Uuid));
        Assert.Contains(item.Uuid, f.Match.Dropped.Keys);
        f.Put(f.SeatA, 3, 9);
        // The broken wall's cell is open now, and standing on it is what makes the same request
        // succeed that was refused from afar.
        Assert.True(f.Send(A, new CSTakeItem(item.Uuid)));
        Assert.DoesNotContain(item.Uuid, f.Match.Dropped.Keys);
        var taken = f.Outbox.To<SCTakeItem>(B).Single();
        Assert.Equal((A, f.Cell(3, 9), (int)ItemType.Shield, 1.0), (taken.accountId, taken.index, taken.itemType, taken.newValue));
        // Taken once: a second take is refused.
        f.Send(A, new CSTakeItem(item.Uuid));
        Assert.Single(f.Outbox.To<SCTakeItem>(B));
        Assert.Contains(f.Match.Refusals, r => r == "take: item " + item.Uuid + " is not under the player");
    }

    [Theory]
    [InlineData(ItemType.SpeedShoes, 1.5)]
    [InlineData(ItemType.RevivedHeart, 120)]
    [InlineData(ItemType.FatalBomb, 0.05)]
    [InlineData(ItemType.PowerBooster, 13)]
    [InlineData(ItemType.RangeBooster, 3)]
    [InlineData(ItemType.Bomb, 2)]
    [InlineData(ItemType.Shield, 1)]
    public void Each_item_changes_its_property_by_the_content_value(ItemType type, double value)
    {
        var f = Started();
        Drop(f, type, f.Cell(1, 9));
        f.Send(A, new CSTakeItem("t"));
        Assert.Equal(value, f.Outbox.To<SCTakeItem>(A).Single().newValue, 6);
    }

    /// <summary>
    /// Puts an item straight into the match's own dictionary, which works as long as Dropped is
    /// backed by a Dictionary. The id is always "t", so a second call replaces the first item, and
    /// the item can be taken at once.
    /// </summary>
    private static void Drop(SapperFixture f, ItemType type, int cell)
    {
        var dropped = (Dictionary<string, DroppedItem>)f.Match.Dropped;
        dropped["t"] = new DroppedItem("t", type, cell, f.Now);
    }

    [Fact]
    public void A_laser_hits_the_opponent_in_line_and_the_wall_that_ends_it()
    {
        var f = Started();
        Drop(f, ItemType.LaserGun, f.Cell(1, 9));
        f.Send(A, new CSTakeItem("t"));
        f.Put(f.SeatB, 2, 9);
        // Direction 3 runs towards higher columns, through B at (2, 9) to the wall at (3, 9). The
        // client sends 0, 0 as its position, but the relayed message carries the centre of the
        // cell where the server has A.
        Assert.True(f.Send(A, new CSUseItem((int)ItemType.LaserGun, 0, 0, 3, "t")));
        var use = f.Outbox.To<SCUseItem>(B).Single();
        Assert.Equal((A, "t", 3), (use.aId, use.uuId, use.d));
        Assert.Equal(f.Centre(1, 9), (use.x, use.y));
        Assert.Equal(90, f.SeatB.Hp);
        Assert.Equal(5, f.Match.WallHp(f.Cell(3, 9)));
        // Used up: a second use is refused; a report on the laser's own line confirms, off it is refused.
        f.Send(A, new CSUseItem((int)ItemType.LaserGun, 0, 0, 3, "t"));
        Assert.Single(f.Outbox.To<SCUseItem>(B));
        // With an empty bomb id, the report refers to the laser by its item id. The wall on the
        // line was already damaged, so it stays at 5.
        f.Send(B, new CSWallGetDamage("", f.Cell(3, 9), "t"));
        Assert.Equal(5, f.Match.WallHp(f.Cell(3, 9)));
        f.Send(B, new CSWallGetDamage("", f.Cell(1, 7), "t"));
        Assert.Equal(15, f.Match.WallHp(f.Cell(1, 7)));
    }

    /// <summary>
    /// Rows are counted from the bottom: the line with the brick is row 1, which puts the brick at
    /// (3, 1), and the top open line is row 5.
    /// </summary>
    private const string OpenArena = "id 5\nname Open\nfloor f\nhard h\nwall-offset -0.5 0.5\nvariant b brick BrickExplode 20\nrows\n"
        + "#########\n#.......#\n#.#.#.#.#\n#.......#\n#.#.#.#.#\n#..b....#\n#########\nend\n";

    [Fact]
    public void Gloves_push_a_bomb_that_slides_and_explodes_one_cell_before_the_first_obstacle()
    {
        var content = SapperContent.Parse(new Dictionary<string, string> { ["o.arena"] = OpenArena, ["bots.txt"] = "normal 200 0" });
        var f = new SapperFixture(arena: 5, content: content);
        f.Advance(3500);
        foreach (var seat in f.Match.Seats)
            seat.Kept[ItemType.BomberGloves].AddRange(["g1", "g2"]);
        // Against the border: the far side is a wall, nothing moves (the glove is still used).
        f.Put(f.SeatA, 1, 5);
        // The bomb lies at (1, 5) with A to its right, and direction 1 pushes towards lower
        // columns, straight into the border at column 0.
        var stuck = f.Bomb(f.SeatA);
        f.Put(f.SeatA, 2, 5);
        f.Send(A, new CSUseItem((int)ItemType.BomberGloves, 0, 0, 1, "g1"));
        Assert.Null(f.Match.Bombs[stuck].Slide);
        Assert.Single(f.SeatA.Kept[ItemType.BomberGloves]);
        // Along row 1 to the left: it slides over (5, 1) and (4, 1) and stops before the wall at (3, 1).
        f.Put(f.SeatB, 6, 1);
        var pushed = f.Bomb(f.SeatB);
        f.Put(f.SeatB, 7, 1);
        f.Send(B, new CSUseItem((int)ItemType.BomberGloves, 0, 0, 1, "g1"));
        Assert.NotNull(f.Match.Bombs[pushed].Slide);
        // One second is well short of the 3,000 ms fuse, so it is the end of the slide that sets
        // the bomb off. From (4, 1) its fire reaches the wall at (3, 1).
        f.Advance(1000);
        var boom = f.Outbox.To<SCBombExplode>(A).Single(e => e.id == pushed);
        Assert.Equal(f.Centre(4, 1), (boom.x, boom.y));
        Assert.Contains(f.Cell(3, 1), f.Outbox.To<SCWallGetDamage>(A).Select(w => w.wId));
    }

    [Fact]
    public void A_chain_sets_off_a_bomb_placed_before_the_explosion()
    {
        var f = Started();
        // With the default count of one, the second bomb would be refused.
        f.SeatA.BombCount = 2;
        f.Put(f.SeatA, 1, 8);
        var first = f.Bomb(f.SeatA);
        f.Advance(1000);
        f.Put(f.SeatA, 1, 9);
        var second = f.Bomb(f.SeatA); // in the first one's upward arm, two seconds of fuse left
        f.Put(f.SeatA, 2, 9);
        // Brings the first bomb to its 3,000 ms, when the second has had only 2,000. Both must be
        // gone, in this order.
        f.Advance(2000);
        Assert.Equal([first, second], f.Outbox.To<SCBombExplode>(A).Select(e => e.id));
        Assert.Empty(f.Match.Bombs);
    }

    [Fact]
    public void A_death_ends_the_match_with_the_result_sent_as_important_to_both()
    {
        // B's 10 health equals A's bomb damage, so a single hit kills.
        var f = new SapperFixture(statsB: new Stats { hp = 10, speed = 1, bombDamage = 10, bombLength = 1, bombNumb = 1 });
        f.Advance(3500);
        f.Put(f.SeatB, 2, 9);
        f.Bomb(f.SeatA);
        f.Put(f.SeatA, 1, 8);
        f.Advance(3000);
        Assert.Single(f.Outbox.To<SCPlayerDeath>(A), d => d.aId == B);
        Assert.Equal(A, f.Recorder.Outcomes.Single().WinnerAccountId);
        var end = f.Outbox.Sent.Where(s => s.Message is SCSapperEndMatch).ToList();
        Assert.Equal([A, B], end.Select(e => e.To).Order());
        Assert.All(end, e => Assert.True(e.Important));
        var mine = (SCSapperEndMatch)end.Single(e => e.To == A).Message;
        // Two ratings of 1000 give the winner 16 points, and the recorder's reward for a win is
        // 10.
        Assert.Equal((A, 1000, 1016, 10), (mine.winnerId, mine.oldELO, mine.newELO, mine.qrx));
        Assert.Null(f.Host.RunningMatchOf(A));
        // The host no longer has a match for A, so the message is not handled at all.
        Assert.False(f.Send(A, new CSPlaceBomb(0, 0)));
    }

    [Fact]
    public void The_match_data_tells_the_seconds_left_rounded_up()
    {
        var f = new SapperFixture(options: new SapperOptions { TimeLimitSeconds = 180 });
        Assert.True(f.Send(A, new CSGetSapperMatchData("m1")));
        // After 30.5 of 180 seconds, 149.5 are left, which must be reported as 150.
        f.Advance(30_500, 100);
        Assert.True(f.Send(B, new CSGetSapperMatchData("m1")));
        Assert.Equal(180, f.Outbox.To<SCGetSapperMatchData>(A).Single().secondsLeft);
        Assert.Equal(150, f.Outbox.To<SCGetSapperMatchData>(B).Single().secondsLeft);
    }

    /// <summary>
    /// The third case tells shares from plain health: 81 of 90 and 90 of 100 are both 0.9, so it is
    /// a draw although B has more health. Winner 0 stands for a draw.
    /// </summary>
    [Theory]
    [InlineData(90, 100, 80, 100, A)]
    [InlineData(50, 100, 60, 100, B)]
    [InlineData(81, 90, 90, 100, 0L)] // equal shares
    public void At_the_time_limit_the_higher_health_share_wins_and_equal_is_a_draw(int hpA, int maxA, int hpB, int maxB, long winner)
    {
        var f = new SapperFixture(options: new SapperOptions { TimeLimitSeconds = 10 });
        (f.SeatA.Hp, f.SeatA.MaxHp, f.SeatB.Hp, f.SeatB.MaxHp) = (hpA, maxA, hpB, maxB);
        // Runs 50 ms past the limit, the last step being shortened, so that a tick falls after the
        // ten seconds are up.
        f.Advance(10_050, 100);
        Assert.Equal(SapperEnd.TimeLimit, f.Match.EndReason);
        Assert.Equal(winner, f.Recorder.Outcomes.Single().WinnerAccountId);
        var end = f.Outbox.To<SCSapperEndMatch>(A).Single();
        Assert.Equal(winner, end.winnerId);
        if (winner == 0)
            Assert.Equal(end.oldELO, end.newELO);
    }

    [Fact]
    public void A_dropped_seat_is_kept_with_a_countdown_then_the_other_player_wins()
    {
        var f = Started();
        f.Offline.Add(B);
        f.Advance(100);
        // Two ticks have passed, yet the opponent is told once. The invisible flag marks the seat
        // as away and seatSeconds gives the time it is kept.
        var away = f.Outbox.To<BCSapperUpdateState>(A).Single();
        Assert.Equal((B, true, 30), (away.accountId, away.properties!.invisible, away.properties.seatSeconds));
        // Back within the time: the seat is the player's again, and the opponent is told.
        f.Advance(10_000);
        f.Offline.Remove(B);
        f.Advance(100);
        Assert.False(f.Outbox.To<BCSapperUpdateState>(A).Last().properties!.invisible);
        // Resumed: told where the opponent stands now.
        f.Host.Resume(B, "m1");
        // The sequence number 0 marks no step of A's own here: the position comes from the
        // server's state, as A has not moved.
        var where = f.Outbox.To<SCMovement>(B).Last();
        Assert.Equal((A, 0, f.SeatA.X), (where.a, where.s, where.p!.x));
        // Gone for good: at zero the other player wins.
        f.Offline.Add(B);
        // The second absence runs past the full 30 seconds, and the tick after that gives A the
        // win.
        f.Advance(30_100, 100);
        Assert.Equal((SapperEnd.Forfeit, A), (f.Match.EndReason, f.Match.WinnerAccountId));
    }

    [Fact]
    public void Leaving_by_the_exit_button_ends_the_match_for_the_one_who_stays()
    {
        var f = Started();
        // Deaths are the server's to find; only leaving is taken from a client, and only its own.
        Assert.False(f.Send(B, new CSSapperDeath(A, DeathType.Die)));
        f.Advance(100);
        Assert.False(f.Match.Ended);
        // The message names A, but it is the sender B who forfeits, so a client cannot make its
        // opponent leave.
        Assert.True(f.Send(B, new CSSapperDeath(A, DeathType.Exit)));
        f.Advance(100);
        Assert.Equal((SapperEnd.Forfeit, A), (f.Match.EndReason, f.Match.WinnerAccountId));
        Assert.Equal(A, f.Recorder.Outcomes.Single().WinnerAccountId);
        Assert.Equal(A, f.Outbox.To<SCSapperEndMatch>(A).Single().winnerId);
        Assert.Null(f.Host.RunningMatchOf(B));
    }
}
