/*
 * Tests the mortar game's battlefield files and its flight calculation. The first class loads the
 * shipped fields and feeds broken text to Battlefield.Parse, whose errors must name the file and,
 * for a bad line, its number. The second follows a shot from Launch, which turns aim, power and
 * wind into a velocity, through Advance, which moves it one step, to Fly and the touch checks,
 * which decide where it ends. Some flight tests use the shipped field named "Canyon" and so depend
 * on its terrain.
 */
using Parkside.Protocol.Mortar;

namespace Parkside.Protocol.Tests;

public class MortarFieldTests
{
    [Fact]
    public void Every_shipped_battlefield_loads_with_its_stands_on_the_ground_and_a_match_always_gets_the_same_one()
    {
        Assert.True(Battlefield.All.Count >= 2);
        foreach (var field in Battlefield.All)
        {
            Assert.NotEqual("", field.Backdrop);
            foreach (var side in new[] { PlayerMortar.playerLeft, PlayerMortar.playerRight })
            {
                var (x, y) = field.Stands[(int)side];
                // The probe sits one rock radius below the stand, where it has to meet the ground;
                // a stand floating higher would miss it.
                Assert.True(MortarBallistic.TouchesGround(field, x, y - field.RockRadius), $"{field.Name}: {side} stands in the air");
                var (sx, sy) = field.SightOf(side);
                Assert.False(MortarBallistic.TouchesGround(field, sx, sy), $"{field.Name}: {side}'s sight is in the ground");
            }
            Assert.True(field.Stands[0].X < field.Stands[1].X);
        }
        // The choice depends on the match id alone, so separate calls for one match agree without
        // sharing anything else.
        Assert.Same(Battlefield.ForMatch("abc"), Battlefield.ForMatch("abc"));
        // Forty ids must between them reach every field, which guards against a choice that leaves
        // one out.
        Assert.Equal(Battlefield.All.Count, Enumerable.Range(0, 40).Select(i => Battlefield.ForMatch("m" + i)).Distinct().Count());
    }

