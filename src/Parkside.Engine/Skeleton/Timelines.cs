namespace Parkside.Engine.Skeleton;

/// <summary>Keyed values over an animation's local time; values between keys are linear.</summary>
public abstract class Timeline
{
    /// <summary>Poses <paramref name="rig"/> at <paramref name="time"/>, blended in by <paramref name="alpha"/>.</summary>
    public abstract void Apply(Rig rig, float time, float alpha);

    /// <summary>Index of the last key at or before <paramref name="time"/>, or -1 before the first key.</summary>
    protected static int KeyAt(List<float> times, float time)
    {
        int lo = 0, hi = times.Count - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            if (times[mid] <= time) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found;
    }

    protected static void Insert<T>(List<float> times, List<T> values, float time, T value)
    {
        int i = KeyAt(times, time);
        if (i >= 0 && times[i] == time) { values[i] = value; return; }
        times.Insert(i + 1, time);
        values.Insert(i + 1, value);
    }
}

/// <summary>Timeline of one or two floats per key, read with linear interpolation and clamped at both ends.</summary>
public abstract class ValueTimeline : Timeline
{
    private readonly List<float> _times = [];
    private readonly List<(float A, float B)> _values = [];

    public int KeyCount => _times.Count;

    public void AddKey(float time, float a, float b = 0)
    {
        if (time < 0) throw new ArgumentOutOfRangeException(nameof(time));
        Insert(_times, _values, time, (a, b));
    }

    protected bool TryValueAt(float time, out float a, out float b)
    {
        a = b = 0;
        if (_times.Count == 0) return false;
        int i = KeyAt(_times, time);
        if (i < 0) { (a, b) = _values[0]; return true; }
        if (i == _times.Count - 1) { (a, b) = _values[i]; return true; }
        float t0 = _times[i], t1 = _times[i + 1];
        float f = t1 > t0 ? (time - t0) / (t1 - t0) : 0f;
        var (a0, b0) = _values[i];
        var (a1, b1) = _values[i + 1];
        a = a0 + (a1 - a0) * f;
        b = b0 + (b1 - b0) * f;
        return true;
    }

    protected static float Blend(float from, float to, float alpha) => alpha >= 1f ? to : from + (to - from) * alpha;
}

/// <summary>Bone rotation as an offset in degrees from the setup rotation.</summary>
public sealed class RotateTimeline(int boneIndex) : ValueTimeline
{
    public int BoneIndex { get; } = boneIndex;

    public override void Apply(Rig rig, float time, float alpha)
    {
        if (!TryValueAt(time, out var angle, out _)) return;
        var bone = rig.Bones[BoneIndex];
        bone.Rotation = Blend(bone.Rotation, bone.Data.Rotation + angle, alpha);
    }
}

/// <summary>Bone position as an offset from the setup position.</summary>
public sealed class TranslateTimeline(int boneIndex) : ValueTimeline
{
    public int BoneIndex { get; } = boneIndex;

    public override void Apply(Rig rig, float time, float alpha)
    {
        if (!TryValueAt(time, out var x, out var y)) return;
        var bone = rig.Bones[BoneIndex];
        bone.X = Blend(bone.X, bone.Data.X + x, alpha);
        bone.Y = Blend(bone.Y, bone.Data.Y + y, alpha);
    }
}

/// <summary>Bone scale as a factor of the setup scale.</summary>
public sealed class ScaleTimeline(int boneIndex) : ValueTimeline
{
    public int BoneIndex { get; } = boneIndex;

    public override void Apply(Rig rig, float time, float alpha)
    {
        if (!TryValueAt(time, out var sx, out var sy)) return;
        var bone = rig.Bones[BoneIndex];
        bone.ScaleX = Blend(bone.ScaleX, bone.Data.ScaleX * sx, alpha);
        bone.ScaleY = Blend(bone.ScaleY, bone.Data.ScaleY * sy, alpha);
    }
}

/// <summary>Slot alpha (0..1) over time, for fades and flashes.</summary>
public sealed class AlphaTimeline(int slotIndex) : ValueTimeline
{
    public int SlotIndex { get; } = slotIndex;

    public override void Apply(Rig rig, float time, float alpha)
    {
        if (!TryValueAt(time, out var a, out _)) return;
        var slot = rig.Slots[SlotIndex];
        slot.Color = slot.Color with { A = Blend(slot.Color.A, a, alpha) };
    }
}

/// <summary>Stepped attachment changes; before the first key the slot shows its setup attachment.</summary>
public sealed class AttachmentTimeline(int slotIndex) : Timeline
{
    private readonly List<float> _times = [];
    private readonly List<string?> _names = [];

    public int SlotIndex { get; } = slotIndex;

    public void AddKey(float time, string? attachmentName) => Insert(_times, _names, time, attachmentName);

    public override void Apply(Rig rig, float time, float alpha)
    {
        if (_times.Count == 0 || alpha < 0.5f) return;
        var slot = rig.Slots[SlotIndex];
        int i = KeyAt(_times, time);
        var name = i < 0 ? slot.Data.AttachmentName : _names[i];
        if (name != slot.AttachmentName || slot.Attachment is null) rig.SetAttachment(slot, name);
    }
}

/// <summary>One fired animation event with its values.</summary>
public sealed class RigEvent(EventData data, float time)
{
    public EventData Data { get; } = data;
    public string Name => Data.Name;
    public float Time { get; } = time;
    public int Int { get; init; } = data.Int;
    public float Float { get; init; } = data.Float;
    public string? String { get; init; } = data.String;

    public override string ToString() => $"{Name}@{Time}";
}

public sealed class EventTimeline : Timeline
{
    private readonly List<float> _times = [];
    private readonly List<RigEvent> _events = [];

    public int KeyCount => _times.Count;

    public void AddKey(RigEvent ev) => Insert(_times, _events, ev.Time, ev);

    public override void Apply(Rig rig, float time, float alpha) { }

    /// <summary>Events with from &lt; t ≤ to (from ≤ t when <paramref name="includeFrom"/>).</summary>
    public void Collect(float from, float to, bool includeFrom, List<RigEvent> into)
    {
        for (int i = 0; i < _times.Count; i++)
        {
            float t = _times[i];
            if (t > to) break;
            if (t > from || (includeFrom && t == from)) into.Add(_events[i]);
        }
    }
}
