/*
 * Assigns rectangles to atlas pages and works out the page sizes, without touching pixels. Pack
 * checks and sorts the items, then fills one page at a time, doubling the side until TryShelves
 * leaves nothing over or the limit is reached. Leftovers go on to the next page. TryShelves writes
 * into the shared placements array, and a later attempt overwrites what a smaller one wrote.
 */
namespace Parkside.Engine.Art;

public readonly record struct AtlasPlacement(int Page, int X, int Y, int Width, int Height);

/// <summary>
/// Packs rectangles onto square power-of-two pages with shelves, tallest first. Each page is as
/// small as its content allows; what does not fit opens another page.
/// </summary>
public static class AtlasPacker
{
    /// <summary>
    /// Placements follow the order of sizes, not the packing order, and Page indexes into Pages. An
    /// empty list gives two empty arrays.
    /// </summary>
    public static (AtlasPlacement[] Placements, (int Width, int Height)[] Pages) Pack(
        IReadOnlyList<(int Width, int Height)> sizes, int maxPageSize = 2048, int padding = 2)
    {
        ArgumentNullException.ThrowIfNull(sizes);
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        var placements = new AtlasPlacement[sizes.Count];
        // Going tallest first, the item that opens a shelf sets its height and later ones fit
        // under it. The sort is stable, so equal sizes keep their input order.
        var order = Enumerable.Range(0, sizes.Count)
            .OrderByDescending(i => sizes[i].Height).ThenByDescending(i => sizes[i].Width).ToList();
        foreach (var i in order)
        {
            var (w, h) = sizes[i];
            if (w < 1 || h < 1) throw new ArgumentException($"Item {i} has no area.", nameof(sizes));
            if (w + 2 * padding > maxPageSize || h + 2 * padding > maxPageSize)
                throw new ArgumentException($"Item {i} ({w}×{h}) is larger than a page of {maxPageSize}.", nameof(sizes));
        }

        var pages = new List<(int Width, int Height)>();
        var remaining = order;
        while (remaining.Count > 0)
        {
            int page = pages.Count;
            // Smallest page side that holds everything left, or the largest page and carry the rest.
            int side = 64;
            List<int> leftover;
            while (true)
            {
                leftover = TryShelves(remaining, sizes, side, padding, page, placements, out int usedHeight);
                if (leftover.Count == 0 || side >= maxPageSize)
                {
                    // Only the height is halved, so pages may be wider than tall. Two 30×30 items
                    // with padding 2 do not fit a side of 64 (2 + 30 + 2 + 30 + 2 = 66); at 128
                    // they use a height of 34, so the page becomes 128×64.
                    int height = side;
                    while (height / 2 >= usedHeight && height > 64) height /= 2;
                    pages.Add((side, height));
                    break;
                }
                side *= 2;
            }
            // Without this check, a pass that places nothing would repeat forever.
            if (leftover.Count == remaining.Count) throw new InvalidOperationException("Atlas packing made no progress.");
            remaining = leftover;
        }
        return (placements, pages.ToArray());
    }

    private static List<int> TryShelves(List<int> items, IReadOnlyList<(int Width, int Height)> sizes, int side,
        int pad, int page, AtlasPlacement[] placements, out int usedHeight)
    {
        var leftover = new List<int>();
        int x = pad, y = pad, shelf = 0;
        foreach (var i in items)
        {
            var (w, h) = sizes[i];
            if (w + 2 * pad > side)
            {
                leftover.Add(i);
                continue;
            }
            if (x + w + pad > side)
            {
                y += shelf + pad;
                x = pad;
                shelf = 0;
            }
            if (y + h + pad > side)
            {
                // The loop goes on because a later, shorter item may still fit in the remaining
                // height.
                leftover.Add(i);
                continue;
            }
            placements[i] = new AtlasPlacement(page, x, y, w, h);
            x += w + pad;
            shelf = Math.Max(shelf, h);
        }
        usedHeight = y + shelf + pad;
        return leftover;
    }
}
