/*
 * Checks the rules of a mortar match from the outside: players' messages go in through
 * MortarFixture, and assertions read the messages sent, the warnings logged and the outcomes
 * recorded. Most cases begin with StartBoth and derive shooter and target from the holder it
 * returns, since the seed decides which side begins. Time moves through Advance, so each time-out
 * is tested by stopping just short of the limit and then stepping past it. A turn is played by a
 * fire from the holder followed by that player's CSFireDone, or left to run out.
 */
using Parkside.Protocol;
using Parkside.Protocol.Mortar;
using Parkside.Server.Mortar;

namespace Parkside.Server.Tests;

public class MortarMatchTests
{
    [Fact]
    public void Start_waits_for_both_players_then_sends_the_seats_in_order_the_wind_and_the_first_turn()
    {
        var f = new MortarFixture();
        f.Send(f.LeftId, new CSStartMatch(f.LeftId));
        // One player alone in the scene must not set the match going.
        Assert.Empty(f.Outbox.To<SCStartMatch>(f.LeftId));

        f.Send(f.RightId, new CSStartMatch(f.RightId));
        foreach (var id in new[] { f.LeftId, f.RightId })
        {
            var start = Assert.Single(f.Outbox.To<SCStartMatch>(id));
            Assert.Equal(MortarFixture.MatchId, start.matchId);
            // The list follows the seats given to the host, left then right, and both clients get
            // the same order.
            Assert.Equal([f.LeftId, f.RightId], start.players!.Select(p => p.accountId));
            Assert.Equal(30, start.forceMax);
            Assert.Single(f.Outbox.To<SCSetWindForce>(id));
            var turn = Assert.Single(f.Outbox.To<SCSetTurn>(id));
            Assert.Equal(20, turn.timeWait);
            Assert.Equal(f.Match.TurnHolder, turn.accountId);
        }
        // The wind of the turn goes out before the turn itself.
        var toLeft = f.Outbox.Sent.Where(s => s.To == f.LeftId).Select(s => s.Message).ToList();
        Assert.True(toLeft.FindIndex(m => m is SCSetWindForce) < toLeft.FindIndex(m => m is SCSetTurn));
    }

    [Fact]
    public void Start_goes_ahead_on_the_time_out_when_one_player_never_opens_the_scene()
    {
        var f = new MortarFixture();
        f.Send(f.LeftId, new CSStartMatch(f.LeftId));
        // Stops 100 ms short of the limit to show that nothing has started; the next 200 ms cross
        // it.
        f.Advance(f.Options.StartSeconds * 1000 - 100);
        Assert.Empty(f.Outbox.To<SCStartMatch>(f.LeftId));
        f.Advance(200);
        Assert.Single(f.Outbox.To<SCStartMatch>(f.LeftId));
        // Zero stands for no turn holder, so this proves that a turn was handed out although the
        // second player is absent.
        Assert.NotEqual(0, f.Match.TurnHolder);
    }

    [Fact]
    public void The_first_turn_goes_to_either_side()
    {
        // Each seed builds its own match, and the set keeps the distinct first holders. Two
        // entries mean that both sides came up at least once in the 24 draws.
        var firsts = Enumerable.Range(0, 24).Select(seed => new MortarFixture(seed: seed).StartBoth()).ToHashSet();
        Assert.Equal(2, firsts.Count);
    }

