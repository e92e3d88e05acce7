using Parkside.Protocol.Mortar;

namespace Parkside.Server.Mortar;

/// <summary>Solves the shot for the bot: an angle and a power that put the rock on the opponent's body in the current wind.</summary>
public static class MortarAim
{
    /// <summary>Shot direction of an elevation in degrees, facing the opponent.</summary>
    public static (double X, double Y) Direction(PlayerMortar side, double angle)
    {
        double r = angle * Math.PI / 180;
        return (side == PlayerMortar.playerLeft ? Math.Cos(r) : -Math.Cos(r), Math.Sin(r));
    }

    /// <summary>
    /// For each elevation, the power whose flight passes closest to the target's body centre; the
    /// elevations that can reach within <paramref name="reach"/> come back best first.
    /// </summary>
    public static List<(double Angle, double Force, float Miss)> Solve(Battlefield field, PlayerMortar side, double forceMax,
        double windX, double windY, float reach = 0.3f)
    {
        var target = side == PlayerMortar.playerLeft ? PlayerMortar.playerRight : PlayerMortar.playerLeft;
        var body = field.BoxOf(target, CharacterPart.body);
        var found = new List<(double, double, float)>();
        for (double angle = 30; angle <= 70; angle += 5)
        {
            var (dx, dy) = Direction(side, angle);
            double best = 0;
            float bestMiss = float.MaxValue;
            void Try(double force)
            {
                if (force is < 0 or > 100)
                    return;
                var miss = MissOf(field, MortarBallistic.Start(field, side, dx, dy, force, forceMax, windX, windY), body.X, body.Y);
                if (miss < bestMiss)
                {
                    bestMiss = miss;
                    best = force;
                }
            }
            for (double f = 30; f <= 100; f += 4)
                Try(f);
            double coarse = best;
            for (double f = coarse - 4; f <= coarse + 4; f += 0.5)
                Try(f);
            double fine = best;
            for (double f = fine - 0.5; f <= fine + 0.5; f += 0.1)
                Try(f);
            if (bestMiss <= reach)
                found.Add((angle, Math.Round(best, 1), bestMiss));
        }
        found.Sort((a, b) => a.Item3.CompareTo(b.Item3));
        return found;
    }

    /// <summary>Closest distance of the rock's centre to a point during the first flight.</summary>
    public static float MissOf(Battlefield field, ShotState start, float x, float y)
    {
        float best = float.MaxValue;
        MortarBallistic.Fly(field, start, s =>
        {
            float d = MathF.Sqrt((s.X - x) * (s.X - x) + (s.Y - y) * (s.Y - y));
            if (d < best)
                best = d;
            // Falling and already well below the point: it cannot come closer.
            return !(s.Vy < 0 && s.Y < y - 1f);
        });
        return best;
    }
}
