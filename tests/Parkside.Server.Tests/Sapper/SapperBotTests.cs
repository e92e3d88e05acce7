/*
 * Measures bot strength by playing whole matches without clients and counting the wins. Play
 * builds a fixture of its own for each match, so parallel matches share no state but the win
 * counters, which are raised with Interlocked. In each turn of its loop the clock moves first,
 * then the random walker if there is one, then the host, until the match ends by itself. The tests
 * vary seed and arena with the loop index and compare the totals with wide limits.
 */
using Parkside.Protocol;
using Parkside.Protocol.Sapper;
using Parkside.Server.Sapper;
using static Parkside.Server.Tests.Sapper.SapperFixture;

namespace Parkside.Server.Tests.Sapper;

/// <summary>The simulations load the processor; they run on their own, not beside timing-sensitive tests.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SimulationCollection
{
    public const string Name = "Simulations";
}

/// <summary>Bot strength in server-only matches, the clock stepped 50 ms a tick (a 3-minute match takes milliseconds).</summary>
[Collection(SimulationCollection.Name)]
public sealed class SapperBotTests
{
    private const long Tick = 50;

    /// <summary>Wanders from cell to cell at random and never bombs.</summary>
    private sealed class RandomWalker(SapperMatch match, SapperSeat seat, Random random)
    {
        /// <summary>
        /// The cell being walked to, or -1 when a new one has to be picked.
        /// </summary>
        private int _target = -1;
        private int _step;

        /// <summary>
        /// Spends one tick either choosing a neighbouring cell or moving towards it. A closed or
        /// missing neighbour leaves the target at -1, so another direction is drawn next tick.
        /// Openness is checked when the cell is chosen and not again on the way.
        /// </summary>
        public void Step(long now)
        {
            if (!seat.Alive)
                return;
            var grid = match.Grid;
            if (_target < 0)
            {
                var d = SapperGrid.Directions[random.Next(4)];
                int next = grid.Step(grid.CellOf(seat.X, seat.Y), d);
                if (next >= 0 && match.BlockAt(next) == CellBlock.Open)
                    _target = next;
                return;
            }
            var (tx, ty) = grid.Centre(_target);
            double dx = tx - seat.X, dy = ty - seat.Y, dist = Math.Sqrt(dx * dx + dy * dy);
            double step = seat.CellsPerSecond * Tick / 1000.0;
            // Landing exactly on the centre prevents overshooting, and it also catches a distance
            // of zero before the other branch would divide by it. At 2.5 cells per second a step
            // is 2.5 * 50 / 1000 = 0.125.
            if (dist <= step)
            {
                match.Move(seat.AccountId, _step++, new Position(tx, ty, 0, 0, 0), now);
                _target = -1;
            }
            else
                match.Move(seat.AccountId, _step++, new Position(seat.X + dx / dist * step, seat.Y + dy / dist * step, Math.Sign(dx), Math.Sign(dy), 0), now);
        }
    }

    // Two threads at most: the simulations must not starve the other tests running beside them.
    private static readonly ParallelOptions Share = new() { MaxDegreeOfParallelism = 2 };

    /// <summary>
    /// Returns the winner's account id, or 0 for a draw. With a walker, seat B gets no bot and botB
    /// is ignored. The fixture's Advance is not used because the walker must move between the clock
    /// step and the host's tick. A match of 180 seconds takes 3,600 turns.
    /// </summary>
    internal static long Play(int seed, bool againstWalker, int arena, string botA = "normal", string botB = "normal")
    {
        var f = new SapperFixture(arena: arena, botA: botA, botB: againstWalker ? null : botB, seed: seed);
        var walker = againstWalker ? new RandomWalker(f.Match, f.SeatB, new Random(seed)) : null;
        while (!f.Match.Ended)
        {
            f.Now += Tick;
            walker?.Step(f.Now);
            f.Host.Tick(f.Now);
        }
        return f.Match.WinnerAccountId;
    }

    [Fact]
    public void The_bot_beats_a_random_walker_in_at_least_95_of_100_matches()
    {
        int wins = 0;
        Parallel.For(0, 100, Share, i =>
        {
            // The bot sits in seat A, so a draw counts against it just like a defeat.
            if (Play(1000 + i, againstWalker: true, arena: 1 + i % 3) == A)
                Interlocked.Increment(ref wins);
        });
        Console.WriteLine($"bot against a random walker: {wins} of 100");
        Assert.True(wins >= 95, $"the bot won {wins} of 100");
    }

    [Fact]
    public void Bot_against_bot_is_even()
    {
        int first = 0, second = 0;
        Parallel.For(0, 100, Share, i =>
        {
            // The two bots take turns in each seat, so a seat's own advantage cancels out.
            var winner = Play(5000 + i, againstWalker: false, arena: 1 + i % 3);
            // Seats alternate with a period of two and arenas with a period of three, so six
            // matches in a row cover each pairing. For i = 3 the arena is 1 and the first bot sits
            // in seat B.
            long firstBot = i % 2 == 0 ? A : B;
            if (winner == firstBot)
                Interlocked.Increment(ref first);
            else if (winner != 0)
                Interlocked.Increment(ref second);
        });
        Console.WriteLine($"bot against bot: {first} to {second}, {100 - first - second} drawn");
        // Draws count for neither side but still lower the first bot's share of 100, so a large
        // number of them can fail the lower limit.
        Assert.True(first is >= 40 and <= 60, $"the first bot won {first} of 100, the second {second}");
    }

    [Fact]
    public void Easy_loses_to_normal_clearly()
    {
        int normal = 0, easy = 0;
        Parallel.For(0, 100, Share, i =>
        {
            // Seats alternate, as above.
            bool normalFirst = i % 2 == 0;
            var winner = Play(9000 + i, againstWalker: false, arena: 1 + i % 3, botA: normalFirst ? "normal" : "easy", botB: normalFirst ? "easy" : "normal");
            long normalSeat = normalFirst ? A : B;
            if (winner == normalSeat)
                Interlocked.Increment(ref normal);
            else if (winner != 0)
                Interlocked.Increment(ref easy);
        });
        Console.WriteLine($"normal against easy: {normal} to {easy}, {100 - normal - easy} drawn");
        // Both conditions matter: 65 to 21 passes, since 3 * 21 = 63, while 65 to 22 fails. From
        // 75 wins upwards the ratio holds by itself, as at most 25 matches are left.
        Assert.True(normal >= 65 && normal >= 3 * easy, $"normal won {normal} of 100, easy {easy}");
    }
}
