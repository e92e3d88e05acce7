namespace Parkside.Engine.Skeleton;

/// <summary>One animation playing (or queued) on a track.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, Animation animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
    }

    public int TrackIndex { get; private set; }
    public Animation Animation { get; private set; }
    public bool Loop { get; set; }
    public float TimeScale { get; set; } = 1f;
    public float Alpha { get; set; } = 1f;

    /// <summary>Seconds since this entry started.</summary>
    public float TrackTime { get; set; }

    /// <summary>For a queued entry: the predecessor's track time at which this one starts.</summary>
    public float Delay { get; internal set; }
    public TrackEntry? Next { get; internal set; }
    public int CompletedLoops { get; private set; }

    /// <summary>The entry this one fades in over, until <see cref="MixTime"/> reaches <see cref="MixDuration"/>.</summary>
    public TrackEntry? MixingFrom { get; internal set; }
    public float MixDuration { get; set; }
    public float MixTime { get; internal set; }
    public bool IsComplete => CompletedLoops > 0;

    /// <summary>Where in the animation the entry stands: wrapped when looping, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            float d = Animation.Duration;
            if (d <= 0) return 0;
            return Loop ? TrackTime % d : MathF.Min(TrackTime, d);
        }
    }

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry, RigEvent>? Event;

    internal bool Fresh = true;

    /// <summary>Set for entries handed out only through a <see cref="TrackHandle"/>; those are reused once retired.</summary>
    internal bool Pooled;

    /// <summary>Moves on each time a pooled entry is retired, so stale handles can tell.</summary>
    internal int Generation;
    internal bool InPool;

    /// <summary>Makes a retired entry new again for another animation.</summary>
    internal void Reuse(int trackIndex, Animation animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        TimeScale = 1f;
        Alpha = 1f;
        TrackTime = 0;
        Delay = 0;
        Next = null;
        CompletedLoops = 0;
        MixingFrom = null;
        MixDuration = 0;
        MixTime = 0;
        Start = null;
        End = null;
        Complete = null;
        Event = null;
        Fresh = true;
    }

    internal void RaiseStart() => Start?.Invoke(this);
    internal void RaiseEnd() => End?.Invoke(this);
    internal void RaiseComplete() { CompletedLoops++; Complete?.Invoke(this); }
    internal void RaiseEvent(RigEvent e) => Event?.Invoke(this, e);

    public override string ToString() => $"{TrackIndex}:{Animation.Name}";
}

/// <summary>
/// A pooled track entry seen through its generation: once the entry has left its track (and any
/// crossfade) it is reused, and the handle reports itself stale instead of reading the new use.
/// </summary>
public readonly struct TrackHandle
{
    private readonly TrackEntry? _entry;
    private readonly int _generation;

    internal TrackHandle(TrackEntry entry)
    {
        _entry = entry;
        _generation = entry.Generation;
    }

    public bool IsValid => _entry is not null && _entry.Generation == _generation;

    /// <summary>The entry while it plays; null once it has been retired. Do not keep it past that.</summary>
    public TrackEntry? Entry => IsValid ? _entry : null;
}

/// <summary>
/// Plays animations on numbered tracks (higher tracks pose over lower ones). Time advances in
/// <see cref="Update"/>, which also fires events and completions; <see cref="Apply"/> only poses,
/// so it can be called again (after a skin change) without firing anything twice.
/// </summary>
public sealed class AnimationState(SkeletonData data)
{
    private const int MaxLoopsPerUpdate = 1000;
    private readonly List<TrackEntry?> _tracks = [];
    private readonly List<RigEvent> _scratch = [];

    public SkeletonData Data { get; } = data;
    public float TimeScale { get; set; } = 1f;

    /// <summary>Puts bones back to the setup pose before each apply, so a bone keyed only by the previous animation does not stay bent.</summary>
    public bool ResetBonesOnApply { get; set; } = true;

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry, RigEvent>? Event;

    /// <summary>Crossfade time when one animation replaces another on a track (0: switch at once).</summary>
    public float DefaultMix { get; set; }

    private readonly Dictionary<(string From, string To), float> _mixes = [];

    /// <summary>Crossfade time for one pair of animations, overriding <see cref="DefaultMix"/>.</summary>
    public void SetMix(string from, string to, float seconds) => _mixes[(from, to)] = Math.Max(0, seconds);

    public float GetMix(Animation from, Animation to) =>
        _mixes.TryGetValue((from.Name, to.Name), out var m) ? m : DefaultMix;

