using Microsoft.Xna.Framework;

namespace Parkside.Client.World;

/// <summary>
/// Keeps name tags readable where avatars crowd: a tag that would cover another moves down
/// below it. Tags further back keep their place, so the front avatar's tag is the one that moves.
/// </summary>
public static class TagLayout
{
    /// <summary>Space left between two stacked tags, in world units.</summary>
    public const float Gap = 0.04f;

    /// <summary>How far down each tag goes (0 or less), in the order given.</summary>
    public static float[] Offsets(IReadOnlyList<(Vector2 Centre, Vector2 Size)> tags)
    {
        ArgumentNullException.ThrowIfNull(tags);
        var offsets = new float[tags.Count];
        var order = Enumerable.Range(0, tags.Count).OrderByDescending(i => tags[i].Centre.Y).ThenBy(i => i).ToArray();
        var placed = new List<(Vector2 Centre, Vector2 Size)>(tags.Count);
        foreach (var i in order)
        {
            var (centre, size) = tags[i];
            // Each move goes below one placed tag and never back up, so this ends within one pass per tag.
            for (int guard = 0; guard <= placed.Count; guard++)
            {
                int hit = placed.FindIndex(p => Overlap(p, (centre, size)));
                if (hit < 0)
                    break;
                var p = placed[hit];
                centre.Y = p.Centre.Y - (p.Size.Y + size.Y) / 2 - Gap;
            }
            offsets[i] = centre.Y - tags[i].Centre.Y;
            placed.Add((centre, size));
        }
        return offsets;
    }

    private static bool Overlap((Vector2 Centre, Vector2 Size) a, (Vector2 Centre, Vector2 Size) b) =>
        MathF.Abs(a.Centre.X - b.Centre.X) < (a.Size.X + b.Size.X) / 2
        && MathF.Abs(a.Centre.Y - b.Centre.Y) < (a.Size.Y + b.Size.Y) / 2;
}
