/*
 * Two probes measure the Sapper arena scene that SapperFrameBenchmarks.StartArena builds, and both
 * write their findings to the console. The first steps the scene one frame at a time, reading the
 * thread's allocation counter around each step while an event listener tallies sampled allocation
 * types. The second hides or changes one part of the picture, times a run of frames and puts the
 * part back, so the cost of a part is the difference between two timings. Both step the scene 200
 * frames before measuring, which keeps start-up work out of the figures. Each change must be
 * undone before the next timing, because all timings share one scene.
 */
using System.Diagnostics.Tracing;

namespace Parkside.Bench;

/// <summary>
/// What the steady arena frame allocates: bytes a frame, and the types the runtime's allocation
/// sampling names (one sample per ~100 KB), so a leftover allocation can be found by its type.
/// </summary>
internal static class SapperAllocProbe
{
    /// <summary>
    /// The byte count covers only the thread that steps the harness, while the listener's types may
    /// come from other threads too, so the two need not agree. With three frames allocating 0, 0
    /// and 96 bytes it reports 1 allocated and 32.0 B on average.
    /// </summary>
    public static void Run(int frames)
    {
        using var h = SapperFrameBenchmarks.StartArena();
        h.Step(200);
        // Created after the warm-up, so the samples leave out what the scene allocates while it is
        // being built.
        using var types = new AllocationTypes();
        long total = 0;
        int allocating = 0;
        for (int f = 0; f < frames; f++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            if (bytes > 0)
                allocating++;
        }
        Console.WriteLine($"arena: {frames} frames, {allocating} allocated, {total / (double)frames:F1} B a frame on average");
        foreach (var (type, count) in types.Counts.OrderByDescending(t => t.Value).Take(30))
            Console.WriteLine($"  {count,5} × {type}");
    }

    private sealed class AllocationTypes : EventListener
    {
        /// <summary>
        /// The field initialiser matters: the base constructor can call OnEventSourceCreated for
        /// sources that already exist, and C# runs field initialisers before the base constructor.
        /// </summary>
        public readonly Dictionary<string, int> Counts = [];

        protected override void OnEventSourceCreated(EventSource source)
        {
            // Allocation ticks belong to the runtime's GC keyword, 0x1, and are raised at Verbose
            // level; a lower level would leave the tally empty.
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // Matched by prefix because the runtime adds a version suffix to the event's name.
            if (e.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null)
                return;
            // The position is looked up by name, since the payload's layout can differ between
            // event versions; -1 stands for a missing name list or field, and the event is then
            // dropped.
            int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
            if (i < 0 || e.Payload[i] is not string type)
                return;
            // Events can arrive on a thread other than the one stepping frames, so each update of
            // the tally holds the lock.
            lock (Counts)
                Counts[type] = Counts.GetValueOrDefault(type) + 1;
        }
    }
}

/// <summary>Rough cost of each part of the arena frame: the frame timed with that part hidden, against the whole frame.</summary>
internal static class SapperPartsProbe
{
    public static void Run(int frames, bool pairs = false)
    {
        using var h = SapperFrameBenchmarks.StartArena();
        h.Step(200);
        var renderers = Parkside.Engine.Graphics.RenderSystem.For(h.Runtime).Renderers.ToList();
        // A part is picked by its predicate, by its name, or by both. Those with an always-false
        // predicate hide no renderer: "nothing" is the baseline to subtract from, and the others
        // are recognised by name in the loop below.
        var parts = new (string Name, Func<Parkside.Engine.Graphics.Renderer, bool> Is)[]
        {
            ("nothing", _ => false),
            ("unbaked", _ => false),
            ("danger unkept", _ => false),
            ("floor", r => r.GameObject.Name is "Tile" or "Floor"),
            ("soft walls", r => r.GameObject.Name is "SoftWall" or "Cracks"),
            ("figures", r => r.GameObject.Name is "Body" && r.Transform.Parent?.GameObject.Name is "MyPlayer" or "Opponent"),
            ("screen space", r => r.Space == Parkside.Engine.Graphics.RenderSpace.Screen),
            ("rim", r => r.GameObject.Name == "Rim"),
            ("hard walls", r => r.GameObject.Name == "HardWall"),
            ("danger", r => r.GameObject.Name == "Danger"),
            ("fire", r => r.GameObject.Name == "Fire"),
            ("bombs", r => r.GameObject.Name is "Body" or "Ring" && r.Transform.Parent?.GameObject.Name == "Bomb(Clone)"),
            ("backdrop", r => r.GameObject.Name == "Background"),
            ("world sprites", r => r.Space == Parkside.Engine.Graphics.RenderSpace.World),
            ("the UI canvases", _ => false),
            ("world and UI", r => r.Space == Parkside.Engine.Graphics.RenderSpace.World),
        };
        Console.WriteLine($"{renderers.Count} renderers");
        foreach (var g in renderers.GroupBy(r => r.GetType().Name + " " + r.GameObject.Name).OrderByDescending(g => g.Count()).Take(25))
            Console.WriteLine($"  {g.Count(),4} {g.Key}");
        if (pairs)
        {
            Pairs(h, renderers, parts, frames);
            return;
        }
        // Each round times all the parts once, so a slow spell on the machine falls across
        // neighbouring rows instead of on every sample of one part.
        for (int round = 0; round < 5; round++)
            foreach (var (name, isPart) in parts)
            {
                // Only renderers visible now are taken, so restoring does not reveal any that were
                // already hidden. ToList fixes the set first; a lazy query would find nothing once
                // Visible is false.
                var hidden = renderers.Where(r => r.Visible && isPart(r)).ToList();
                foreach (var r in hidden) r.Visible = false;
                // "unbaked": the still parts drawn one by one instead of from the kept picture.
                var still = name switch
                {
                    "unbaked" => renderers.OfType<Parkside.Engine.Graphics.SpriteRenderer>().Where(r => r.Static).ToList(),
                    "danger unkept" => renderers.OfType<Parkside.Engine.Graphics.SpriteRenderer>().Where(r => r.Static && r.GameObject.Name == "Danger").ToList(),
                    _ => [],
                };
                foreach (var r in still) r.Static = false;
                bool noCanvases = name is "the UI canvases" or "world and UI";
                foreach (var c in h.UI.Canvases) c.Visible = !noCanvases;
                var (ms, cpu) = Frame(h, frames);
                foreach (var r in hidden) r.Visible = true;
                foreach (var r in still) r.Static = true;
                foreach (var c in h.UI.Canvases) c.Visible = true;
                Console.WriteLine($"  without {name,-14} ({hidden.Count,3} renderers): {ms:F2} ms, processor {cpu:F2} ms");
            }
    }