    public IReadOnlyList<TrackEntry?> Tracks => _tracks;

    public TrackEntry? GetCurrent(int track) => track < _tracks.Count ? _tracks[track] : null;

    public TrackEntry SetAnimation(int track, string animationName, bool loop) =>
        SetAnimation(track, Find(animationName), loop);

    /// <summary>Replaces what plays on the track at once and drops anything queued there.</summary>
    public TrackEntry SetAnimation(int track, Animation animation, bool loop)
    {
        ArgumentNullException.ThrowIfNull(animation);
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        return Replace(track, new TrackEntry(track, animation, loop));
    }

    public TrackHandle Play(int track, string animationName, bool loop) => Play(track, Find(animationName), loop);

    /// <summary>
    /// As <see cref="SetAnimation(int, Animation, bool)"/>, for callers that switch often: the entry
    /// comes from a pool and is reused once retired, so steady switching allocates nothing.
    /// </summary>
    public TrackHandle Play(int track, Animation animation, bool loop)
    {
        ArgumentNullException.ThrowIfNull(animation);
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        TrackEntry entry;
        if (_pool.Count > 0)
        {
            entry = _pool.Pop();
            entry.InPool = false;
            entry.Reuse(track, animation, loop);
        }
        else
        {
            entry = new TrackEntry(track, animation, loop) { Pooled = true };
        }
        return new TrackHandle(Replace(track, entry));
    }

    private readonly Stack<TrackEntry> _pool = new();

    private TrackEntry Replace(int track, TrackEntry entry)
    {
        var old = GetCurrent(track);
        SetCurrent(track, entry);
        if (old is not null)
        {
            var dropped = old.Next;
            BeginMix(old, entry);
            RaiseEnd(old);
            RetireQueue(dropped);
            if (entry.MixingFrom != old) Retire(old);
        }
        RaiseStart(entry);
        return entry;
    }

    /// <summary>An entry no track or crossfade reaches any more: pooled ones go back for reuse.</summary>
    private void Retire(TrackEntry? entry)
    {
        while (entry is not null)
        {
            var from = entry.MixingFrom;
            if (entry.Pooled && !entry.InPool)
            {
                entry.Generation++;
                entry.Reuse(0, entry.Animation, false);
                entry.InPool = true;
                _pool.Push(entry);
            }
            entry = from;
        }
    }

    private void RetireQueue(TrackEntry? queued)
    {
        while (queued is not null)
        {
            var next = queued.Next;
            Retire(queued);
            queued = next;
        }
    }

    public TrackEntry AddAnimation(int track, string animationName, bool loop, float delay = 0) =>
        AddAnimation(track, Find(animationName), loop, delay);

    /// <summary>
    /// Queues after the last entry of the track. A delay ≤ 0 means "when the previous entry
    /// finishes one pass, plus delay"; on an empty track the entry starts after <paramref name="delay"/>.
    /// </summary>
    public TrackEntry AddAnimation(int track, Animation animation, bool loop, float delay = 0)
    {
        ArgumentNullException.ThrowIfNull(animation);
        var entry = new TrackEntry(track, animation, loop);
        var last = GetCurrent(track);
        if (last is null)
        {
            entry.Delay = MathF.Max(0, delay);
            SetCurrent(track, entry);
            if (entry.Delay <= 0) RaiseStart(entry);
            return entry;
        }
        while (last.Next is not null) last = last.Next;
        entry.Delay = delay <= 0 ? MathF.Max(0, last.Animation.Duration + delay) : delay;
        last.Next = entry;
        return entry;
    }

    public void ClearTrack(int track)
    {
        var old = GetCurrent(track);
        if (old is null) return;
        _tracks[track] = null;
        RaiseEnd(old);
        RetireQueue(old.Next);
        Retire(old);
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++) ClearTrack(i);
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds and fires events and completions.</summary>
    public void Update(float delta)
    {
        if (delta < 0) throw new ArgumentOutOfRangeException(nameof(delta));
        for (int i = 0; i < _tracks.Count; i++)
        {
            var entry = _tracks[i];
            if (entry is null) continue;
            float d = delta * TimeScale * entry.TimeScale;
            if (entry.Delay > 0 && entry.Fresh && entry.TrackTime == 0)
            {
                // Queued on an empty track: wait out the delay first.
                entry.Delay -= d;
                if (entry.Delay > 0) continue;
                d = -entry.Delay;
                entry.Delay = 0;
                RaiseStart(entry);
            }
            AdvanceTrack(i, entry, d);
            var current = _tracks[i];
            if (current?.MixingFrom is { } from)
            {
                // The outgoing animation keeps moving (silently) while it fades out.
                from.TrackTime += d;
                current.MixTime += d;
                if (current.MixTime >= current.MixDuration)
                {
                    current.MixingFrom = null;
                    Retire(from);
                }
            }
        }
    }

