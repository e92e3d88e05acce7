namespace Parkside.Engine;

/// <summary>Advances the tweens of one runtime once per frame, after the routines.</summary>
public sealed class TweenRunner
{
    private readonly Runtime _runtime;
    private readonly List<Tween> _tweens = [];

    internal TweenRunner(Runtime runtime) => _runtime = runtime;

    public int ActiveCount => _tweens.Count(t => t.IsPlaying);

    /// <summary>Ends every tween of <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int killed = 0;
        foreach (var tween in _tweens.ToArray())
        {
            if (!tween.IsPlaying || !Equals(tween.Target, target)) continue;
            _runtime.Guard(tween, () => tween.Kill(complete));
            killed++;
        }

        return killed;
    }

    public void KillAll()
    {
        foreach (var tween in _tweens) tween.IsPlaying = false;
        _tweens.Clear();
    }

    internal void Add(Tween tween)
    {
        tween.AddedFrame = _runtime.Clock.FrameCount;
        _tweens.Add(tween);
    }

    internal void Update()
    {
        var clock = _runtime.Clock;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            if (!tween.IsPlaying) continue;
            if (tween.TargetGone)
            {
                tween.IsPlaying = false;
                continue;
            }

            // A tween made during this frame's updates starts counting next frame.
            if (tween.AddedFrame == clock.FrameCount) continue;
            float dt = tween.Unscaled ? clock.UnscaledDeltaTime : clock.DeltaTime;
            try
            {
                tween.Advance(dt);
            }
            catch (Exception exception)
            {
                tween.IsPlaying = false;
                _runtime.ExceptionHandler(exception, tween);
            }
        }

        _tweens.RemoveAll(t => !t.IsPlaying);
    }
}