    [Fact]
    public void Turns_alternate_with_a_new_wind_and_a_turn_without_fire_passes_on_the_time_out()
    {
        var f = new MortarFixture();
        var first = f.StartBoth();
        var holders = new List<long> { first };
        var winds = new List<(double, double)> { (f.Match.WindX, f.Match.WindY) };

        // The first turn is left without a fire. It must still stand 100 ms before its limit and
        // be gone 100 ms after it.
        f.Advance(f.Options.TurnSeconds * 1000 - 100);
        Assert.Equal(first, f.Match.TurnHolder);
        f.Advance(200);
        holders.Add(f.Match.TurnHolder);
        winds.Add((f.Match.WindX, f.Match.WindY));

        // A fired shot ends on the shooter's report.
        f.Send(holders[^1], f.ShortFire(holders[^1]));
        // No time passes between the fire and this report, so the turn changes on the message
        // itself and not on a clock.
        f.Send(holders[^1], new CSFireDone(holders[^1]));
        holders.Add(f.Match.TurnHolder);
        winds.Add((f.Match.WindX, f.Match.WindY));

        // A shot whose end is never reported ends on the shot time-out.
        f.Send(holders[^1], f.ShortFire(holders[^1]));
        // Nobody sends CSFireDone here, so only the clock can end the shot; the extra 100 ms
        // leaves room for the tick that notices it.
        f.Advance(f.Options.ShotSeconds * 1000 + 100);
        holders.Add(f.Match.TurnHolder);
        winds.Add((f.Match.WindX, f.Match.WindY));

        Assert.Equal([first, f.Other(first), first, f.Other(first)], holders);
        // Four winds were noted, and one chance repeat is tolerated.
        Assert.True(winds.Distinct().Count() >= 3, "the wind is drawn anew each turn");
        Assert.All(winds, w => Assert.True(Math.Abs(w.Item1) <= f.Options.WindMaxX && Math.Abs(w.Item2) <= f.Options.WindMaxY));
        // One turn message for the start and one for each of the three changes; a higher count
        // would mean a turn was announced twice.
        Assert.Equal(4, f.Outbox.To<SCSetTurn>(f.LeftId).Count);
    }

    [Fact]
    public void Aim_is_relayed_to_the_opponent_only_and_at_most_twenty_a_second()
    {
        var f = new MortarFixture();
        var holder = f.StartBoth();
        var other = f.Other(holder);
        // Sixty updates 10 ms apart span 600 ms, well above the permitted rate. The angle changes
        // each time, so a missing relay cannot be put down to an unchanged aim.
        for (int i = 0; i < 60; i++)
        {
            f.Send(holder, new CSUpdateSight(holder, 40 + i * 0.1, 50));
            f.Advance(10);
        }
        // This player does not hold the turn, so the update must not reach the holder; the last
        // assertion covers both this and an echo to the sender.
        f.Send(other, new CSUpdateSight(other, 10, 90));

        var relayed = f.Outbox.To<SCUpdateSight>(other);
        Assert.InRange(relayed.Count, 20, 40); // 0.6 s at most 20 a second: one full window and part of the next
        Assert.All(relayed, r => Assert.Equal(holder, r.accountId));
        Assert.Empty(f.Outbox.To<SCUpdateSight>(holder));
    }

    [Fact]
    public void A_reported_hit_counts_once_with_head_and_skill_damage_from_the_settings()
    {
        var f = new MortarFixture();
        var shooter = f.StartBoth();
        var target = f.Other(shooter);
        // The skill has to be chosen before the fire, because the fire carries it to the opponent
        // as indexSkill and the damage of the hit depends on it.
        f.Send(shooter, new CSSetSkill(shooter, (int)RockType.x2));
        var fire = f.AimedFire(shooter);
        f.Send(shooter, fire);
        Assert.Equal((int)RockType.x2, Assert.Single(f.Outbox.To<SCOnFire>(target)).indexSkill);

        // Both clients report what they see; only the first report counts.
        f.Send(shooter, new CSOnHit(target, (int)CharacterPart.body));
        f.Send(target, new CSOnHit(target, (int)CharacterPart.body));
        var hit = Assert.Single(f.Outbox.To<SCOnHit>(shooter));
        Assert.Equal(target, hit.accountIdGetHit);
        // The x2 rock doubles the body damage, and the second report takes nothing more off. Had
        // both counted, four times the body damage would be gone.
        Assert.Equal(100 - 2 * f.Options.BodyDamage, hit.hpCurrent);
        Assert.Equal(100, hit.hp);
        Assert.Single(f.Outbox.To<SCOnHit>(target));
        // The repeated report is normal, as both clients see the same hit, so it must be ignored
        // without a warning.
        Assert.Empty(f.Log.Warnings);
    }

