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
        Layout([.. tags], offsets, new int[tags.Count], new (Vector2, Vector2)[tags.Count]);
        return offsets;
    }

    /// <summary>
    /// The same into buffers the caller keeps (each at least as long as <paramref name="tags"/>), so
    /// laying out a crowd every frame allocates nothing.
    /// </summary>
    public static void Layout(ReadOnlySpan<(Vector2 Centre, Vector2 Size)> tags, Span<float> offsets, Span<int> order,
        Span<(Vector2 Centre, Vector2 Size)> placed)
    {
        int n = tags.Length;
        // Front first (lower on screen), ties in the given order: an insertion sort, as the order
        // barely changes from one frame to the next.
        for (int i = 0; i < n; i++)
        {
            int j = i;
            while (j > 0 && tags[order[j - 1]].Centre.Y < tags[i].Centre.Y)
            {
                order[j] = order[j - 1];
                j--;
            }
            order[j] = i;
        }
        int count = 0;
        for (int o = 0; o < n; o++)
        {
            int i = order[o];
            var (centre, size) = tags[i];
            // Each move goes below one placed tag and never back up, so this ends within one pass per tag.
            for (int guard = 0; guard <= count; guard++)
            {
                int hit = -1;
                for (int k = 0; k < count && hit < 0; k++)
                    if (Overlap(placed[k], (centre, size)))
                        hit = k;
                if (hit < 0)
                    break;
                var p = placed[hit];
                centre.Y = p.Centre.Y - (p.Size.Y + size.Y) / 2 - Gap;
            }
            offsets[i] = centre.Y - tags[i].Centre.Y;
            placed[count++] = (centre, size);
        }
    }

    private static bool Overlap((Vector2 Centre, Vector2 Size) a, (Vector2 Centre, Vector2 Size) b) =>
        MathF.Abs(a.Centre.X - b.Centre.X) < (a.Size.X + b.Size.X) / 2
        && MathF.Abs(a.Centre.Y - b.Centre.Y) < (a.Size.Y + b.Size.Y) / 2;
}
