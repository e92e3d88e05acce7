using Microsoft.Xna.Framework;

namespace Parkside.Client.World;

/// <summary>
/// Where an arrival stands: a free spot of a small grid around the scene's spawn point, side by
/// side before behind, away from the avatars already there and from anything solid.
/// </summary>
public static class SpawnSpots
{
    /// <summary>
    /// Grid steps: wide enough apart for two name tags side by side, rows a body and its tag apart;
    /// every other row is shifted by half a step, so no one stands right behind another's head.
    /// </summary>
    public static readonly Vector2 Step = new(1.3f, 1.25f);

    /// <summary>How far (in steps) the grid reaches each way.</summary>
    public const int ReachX = 4, ReachY = 3;

    /// <summary>Another avatar closer than this (an ellipse: across, then up or down) takes the spot.</summary>
    public static readonly Vector2 Clearance = new(1.15f, 0.85f);

    /// <summary>
    /// The arrival takes one of the nearest few free spots, chosen by its account, so two players
    /// who arrive in the same moment (neither seeing the other yet) seldom pick the same one.
    /// </summary>
    public const int Choices = 3;

    /// <summary>The grid round <paramref name="spawn"/>, nearest first; a row behind or in front counts as further than two steps aside, so arrivals line up side by side first.</summary>
    public static IReadOnlyList<Vector2> Candidates(Vector2 spawn)
    {
        var spots = new List<(Vector2 At, float Cost, int Order)>();
        for (int y = -ReachY; y <= ReachY; y++)
            for (int x = -ReachX; x <= ReachX; x++)
            {
                var offset = new Vector2((x + (y % 2 != 0 ? 0.5f : 0f)) * Step.X, y * Step.Y);
                spots.Add((spawn + offset, MathF.Sqrt(offset.X * offset.X + 9f * offset.Y * offset.Y), spots.Count));
            }
        return [.. spots.OrderBy(s => s.Cost).ThenBy(s => s.Order).Select(s => s.At)];
    }

    public static bool IsTaken(Vector2 spot, IEnumerable<Vector2> others)
    {
        ArgumentNullException.ThrowIfNull(others);
        foreach (var o in others)
        {
            var d = (o - spot) / Clearance;
            if (d.LengthSquared() < 1f)
                return true;
        }
        return false;
    }

    /// <summary>
    /// The spot for an arrival with <paramref name="seed"/> (its account id): among the nearest
    /// free ones, not <paramref name="blocked"/>; the spawn point itself when the grid is full.
    /// </summary>
    public static Vector2 Pick(Vector2 spawn, IReadOnlyCollection<Vector2> others, Func<Vector2, bool> blocked, long seed)
    {
        ArgumentNullException.ThrowIfNull(others);
        ArgumentNullException.ThrowIfNull(blocked);
        var free = new List<Vector2>(Choices);
        foreach (var spot in Candidates(spawn))
        {
            if (IsTaken(spot, others) || blocked(spot))
                continue;
            free.Add(spot);
            if (free.Count == Choices)
                break;
        }
        if (free.Count == 0)
            return spawn;
        var pick = (int)((ulong)(seed * -7046029254386353131L) >> 33) % free.Count;
        return free[pick];
    }
}