    private void BeginMix(TrackEntry from, TrackEntry to)
    {
        float mix = GetMix(from.Animation, to.Animation);
        if (mix <= 0 || (from.Delay > 0 && from.Fresh)) return;
        var older = from.MixingFrom;
        from.MixingFrom = null;
        Retire(older);
        to.MixingFrom = from;
        to.MixDuration = mix;
        to.MixTime = 0;
    }

    private void AdvanceTrack(int track, TrackEntry entry, float d)
    {
        while (true)
        {
            var next = entry.Next;
            if (next is not null && entry.TrackTime + d >= next.Delay)
            {
                float part = MathF.Max(0, next.Delay - entry.TrackTime);
                Advance(entry, part);
                d -= part;
                d = d / entry.TimeScale * next.TimeScale;
                next.Delay = 0;
                if (_tracks[track] != entry) return; // a callback replaced the track
                _tracks[track] = next;
                BeginMix(entry, next);
                RaiseEnd(entry);
                if (next.MixingFrom != entry) Retire(entry);
                RaiseStart(next);
                entry = next;
                continue;
            }
            Advance(entry, d);
            return;
        }
    }

    private void Advance(TrackEntry entry, float d)
    {
        float dur = entry.Animation.Duration;
        float from = entry.TrackTime, to = from + d;
        bool include = entry.Fresh;
        entry.Fresh = false;
        entry.TrackTime = to;
        _scratch.Clear();
        int completions = 0;
        if (dur <= 0)
        {
            if (include) completions = 1;
        }
        else if (entry.Loop)
        {
            float cycleStart = MathF.Floor(from / dur) * dur;
            for (int n = 0; n < MaxLoopsPerUpdate; n++)
            {
                float cycleEnd = cycleStart + dur;
                if (to < cycleEnd)
                {
                    entry.Animation.CollectEvents(from - cycleStart, to - cycleStart, include, _scratch);
                    break;
                }
                entry.Animation.CollectEvents(from - cycleStart, dur, include, _scratch);
                completions++;
                from = cycleStart = cycleEnd;
                include = true;
                if (to == cycleEnd) break;
            }
        }
        else if (from < dur || include)
        {
            entry.Animation.CollectEvents(from, MathF.Min(to, dur), include, _scratch);
            if (to >= dur) completions = 1;
        }
        if (_scratch.Count == 0 && completions == 0) return;
        var fired = _scratch.ToArray();
        foreach (var e in fired) RaiseEvent(entry, e);
        for (int c = 0; c < completions; c++) RaiseComplete(entry);
    }

    /// <summary>Poses the rig from every active track, lowest first. Fires nothing.</summary>
    public void Apply(Rig rig)
    {
        ArgumentNullException.ThrowIfNull(rig);
        if (ResetBonesOnApply) rig.SetBonesToSetupPose();
        foreach (var entry in _tracks)
        {
            if (entry is null || (entry.Delay > 0 && entry.Fresh)) continue;
            float alpha = entry.Alpha;
            if (entry.MixingFrom is { } from && entry.MixDuration > 0)
            {
                from.Animation.Apply(rig, from.AnimationTime, from.Alpha);
                alpha *= Math.Clamp(entry.MixTime / entry.MixDuration, 0f, 1f);
            }
            entry.Animation.Apply(rig, entry.AnimationTime, alpha);
        }
    }

    private Animation Find(string name) =>
        Data.FindAnimation(name) ?? throw new ArgumentException($"Animation '{name}' not found.", nameof(name));

    private void SetCurrent(int track, TrackEntry entry)
    {
        while (_tracks.Count <= track) _tracks.Add(null);
        _tracks[track] = entry;
    }

    private void RaiseStart(TrackEntry e) { e.RaiseStart(); Start?.Invoke(e); }
    private void RaiseEnd(TrackEntry e) { e.RaiseEnd(); End?.Invoke(e); }
    private void RaiseComplete(TrackEntry e) { e.RaiseComplete(); Complete?.Invoke(e); }
    private void RaiseEvent(TrackEntry e, RigEvent ev) { e.RaiseEvent(ev); Event?.Invoke(e, ev); }
}
