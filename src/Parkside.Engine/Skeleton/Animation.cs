/*
 * Holds the keyed timelines that pose a rig and the timed events that go with them. The builder
 * methods resolve a bone or slot name to an index, append keys to the timeline for that target and
 * return the animation for chaining. Posing and event collection are separate paths:
 * AnimationState calls Apply to pose, and CollectEvents while advancing time.
 */
namespace Parkside.Engine.Skeleton;

/// <summary>A named set of timelines over [0, Duration]; built through the helpers by bone and slot name.</summary>
public sealed class Animation
{
    private readonly List<Timeline> _timelines = [];
    private readonly Dictionary<(Type, int), Timeline> _byTarget = [];
    private EventTimeline? _events;

    internal Animation(SkeletonData data, string name, float duration)
    {
        // Zero is allowed: AnimationState then holds the animation time at 0 and completes the
        // entry on its first advance.
        if (duration < 0) throw new ArgumentOutOfRangeException(nameof(duration));
        Skeleton = data;
        Name = name;
        Duration = duration;
    }

    public SkeletonData Skeleton { get; }
    public string Name { get; }
    public float Duration { get; set; }
    public IReadOnlyList<Timeline> Timelines => _timelines;

    public Animation Rotate(string bone, params (float Time, float Degrees)[] keys)
    {
        var tl = Get(Skeleton.BoneIndex(bone), i => new RotateTimeline(i));
        foreach (var (t, deg) in keys) tl.AddKey(t, deg);
        return this;
    }

    public Animation Translate(string bone, params (float Time, float X, float Y)[] keys)
    {
        var tl = Get(Skeleton.BoneIndex(bone), i => new TranslateTimeline(i));
        foreach (var (t, x, y) in keys) tl.AddKey(t, x, y);
        return this;
    }

    public Animation Scale(string bone, params (float Time, float X, float Y)[] keys)
    {
        var tl = Get(Skeleton.BoneIndex(bone), i => new ScaleTimeline(i));
        foreach (var (t, x, y) in keys) tl.AddKey(t, x, y);
        return this;
    }

    public Animation Fade(string slot, params (float Time, float Alpha)[] keys)
    {
        var tl = Get(Skeleton.SlotIndex(slot), i => new AlphaTimeline(i));
        foreach (var (t, a) in keys) tl.AddKey(t, a);
        return this;
    }

    public Animation Attach(string slot, params (float Time, string? Attachment)[] keys)
    {
        var tl = Get(Skeleton.SlotIndex(slot), i => new AttachmentTimeline(i));
        foreach (var (t, name) in keys) tl.AddKey(t, name);
        return this;
    }

    public Animation Event(float time, string name, int intValue = 0, float floatValue = 0, string? stringValue = null)
    {
        var data = Skeleton.AddEvent(name);
        if (_events is null) _timelines.Add(_events = new EventTimeline());
        // An omitted int or float is written as 0, but a null string falls back to the event
        // data's own.
        _events.AddKey(new RigEvent(data, time) { Int = intValue, Float = floatValue, String = stringValue ?? data.String });
        return this;
    }

    /// <summary>
    /// Bypasses the per-target lookup, so a later builder call for the same bone or slot still
    /// creates its own timeline.
    /// </summary>
    public void AddTimeline(Timeline timeline) => _timelines.Add(timeline);

    private T Get<T>(int index, Func<int, T> make) where T : Timeline
    {
        // Repeated calls extend one timeline: Rotate on a bone with a key at 0, then again with a
        // key at 1, gives one timeline with two keys.
        if (_byTarget.TryGetValue((typeof(T), index), out var existing)) return (T)existing;
        var tl = make(index);
        _byTarget[(typeof(T), index)] = tl;
        _timelines.Add(tl);
        return tl;
    }

    /// <summary>Poses the rig at animation-local <paramref name="time"/> (already wrapped or clamped).</summary>
    public void Apply(Rig rig, float time, float alpha = 1f)
    {
        foreach (var tl in _timelines) tl.Apply(rig, time, alpha);
    }

    /// <summary>
    /// AnimationState splits looping spans at the wrap: with duration 1, going from 0.9 to 1.2
    /// collects 0.9 to 1 without the start, then 0 to 0.2 with it.
    /// </summary>
    internal void CollectEvents(float from, float to, bool includeFrom, List<RigEvent> into) =>
        _events?.Collect(from, to, includeFrom, into);
}
