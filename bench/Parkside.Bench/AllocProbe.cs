namespace Parkside.Bench;

/// <summary>
/// Which frames of the bench city allocate, and how much: a steady frame should allocate nothing,
/// so anything printed here is periodic work (a timer's probe) or a fault to find.
/// </summary>
internal static class AllocProbe
{
    public static void Run(int walkers, int frames)
    {
        using var h = WorldFrameBenchmarks.StartWorld(walkers);
        h.Step(200);
        var allocating = new List<(int Frame, long Bytes)>();
        long total = 0;
        for (int f = 0; f < frames; f++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            if (bytes > 0) allocating.Add((f, bytes));
        }
        Console.WriteLine($"{walkers} walkers, {frames} frames: {allocating.Count} allocated, {total / (double)frames:F1} B a frame on average");
        Console.WriteLine(string.Join(", ", allocating.Take(40).Select(x => $"frame {x.Frame}: {x.Bytes} B")));
    }
}
