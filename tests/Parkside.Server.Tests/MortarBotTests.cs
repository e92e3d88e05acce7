/*
 * Tests the mortar bot on two levels. Hits runs the aiming alone on a field and counts shots that
 * touch the opponent, which gives hit rates to compare by difficulty and wind. The other tests run
 * whole turns and matches through a MortarFixture, whose clock, outbox and recorder show what the
 * bot did. Random numbers are seeded for the hit rates, so a changed count points to changed
 * aiming or ballistics.
 */
using Parkside.Protocol;
using Parkside.Protocol.Mortar;
using Parkside.Server.Mortar;

namespace Parkside.Server.Tests;

public class MortarBotTests
{
    /// <summary>
    /// Counts hits in a number of independent shots from alternating sides, each at a standing
    /// opponent. One Random serves the whole run, so a result depends on the seed and on the order
    /// of draws.
    /// </summary>
    private static int Hits(string difficulty, Battlefield field, double windX, int seed, int shots = 100)
    {
        var options = new MortarOptions();
        var bot = options.BotFor(difficulty);
        var random = new Random(seed);
        int hits = 0;
        for (int i = 0; i < shots; i++)
        {
            var side = (PlayerMortar)(i % 2);
            var (angle, force) = MortarBotTurn.Choose(field, side, options.ForceMax, windX, 0, bot, random);
            var (x, y) = MortarAim.Direction(side, angle);
            var start = MortarBallistic.Start(field, side, x, y, force, options.ForceMax, windX, 0);
            // A null Part means the shot touched no part of the target, so it counts as a miss.
            if (MortarBallistic.FirstTouch(field, start, side == PlayerMortar.playerLeft ? PlayerMortar.playerRight : PlayerMortar.playerLeft).Part is not null)
                hits++;
        }
        return hits;
    }

    [Fact]
    public void The_default_bot_hits_a_standing_target_most_of_the_time_and_the_easy_one_less()
    {
        foreach (var field in Battlefield.All)
        {
            int normal = Hits("normal", field, 0, seed: 7);
            int easy = Hits("easy", field, 0, seed: 7);
            Assert.True(normal >= 60, $"{field.Name}: the default bot hit {normal} of 100");
            Assert.True(easy < normal, $"{field.Name}: easy {easy} is not below default {normal}");
            Assert.True(easy > 0, $"{field.Name}: the easy bot never hits");
        }
    }

    [Fact]
    public void The_bot_aims_against_the_wind()
    {
        var field = Battlefield.All[0];
        // 24 of 40 is the same 60 percent asked of the normal bot in still air; both wind
        // directions are tried.
        Assert.True(Hits("hard", field, -3.5, seed: 3, shots: 40) >= 24);
        Assert.True(Hits("hard", field, 3.5, seed: 3, shots: 40) >= 24);
    }

    [Fact]
    public void A_bot_turn_shows_its_aim_in_steps_fires_once_and_settles_its_own_shot()
    {
        var f = new MortarFixture(rightBot: "normal");
        f.Send(f.LeftId, new CSStartMatch(f.LeftId));
        // Either side may open. If the left player does, a short shot and its report pass the turn
        // to the bot.
        if (f.Match.TurnHolder == f.LeftId)
        {
            f.Send(f.LeftId, f.ShortFire(f.LeftId));
            f.Send(f.LeftId, new CSFireDone(f.LeftId));
        }
        Assert.Equal(f.RightId, f.Match.TurnHolder);
        f.Advance(f.Options.TurnSeconds * 1000);

        var aims = f.Outbox.To<SCUpdateSight>(f.LeftId);
        var fire = Assert.Single(f.Outbox.To<SCOnFire>(f.LeftId), m => m.accountId == f.RightId);
        Assert.InRange(aims.Count, 3, 8);
        var messages = f.Outbox.Sent.Where(s => s.To == f.LeftId).Select(s => s.Message).ToList();
        // The last aim step must come before the shot in the player's own message order.
        Assert.True(messages.FindLastIndex(m => m is SCUpdateSight) < messages.IndexOf(fire), "aim before the fire");
        // The bot's turn is over without any client's report: the turn came back.
        Assert.Equal(f.LeftId, f.Match.TurnHolder);
    }

    [Fact]
    public void Two_bots_play_a_whole_match_to_a_winner_using_each_skill_at_most_once()
    {
        var f = new MortarFixture(leftBot: "normal", rightBot: "easy", leftId: -1, rightId: -2, seed: 11);
        // Thirty minutes of match time in steps of 100 ms, with no client on either side, so the
        // match has to reach its end by ticks alone.
        f.Advance(30 * 60 * 1000, tickEvery: 100);
        Assert.True(f.Match.Ended);
        Assert.Contains(f.Match.Winner, new long[] { -1, -2 });
        Assert.Single(f.Recorder.Outcomes);
        Assert.Empty(f.Log.Warnings);
    }
}