    [Theory]
    [InlineData("stand left 1\n", 1, "expected 3 values")]
    [InlineData("name X\nstand middle 1 2\n", 2, "'left' or 'right'")]
    [InlineData("# c\n\nplatform box 0 0 -2 1\n", 3, "positive")]
    [InlineData("gravity 9.8\n", 1, "pull down")]
    [InlineData("rock abc\n", 1, "'abc' is not a number")]
    [InlineData("camera 5 -5\n", 1, "left limit")]
    [InlineData("lava 1 2\n", 1, "unknown keyword 'lava'")]
    [InlineData("platform hexagon 0 0 1\n", 1, "'box' or 'circle'")]
    public void A_bad_line_is_reported_with_its_file_and_line(string text, int line, string why)
    {
        var e = Assert.Throws<FormatException>(() => Battlefield.Parse(text, "content/mortar/bad.field"));
        Assert.StartsWith($"content/mortar/bad.field:{line}: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(why, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each line here is valid by itself; the error appears only when the field is judged as a
    /// whole, so no line number is expected.
    /// </summary>
    [Theory]
    [InlineData("platform box 0 0 4 1\nstand left 0 1\n", "both 'stand left' and 'stand right'")]
    [InlineData("stand left 0 1\nstand right 2 1\n", "no platform")]
    public void A_battlefield_missing_a_stand_or_ground_is_refused(string text, string why)
    {
        var e = Assert.Throws<FormatException>(() => Battlefield.Parse(text, "f.field"));
        Assert.Contains(why, e.Message, StringComparison.Ordinal);
    }
}

public class MortarBallisticTests
{
    /// <summary>
    /// The aim gives a direction only: (-3, 4) has length 5 and (0.001, 0.002) almost none, yet
    /// both must leave at the same speed. Power is a percentage of the maximum force, so 100 gives
    /// 30 and 50 gives 15.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    [InlineData(-3, 4)]
    [InlineData(0.001, 0.002)]
    public void Full_power_without_wind_leaves_at_exactly_force_max_whatever_the_aim(double x, double y)
    {
        var (vx, vy) = MortarBallistic.Launch(x, y, 100, 30, 0, 0);
        Assert.Equal(30f, MathF.Sqrt(vx * vx + vy * vy), 4);
        var (hx, hy) = MortarBallistic.Launch(x, y, 50, 30, 0, 0);
        Assert.Equal(15f, MathF.Sqrt(hx * hx + hy * hy), 4);
    }

    [Fact]
    public void Wind_is_added_once_at_launch_and_only_gravity_acts_afterwards()
    {
        var (vx, vy) = MortarBallistic.Launch(1, 1, 60, 30, 2.5, -0.5);
        // The same shot without wind is the baseline; the difference between the two must be
        // exactly the wind vector.
        var (cx, cy) = MortarBallistic.Launch(1, 1, 60, 30, 0, 0);
        Assert.Equal(cx + 2.5f, vx, 5);
        Assert.Equal(cy - 0.5f, vy, 5);
        var s = new ShotState(0, 0, vx, vy);
        // Fifty steps change Vy by one full gravity value, so one step lasts 1/50 s.
        for (int i = 0; i < 50; i++)
            s = MortarBallistic.Advance(s, -9.81f);
        // Compared without tolerance because no step may touch Vx, while Vy gathers rounding
        // errors from fifty additions.
        Assert.Equal(vx, s.Vx);
        Assert.Equal(vy - 9.81f, s.Vy, 3);
    }

    [Fact]
    public void The_first_flight_ends_on_the_ground_or_below_the_kill_height()
    {
        var field = Battlefield.All.First(f => f.Name == "Canyon");
        var (end, last, _) = MortarBallistic.Fly(field, MortarBallistic.Start(field, PlayerMortar.playerLeft, 1, 1, 40, 30, 0, 0));
        Assert.Equal(FlightEnd.Ground, end);
        Assert.True(last.Y > -5);
        // Starts at x = -40 and moves further left, where no ground catches it, so only the kill
        // height can end the flight.
        var (fell, below, _) = MortarBallistic.Fly(field, new ShotState(-40, 0, -5, 0));
        Assert.Equal(FlightEnd.Fell, fell);
        Assert.True(below.Y < MortarBallistic.KillHeight);
    }

    [Fact]
    public void A_shot_reaches_the_opponent_only_when_nothing_stands_in_between()
    {
        var field = Battlefield.All.First(f => f.Name == "Canyon");
        // Flat and hard: it drops into the far cliff's face short of the opponent.
        var flat = MortarBallistic.Start(field, PlayerMortar.playerLeft, 1, 0.05, 80, 30, 0, 0);
        Assert.Null(MortarBallistic.FirstTouch(field, flat, PlayerMortar.playerRight).Part);
        // Having no touch could still be a near miss; a gap above 1 shows that the shot ended well
        // short of the body.
        Assert.True(MortarBallistic.ClosestApproach(field, flat, field.BoxOf(PlayerMortar.playerRight, CharacterPart.body)) > 1);
    }

    /// <summary>
    /// The box is given by its centre and full size, so a 2 by 2 box reaches 1 to each side. A
    /// circle of radius 0.5 at its centre gives -1 - 0.5 = -1.5, at x = 3 it gives 3 - 1 - 0.5 =
    /// 1.5, and the point (4, 5) is 3 and 4 away from the corner, so 5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0.5f, 0, 0, 2, 2, -1.5f)]
    [InlineData(3, 0, 0.5f, 0, 0, 2, 2, 1.5f)]
    [InlineData(4, 5, 0, 0, 0, 2, 2, 5f)]
    public void Gap_to_a_box(float cx, float cy, float r, float bx, float by, float bw, float bh, float expected) =>
        Assert.Equal(expected, MortarBallistic.GapToBox(cx, cy, r, bx, by, bw, bh), 4);
}
