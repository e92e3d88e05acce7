using Microsoft.Xna.Framework;

namespace Parkside.Engine;

/// <summary>
/// A value eased from its start to an end over a duration on the game clock (scaled unless
/// <see cref="SetUnscaled"/>). The start is read when the tween begins (after its delay)
/// unless <see cref="Tween{T}.From"/> gives one. A tween whose target object or component is
/// destroyed ends silently.
/// </summary>
public abstract class Tween
{
    private Action? _onComplete;

    public float Duration { get; protected init; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    public bool Unscaled { get; private set; }

    /// <summary>What the tween animates, for <see cref="TweenRunner.Kill(object, bool)"/> and for ending with it.</summary>
    public object? Target { get; private set; }

    public float Elapsed { get; private set; }

    public bool IsPlaying { get; internal set; } = true;

    public bool IsComplete { get; private set; }

    internal int AddedFrame { get; set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    public Tween SetUnscaled(bool unscaled = true)
    {
        Unscaled = unscaled;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    /// <summary>Stops; with <paramref name="complete"/> the value jumps to the end and the completion runs.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        if (complete) Finish();
    }

    public static Tween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Start(new Tween<float>(getter, setter, end, duration, MathHelper.Lerp));

    public static Tween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Start(new Tween<Vector2>(getter, setter, end, duration, Vector2.Lerp));

    public static Tween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Start(new Tween<Vector3>(getter, setter, end, duration, Vector3.Lerp));

    public static Tween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Start(new Tween<Color>(getter, setter, end, duration, Color.Lerp));

    /// <summary>Moves an object's world position.</summary>
    public static Tween<Vector3> Move(Transform transform, Vector3 end, float duration)
    {
        var tween = new Tween<Vector3>(() => transform.Position, v => transform.Position = v, end, duration, Vector3.Lerp);
        tween.SetTarget(transform.GameObject);
        transform.GameObject.Runtime.Tweens.Add(tween);
        return tween;
    }

    /// <summary>Moves an object's position relative to its parent (its anchored position).</summary>
    public static Tween<Vector3> MoveLocal(Transform transform, Vector3 end, float duration)
    {
        var tween = new Tween<Vector3>(() => transform.LocalPosition, v => transform.LocalPosition = v, end, duration, Vector3.Lerp);
        tween.SetTarget(transform.GameObject);
        transform.GameObject.Runtime.Tweens.Add(tween);
        return tween;
    }

    internal bool TargetGone => Target switch
    {
        GameObject go => go.IsDestroyed,
        Behaviour b => b.IsDestroyed,
        _ => false,
    };

    /// <summary>Advances by <paramref name="dt"/>; false once the tween has ended.</summary>
    internal bool Advance(float dt)
    {
        if (!IsPlaying) return false;
        if (Elapsed < Delay && Elapsed + dt < Delay)
        {
            Elapsed += dt;
            return true;
        }

        if (Elapsed <= Delay) Begin();
        Elapsed += dt;
        float progress = Duration <= 0f ? 1f : Math.Clamp((Elapsed - Delay) / Duration, 0f, 1f);
        if (progress >= 1f - 1e-5f)
        {
            IsPlaying = false;
            Finish();
            return false;
        }

        Apply(Easing.Evaluate(Ease, progress));
        return true;
    }

    private protected abstract void Begin();

    private protected abstract void Apply(float easedProgress);

    private protected abstract void ApplyEnd();

    private static T Start<T>(T tween)
        where T : Tween
    {
        Runtime.RequireCurrent().Tweens.Add(tween);
        return tween;
    }

    private void Finish()
    {
        if (IsComplete) return;
        IsComplete = true;
        ApplyEnd();
        _onComplete?.Invoke();
    }
}

/// <summary>A tween of one value type.</summary>
public sealed class Tween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly T _end;
    private T _start = default!;
    private bool _hasFrom;
    private bool _begun;

    internal Tween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _lerp = lerp;
        Duration = duration;
    }

    /// <summary>Starts from <paramref name="start"/> instead of the value at the start; it is applied at once.</summary>
    public Tween<T> From(T start)
    {
        _start = start;
        _hasFrom = true;
        _setter(start);
        return this;
    }

    private protected override void Begin()
    {
        if (_begun) return;
        _begun = true;
        if (!_hasFrom) _start = _getter();
    }

    private protected override void Apply(float easedProgress) => _setter(_lerp(_start, _end, easedProgress));

    private protected override void ApplyEnd() => _setter(_end);
}