    /// <summary>
    /// Walks one match through several illegal messages in turn. Each must have no effect on the
    /// opponent and leave a warning, and the legal shots between them are there to bring the turn
    /// back to the player who tries next.
    /// </summary>
    [Fact]
    public void Cheats_are_refused_and_logged()
    {
        var f = new MortarFixture();
        var holder = f.StartBoth();
        var other = f.Other(holder);

        // Fire and skill out of turn.
        f.Send(other, f.AimedFire(other));
        f.Send(other, new CSSetSkill(other, 1));
        Assert.Empty(f.Outbox.To<SCOnFire>(holder));
        Assert.Empty(f.Outbox.To<SCSetSkill>(holder));

        // A skill twice in a match.
        f.Send(holder, new CSSetSkill(holder, 2));
        f.Send(holder, f.ShortFire(holder));
        f.Send(holder, new CSFireDone(holder));
        f.Send(other, f.ShortFire(other));
        f.Send(other, new CSFireDone(other));
        f.Send(holder, new CSSetSkill(holder, 2));
        Assert.Single(f.Outbox.To<SCSetSkill>(other));

        // Power above 100 flies at 100; a second fire in the same turn goes nowhere.
        var over = f.ShortFire(holder);
        over.force = 250;
        f.Send(holder, over);
        f.Send(holder, f.ShortFire(holder));
        var fires = f.Outbox.To<SCOnFire>(other);
        // The other player's own shot is among the three, so a fire is sent to its shooter as well
        // as to the opponent. The second fire of the turn would have made it four.
        Assert.Equal(3, fires.Count); // both earlier shots and the clamped one
        Assert.Equal(100, fires[^1].force);

        // A hit the server's flight cannot reach: the short shot lands at the shooter's feet.
        f.Send(holder, new CSFireDone(holder));
        f.Send(other, f.ShortFire(other));
        f.Send(other, new CSOnHit(holder, (int)CharacterPart.head));
        Assert.Empty(f.Outbox.To<SCOnHit>(holder));

        Assert.Contains(f.Log.Warnings, w => w.Contains("fire out of turn", StringComparison.Ordinal));
        Assert.Contains(f.Log.Warnings, w => w.Contains("skill out of turn", StringComparison.Ordinal));
        Assert.Contains(f.Log.Warnings, w => w.Contains("skill 2 (used", StringComparison.Ordinal));
        Assert.Contains(f.Log.Warnings, w => w.Contains("power 250", StringComparison.Ordinal));
        Assert.Contains(f.Log.Warnings, w => w.Contains("second fire", StringComparison.Ordinal));
        Assert.Contains(f.Log.Warnings, w => w.Contains("head hit the shot passes", StringComparison.Ordinal));
    }

    [Fact]
    public void A_hit_on_the_shooter_or_on_a_part_that_does_not_exist_is_refused()
    {
        var f = new MortarFixture();
        var shooter = f.StartBoth();
        var target = f.Other(shooter);
        // The fire is aimed to reach the target, so the two reports below fail because of whom or
        // what they name, not because the shot misses.
        f.Send(shooter, f.AimedFire(shooter));
        f.Send(shooter, new CSOnHit(shooter, (int)CharacterPart.body));
        f.Send(shooter, new CSOnHit(target, 7));
        Assert.Empty(f.Outbox.To<SCOnHit>(target));
        // One warning for each refused report, and none for the fire itself.
        Assert.Equal(2, f.Log.Warnings.Count);
    }

    [Fact]
    public void The_last_hit_point_ends_the_match_once_with_an_important_winner_and_one_record()
    {
        // With 30 points and 20 a hit, the first hit leaves 10 and the second would leave -10,
        // which must be stored as 0. The match therefore ends in the second round.
        var f = new MortarFixture(new MortarOptions { Hp = 30, BodyDamage = 20 });
        var shooter = f.StartBoth();
        var target = f.Other(shooter);
        for (int round = 0; round < 2; round++)
        {
            f.Send(shooter, f.AimedFire(shooter));
            f.Send(target, new CSOnHit(target, (int)CharacterPart.body));
            // Once the match is over there is no turn to finish, so the rest of the round is
            // skipped. Otherwise the target fires short to give the turn back to the shooter.
            if (f.Match.Ended)
                break;
            f.Send(shooter, new CSFireDone(shooter));
            f.Send(target, f.ShortFire(target));
            f.Send(target, new CSFireDone(target));
        }
        Assert.True(f.Match.Ended);
        Assert.Equal(0, f.Match.HpOf(target));
        foreach (var id in new[] { shooter, target })
        {
            var end = Assert.Single(f.Outbox.Sent, s => s.To == id && s.Message is SCEndGame);
            // The end of the match must go through SendImportant; a plain Send would show false
            // here.
            Assert.True(end.Important);
            Assert.Equal(shooter, ((SCEndGame)end.Message).winner);
        }
        var outcome = Assert.Single(f.Recorder.Outcomes);
        Assert.Equal((MiniGameName.MortarFun, MortarFixture.MatchId, f.LeftId, f.RightId, shooter),
            (outcome.Mode, outcome.MatchId, outcome.FirstAccountId, outcome.SecondAccountId, outcome.WinnerAccountId));
        Assert.Null(f.Host.RunningMatchOf(shooter));

        // Nothing more happens once it is over.
        f.Send(target, new CSOnFire(target, 1, 1, 50));
        f.Advance(60_000);
        Assert.Single(f.Recorder.Outcomes);
    }

