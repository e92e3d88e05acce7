using Microsoft.Xna.Framework;
using Parkside.Protocol;

namespace Parkside.Client.World;

/// <summary>The walking rules shared by the own and the remote avatars, as plain functions.</summary>
public static class WorldMath
{
    /// <summary>Below this a component does not count as a direction for the idle pose.</summary>
    public const float DirectionThreshold = 0.05f;

    /// <summary>Remote avatars further than this from their report jump there.</summary>
    public const float SnapDistance = 1f;

    public static readonly Vector2 DefaultSmoothingRange = new(1.5f, 5f);

    /// <summary>0 down, 1 left, 2 up, 3 right.</summary>
    public static int FacingCode(float x, float y)
    {
        if (MathF.Abs(x) > MathF.Abs(y))
            return x > 0 ? 3 : 1;
        return y > 0 ? 2 : 0;
    }

    /// <summary>The unit direction of a facing code; null for codes above 3.</summary>
    public static Vector2? FacingDirection(int code) => code switch
    {
        0 => new Vector2(0, -1),
        1 => new Vector2(-1, 0),
        2 => new Vector2(0, 1),
        3 => new Vector2(1, 0),
        _ => null,
    };

    /// <summary>Two decimals, halves to even (what the room expects on the wire).</summary>
    public static double Round2(double value) => Math.Round(value, 2, MidpointRounding.ToEven);

    /// <summary>The wire position of a report from the avatar's place and movement direction.</summary>
    public static Position Report(Vector2 position, Vector2 direction, int facing) =>
        new(Round2(position.X), Round2(position.Y), Round2(direction.X), Round2(direction.Y), facing);

    /// <summary>True when a component is beyond the idle-pose threshold.</summary>
    public static bool IsSignificant(Vector2 v) => MathF.Abs(v.X) > DirectionThreshold || MathF.Abs(v.Y) > DirectionThreshold;

    /// <summary>Key axes to a velocity: diagonals are not faster.</summary>
    public static Vector2 KeyVelocity(int h, int v, float speed)
    {
        var d = new Vector2(h, v);
        return d == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(d) * speed;
    }

    /// <summary>Catch-up speed of a remote avatar: the reported direction's size times (speed + distance), kept in the range.</summary>
    public static float GlideSpeed(Vector2 dir, float speedMovement, float distance, Vector2 range) =>
        Math.Clamp(MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Y)) * (speedMovement + distance), range.X, range.Y);

    /// <summary>One frame of a remote avatar towards its reported place: a jump when far or catching up, else a glide.</summary>
    public static Vector2 GlideStep(Vector2 current, Vector2 target, Vector2 dir, float speedMovement, float dt, bool catchingUp, Vector2 range)
    {
        if (current == target)
            return current;
        float distance = Vector2.Distance(current, target);
        if (distance > SnapDistance || catchingUp)
            return target;
        float step = GlideSpeed(dir, speedMovement, distance, range) * dt;
        if (step >= distance)
            return target;
        return current + (target - current) / distance * step;
    }

    /// <summary>A remote report is taken unless it is out of order; step 0 (a fresh start) always is.</summary>
    public static bool AcceptsStep(int step, int lastAccepted) => step == 0 || step >= lastAccepted;
}

/// <summary>Which pose a direction asks for, and whether the figure must turn round to show it.</summary>
public readonly record struct PoseChoice(string Animation, bool Turn);

/// <summary>The animation rules of a walking figure (names of the rig's six animations).</summary>
public static class PoseRules
{
    public const string Idledown = "Idledown";
    public const string IdleSide = "IdleSide";
    public const string IdleUp = "IdleUp";
    public const string Rundown = "Rundown";
    public const string RunSide = "RunSide";
    public const string Runup = "Runup";

    private const float SideBias = 0.001f;

    /// <summary>The run pose for a direction; null for a zero direction. <paramref name="facingDirection"/> is +1 (right) or −1 (left).</summary>
    public static PoseChoice? Walk(Vector2 v, int facingDirection)
    {
        if (v == Vector2.Zero)
            return null;
        if (MathF.Abs(v.X) > MathF.Abs(v.Y) + SideBias)
        {
            bool wrongSide = (v.X < 0 && facingDirection > 0) || (v.X >= 0 && facingDirection < 0);
            return new PoseChoice(RunSide, wrongSide);
        }
        return new PoseChoice(v.Y > 0 ? Runup : Rundown, facingDirection < 0);
    }

    /// <summary>The idle pose for the last significant direction.</summary>
    public static PoseChoice Idle(float dirX, float dirY, int facingDirection)
    {
        if (MathF.Abs(dirX) > MathF.Abs(dirY) + SideBias)
        {
            bool wrongSide = (dirX < 0 && facingDirection > 0) || (dirX >= 0 && facingDirection < 0);
            return new PoseChoice(IdleSide, wrongSide);
        }
        return new PoseChoice(dirY > 0 ? IdleUp : Idledown, facingDirection < 0);
    }
}
