namespace Parkside.Protocol.Mortar;

/// <summary>A projectile between physics steps, in world units and units per second.</summary>
public record struct ShotState(float X, float Y, float Vx, float Vy);

/// <summary>How a free flight ended.</summary>
public enum FlightEnd
{
    Ground,
    Fell,
    TooLong,
}

/// <summary>
/// The MortarFun shot as pure arithmetic: the launch from power and wind, and the free flight
/// stepped with the same fixed step and the same float operations as the engine's dynamic body,
/// so the client's flight, the server's check and the bot's aim agree to the last bit.
/// </summary>
public static class MortarBallistic
{
    /// <summary>The physics step of every client and of the server's check.</summary>
    public const float Step = 0.02f;

    /// <summary>A projectile below this height is gone.</summary>
    public const float KillHeight = -10f;

    /// <summary>Solid contacts count this close, as the engine reports them.</summary>
    public const float ContactOffset = 0.01f;

    /// <summary>The longest flight simulated (a shot straight up in a head wind still lands long before).</summary>
    public const float MaxFlightSeconds = 30f;

    /// <summary>Launch velocity: the unit direction × force / 100 × forceMax, plus the wind once.</summary>
    public static (float Vx, float Vy) Launch(double dirX, double dirY, double force, double forceMax, double windX, double windY)
    {
        float x = (float)dirX, y = (float)dirY;
        float length = MathF.Sqrt(x * x + y * y);
        if (!(length > 1e-5f))
            return ((float)windX, (float)windY);
        float speed = (float)force / 100f * (float)forceMax;
        return (x / length * speed + (float)windX, y / length * speed + (float)windY);
    }

    /// <summary>One physics step: velocity from gravity first, then position from the new velocity.</summary>
    public static ShotState Advance(ShotState s, float gravity, float dt = Step)
    {
        float vx = s.Vx + 0f * dt;
        float vy = s.Vy + gravity * dt;
        return new ShotState(s.X + vx * dt, s.Y + vy * dt, vx, vy);
    }

    /// <summary>Gap between a circle and a box (negative when they overlap).</summary>
    public static float GapToBox(float cx, float cy, float radius, float bx, float by, float bw, float bh)
    {
        float dx = MathF.Max(MathF.Abs(cx - bx) - bw / 2f, 0f);
        float dy = MathF.Max(MathF.Abs(cy - by) - bh / 2f, 0f);
        if (dx == 0f && dy == 0f)
            return -MathF.Min(bw / 2f - MathF.Abs(cx - bx), bh / 2f - MathF.Abs(cy - by)) - radius;
        return MathF.Sqrt(dx * dx + dy * dy) - radius;
    }

    public static float GapToBox(float cx, float cy, float radius, HitBox box) => GapToBox(cx, cy, radius, box.X, box.Y, box.W, box.H);

    public static float GapToGround(float cx, float cy, float radius, GroundPiece piece) => piece.Shape == GroundShape.Circle
        ? MathF.Sqrt((cx - piece.X) * (cx - piece.X) + (cy - piece.Y) * (cy - piece.Y)) - radius - piece.W
        : GapToBox(cx, cy, radius, piece.X, piece.Y, piece.W, piece.H);

    public static bool TouchesGround(Battlefield field, float x, float y)
    {
        foreach (var piece in field.Ground)
        {
            if (GapToGround(x, y, field.RockRadius, piece) <= ContactOffset)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Flies a shot from <paramref name="start"/> until it first touches the ground, falls below
    /// the kill height or runs too long; <paramref name="visit"/> sees every step (return false to stop).
    /// </summary>
    public static (FlightEnd End, ShotState Last, int Steps) Fly(Battlefield field, ShotState start, Func<ShotState, bool>? visit = null)
    {
        var s = start;
        int max = (int)(MaxFlightSeconds / Step);
        for (int i = 1; i <= max; i++)
        {
            s = Advance(s, field.Gravity);
            if (visit is not null && !visit(s))
                return (FlightEnd.TooLong, s, i);
            if (TouchesGround(field, s.X, s.Y))
                return (FlightEnd.Ground, s, i);
            if (s.Y < KillHeight)
                return (FlightEnd.Fell, s, i);
        }
        return (FlightEnd.TooLong, s, max);
    }

    /// <summary>The closest the first flight comes to a hit box: the gap in units (≤ 0 is a touch).</summary>
    public static float ClosestApproach(Battlefield field, ShotState start, HitBox box)
    {
        float best = float.MaxValue;
        float radius = field.RockRadius;
        Fly(field, start, s =>
        {
            best = MathF.Min(best, GapToBox(s.X, s.Y, radius, box));
            return true;
        });
        return best;
    }

    /// <summary>The first hit box of the target the first flight touches, if any, and the step it touches on.</summary>
    public static (CharacterPart? Part, int Step) FirstTouch(Battlefield field, ShotState start, PlayerMortar target)
    {
        var head = field.BoxOf(target, CharacterPart.head);
        var body = field.BoxOf(target, CharacterPart.body);
        CharacterPart? part = null;
        int at = 0, step = 0;
        float radius = field.RockRadius;
        Fly(field, start, s =>
        {
            step++;
            if (GapToBox(s.X, s.Y, radius, head) <= ContactOffset)
                part = CharacterPart.head;
            else if (GapToBox(s.X, s.Y, radius, body) <= ContactOffset)
                part = CharacterPart.body;
            if (part is null)
                return true;
            at = step;
            return false;
        });
        return (part, at);
    }

    /// <summary>The shot of <paramref name="side"/> as it leaves its sight.</summary>
    public static ShotState Start(Battlefield field, PlayerMortar side, double dirX, double dirY, double force, double forceMax, double windX, double windY)
    {
        var (x, y) = field.SightOf(side);
        var (vx, vy) = Launch(dirX, dirY, force, forceMax, windX, windY);
        return new ShotState(x, y, vx, vy);
    }
}