    [Fact]
    public void A_dropped_player_keeps_the_seat_with_the_clock_stopped_and_comes_back_to_the_same_turn()
    {
        var f = new MortarFixture();
        var holder = f.StartBoth();
        var other = f.Other(holder);
        // Uses up 5 of the turn's 20 seconds, so about 15 should remain after the return.
        f.Advance(5_000);
        f.Offline.Add(holder);
        // The host learns of the drop when it asks during a tick, so time has to move before the
        // notice appears.
        f.Advance(100);
        var notice = Assert.Single(f.Outbox.To<SCMessageInGame>(other));
        Assert.Equal(30, notice.timeLeft);
        Assert.Equal(holder, notice.accid);
        Assert.True(f.Match.Paused);

        // Twenty-five seconds away: longer than the rest of the turn, shorter than the seat.
        f.Advance(25_000);
        Assert.Equal(holder, f.Match.TurnHolder);
        // The absent player still holds the turn, but a fire must not go through while the match
        // is paused.
        f.Send(holder, f.ShortFire(holder));
        Assert.Empty(f.Outbox.To<SCOnFire>(other));

        f.Offline.Remove(holder);
        f.Advance(100);
        Assert.False(f.Match.Paused);
        // A last notice with no time left tells the waiting player that the countdown is over.
        Assert.Equal(0, f.Outbox.To<SCMessageInGame>(other)[^1].timeLeft);
        Assert.Equal(holder, f.Match.TurnHolder);
        // With 20-second turns this is 14,500 ms, which leaves roughly half a second on the clock.
        // The next second crosses the limit, so the turn went on from where it stopped and did not
        // begin anew.
        f.Advance(f.Options.TurnSeconds * 1000 - 5_000 - 500);
        Assert.Equal(holder, f.Match.TurnHolder);
        f.Advance(1_000);
        Assert.Equal(other, f.Match.TurnHolder);
    }

    [Theory]
    [InlineData("seat")]
    [InlineData("leave")]
    public void A_player_who_does_not_come_back_or_leaves_forfeits(string how)
    {
        var f = new MortarFixture();
        var holder = f.StartBoth();
        var other = f.Other(holder);
        if (how == "seat")
        {
            f.Offline.Add(other);
            // The player is still within the kept seat 200 ms before its end; the next 400 ms pass
            // it, with room for the tick on which the drop was noticed.
            f.Advance(f.Options.SeatKeptSeconds * 1000 - 200);
            Assert.False(f.Match.Ended);
            f.Advance(400);
        }
        else
        {
            // Leaving on purpose forfeits at once, so no time is advanced in this branch.
            f.Send(other, new CSEndGame());
        }
        Assert.True(f.Match.Ended);
        Assert.Equal(holder, f.Match.Winner);
        Assert.Equal(holder, Assert.Single(f.Recorder.Outcomes).WinnerAccountId);
    }

    [Fact]
    public void A_player_reopening_the_scene_is_sent_the_match_as_it_stands()
    {
        var f = new MortarFixture();
        var holder = f.StartBoth();
        // Drops the messages of the normal start, so the counts below cover what the reopening
        // alone causes.
        f.Outbox.Clear();
        f.Send(holder, new CSStartMatch(holder));
        Assert.Single(f.Outbox.To<SCStartMatch>(holder));
        Assert.Equal(holder, Assert.Single(f.Outbox.To<SCSetTurn>(holder)).accountId);
        // The opponent is already playing and must not be sent a second start.
        Assert.Empty(f.Outbox.To<SCStartMatch>(f.Other(holder)));
    }
}
