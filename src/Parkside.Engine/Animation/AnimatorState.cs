namespace Parkside.Engine;

/// <summary>
/// One named state of an animator: its length in seconds, whether it loops, events at
/// times, the picture keys it shows (spread evenly over its length) and, for a state that
/// does not loop, the state to go on to when it ends.
/// </summary>
public sealed class AnimatorState(string name, float length, bool loop = false)
{
    public string Name { get; } = name;

    public float Length { get; } = Math.Max(0f, length);

    public bool Loop { get; } = loop;

    public float Speed { get; init; } = 1f;

    public List<AnimationEvent> Events { get; } = [];

    public IReadOnlyList<string> Frames { get; init; } = [];

    /// <summary>Where a state that does not loop goes when it ends; null stays on its last moment.</summary>
    public string? Next { get; init; }

    public AnimatorState On(float time, string functionName, object? parameter = null)
    {
        Events.Add(new AnimationEvent(time, functionName, parameter));
        Events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    /// <summary>The picture at a time into the state.</summary>
    public string? FrameAt(float time)
    {
        if (Frames.Count == 0) return null;
        if (Length <= 0f) return Frames[^1];
        int index = (int)(time / Length * Frames.Count);
        return Frames[Math.Clamp(index, 0, Frames.Count - 1)];
    }
}