    /// <summary>
    /// Wall and processor time a frame over <paramref name="frames"/> steady frames. Processor time
    /// (all threads, the rasteriser's included) holds up better on a busy machine.
    /// </summary>
    private static (double Wall, double Processor) Frame(Parkside.Engine.Host.HeadedHarness h, int frames)
    {
        // These untimed frames let the scene settle after a part has been switched, so one-off
        // redrawing stays out of the timing.
        h.Step(30);
        var cpu0 = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        h.Step(frames);
        // Processor time adds up all threads, so it can exceed wall time: two threads busy for 4
        // ms each give 8 ms.
        var cpu = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpu0;
        return (watch.Elapsed.TotalMilliseconds / frames, cpu.TotalMilliseconds / frames);
    }

    /// <summary>Each HUD widget and sprite group hidden and shown in turn six times; the middle two differences are told.</summary>
    private static void Pairs(Parkside.Engine.Host.HeadedHarness h, List<Parkside.Engine.Graphics.Renderer> renderers,
        (string Name, Func<Parkside.Engine.Graphics.Renderer, bool> Is)[] parts, int frames)
    {
        // Each piece carries its own switch; the closures hold their own widget or list, so a
        // piece can be shown again after it is hidden.
        var pieces = new List<(string Name, Action<bool> Show)>();
        foreach (var c in h.UI.Canvases)
            foreach (var w in c.Root.Widgets.Where(w => w.Visible).ToList())
                pieces.Add(($"{c.Name}/{w.GetType().Name} {w.Bounds}", on => w.Visible = on));
        var portraits = h.UI.Canvases.SelectMany(c => c.Root.GetChildren(true, w => w is Parkside.Engine.UI.SkeletonWidget)).ToList();
        pieces.Add(($"{portraits.Count} panel avatars", on => portraits.ForEach(w => w.Visible = on)));
        foreach (var (name, isPart) in parts.Where(p => p.Name is "fire" or "bombs" or "figures" or "screen space" or "backdrop"))
        {
            var group = renderers.Where(r => r.Visible && isPart(r)).ToList();
            pieces.Add((name, on => group.ForEach(r => r.Visible = on)));
        }
        foreach (var (name, show) in pieces)
        {
            var wall = new List<double>();
            var cpu = new List<double>();
            // A frame run with the piece is followed directly by one without it, so slow drift
            // largely cancels in the difference. A positive difference is what the piece costs.
            for (int k = 0; k < 6; k++)
            {
                var with = Frame(h, frames);
                show(false);
                var without = Frame(h, frames);
                show(true);
                wall.Add(with.Wall - without.Wall);
                cpu.Add(with.Processor - without.Processor);
            }
            // Sorting six differences puts the middle two at indices 2 and 3: from -0.1, 0.2, 0.3,
            // 0.4, 0.5 and 2.0 it prints 0.30..0.40, and the 2.0 outlier has no effect. Wall and
            // processor are sorted apart, so their printed values may come from different repeats.
            wall.Sort();
            cpu.Sort();
            Console.WriteLine($"  {name}: wall {wall[2]:F2}..{wall[3]:F2} ms, processor {cpu[2]:F2}..{cpu[3]:F2} ms");
        }
    }
}
