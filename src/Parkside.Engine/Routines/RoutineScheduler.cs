using System.Collections;

namespace Parkside.Engine;

/// <summary>
/// Runs routines on the main loop. A routine runs at once up to its first wait. Waits begun
/// in a frame end in a later frame at the earliest (end of frame and physics-step waits
/// excepted): null and conditions resume after the next Update, seconds waits after the first
/// Update at which the time has come. A nested iterator runs in place; when it ends its
/// caller goes on at once. An exception ends the routine and is reported.
/// </summary>
public sealed class RoutineScheduler
{
    // Frame times arrive as floats; a wait is over when it is due within a microsecond.
    private const double TimeSlop = 1e-6;

    private readonly Runtime _runtime;
    private readonly List<Routine> _routines = [];

    // Made once: a lambda over the clock would be a new closure every frame.
    private readonly Func<Routine, bool> _readyAfterUpdate;

    internal RoutineScheduler(Runtime runtime)
    {
        _runtime = runtime;
        _readyAfterUpdate = ReadyAfterUpdate;
    }

    public int RunningCount => _routines.Count(r => r.IsRunning);

    /// <summary>Starts a routine owned by <paramref name="owner"/> (null: owned by the runtime, stopped only by hand).</summary>
    public Routine Start(IEnumerator body, Behaviour? owner = null, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, name, this);
        if (owner is not null && (owner.IsDestroyed || owner.GameObject is null || !owner.GameObject.ActiveInHierarchy))
        {
            EngineLog.Warning($"Routine '{name}' not started: {owner} is inactive.");
            return routine;
        }

        routine.IsRunning = true;
        routine.Frames.Push(body);
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>Runs <paramref name="action"/> once after <paramref name="seconds"/> (scaled unless <paramref name="realtime"/>).</summary>
    public Routine After(float seconds, Action action, bool realtime = false, Behaviour? owner = null) =>
        Start(AfterBody(seconds, action, realtime), owner, null);

    /// <summary>Runs <paramref name="action"/> every <paramref name="seconds"/> (scaled unless <paramref name="realtime"/>) until stopped.</summary>
    public Routine Every(float seconds, Action action, bool realtime = false, Behaviour? owner = null) =>
        Start(EveryBody(seconds, action, realtime), owner, null);

    public void Stop(Routine routine)
    {
        routine.IsRunning = false;
        routine.Frames.Clear();
    }

    public void StopNamed(Behaviour owner, string name)
    {
        foreach (var routine in _routines)
        {
            if (routine.Owner == owner && routine.Name == name) Stop(routine);
        }
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var routine in _routines)
        {
            if (routine.Owner == owner) Stop(routine);
        }
    }

    internal void StopEverything()
    {
        foreach (var routine in _routines) Stop(routine);
        _routines.Clear();
    }

    internal void ResumeAfterUpdate()
    {
        ResumeWhere(_readyAfterUpdate);
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    private bool ReadyAfterUpdate(Routine r)
    {
        var clock = _runtime.Clock;
        return r.Kind switch
        {
            Routine.WaitKind.NextFrame => r.ReadyFrame <= clock.FrameCount,
            Routine.WaitKind.ScaledSeconds => r.ReadyFrame <= clock.FrameCount && clock.TimeAsDouble >= r.ResumeAt - TimeSlop,
            Routine.WaitKind.RealSeconds => r.ReadyFrame <= clock.FrameCount && clock.RealtimeSinceStartupAsDouble >= r.ResumeAt - TimeSlop,
            Routine.WaitKind.Condition => r.ReadyFrame <= clock.FrameCount && CheckCondition(r),
            Routine.WaitKind.Routine => r.Awaited is null || !r.Awaited.IsRunning,
            _ => false,
        };
    }

    internal void ResumeAfterFixedStep() => ResumeWhere(r => r.Kind == Routine.WaitKind.FixedStep);

    internal void ResumeAtEndOfFrame() => ResumeWhere(r => r.Kind == Routine.WaitKind.EndOfFrame);

    private void ResumeWhere(Func<Routine, bool> ready)
    {
        // Routines started while resuming wait for their own first turn.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var routine = _routines[i];
            if (!routine.IsRunning || !ready(routine)) continue;
            Advance(routine);
        }
    }

    private bool CheckCondition(Routine routine)
    {
        try
        {
            return routine.Condition!() == routine.ConditionExpected;
        }
        catch (Exception exception)
        {
            Fail(routine, exception);
            return false;
        }
    }

    private void Advance(Routine routine)
    {
        routine.Kind = Routine.WaitKind.None;
        while (routine.IsRunning && routine.Frames.Count > 0)
        {
            var top = routine.Frames.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception exception)
            {
                Fail(routine, exception);
                return;
            }

            if (!routine.IsRunning) return;
            if (!moved)
            {
                routine.Frames.Pop();
                continue;
            }

            if (Wait(routine, top.Current)) return;
        }

        if (routine.IsRunning)
        {
            routine.IsRunning = false;
            routine.Completed = true;
        }
    }

    /// <summary>Sets up the wait for a yielded value; false when the routine goes on at once.</summary>
    private bool Wait(Routine routine, object? yielded)
    {
        var clock = _runtime.Clock;
        routine.ReadyFrame = clock.FrameCount + 1;
        switch (yielded)
        {
            case null:
                routine.Kind = Routine.WaitKind.NextFrame;
                return true;
            case WaitForSeconds w:
                routine.Kind = Routine.WaitKind.ScaledSeconds;
                routine.ResumeAt = clock.TimeAsDouble + w.Seconds;
                return true;
            case WaitForSecondsRealtime w:
                routine.Kind = Routine.WaitKind.RealSeconds;
                routine.ResumeAt = clock.RealtimeSinceStartupAsDouble + w.Seconds;
                return true;
            case WaitForEndOfFrame:
                routine.Kind = Routine.WaitKind.EndOfFrame;
                return true;
            case WaitForFixedUpdate:
                routine.Kind = Routine.WaitKind.FixedStep;
                return true;
            case WaitUntil w:
                routine.Kind = Routine.WaitKind.Condition;
                routine.Condition = w.Condition;
                routine.ConditionExpected = true;
                return true;
            case WaitWhile w:
                routine.Kind = Routine.WaitKind.Condition;
                routine.Condition = w.Condition;
                routine.ConditionExpected = false;
                return true;
            case Routine other:
                if (!other.IsRunning) return false;
                routine.Kind = Routine.WaitKind.Routine;
                routine.Awaited = other;
                return true;
            case IEnumerator nested:
                routine.Frames.Push(nested);
                return false;
            default:
                // Anything else counts as one frame, as a bare value would elsewhere.
                routine.Kind = Routine.WaitKind.NextFrame;
                return true;
        }
    }

    private static IEnumerator AfterBody(float seconds, Action action, bool realtime)
    {
        yield return realtime ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
        action();
    }

    /// <summary>Ticks on a fixed schedule from the start, so late frames do not make it drift.</summary>
    private IEnumerator EveryBody(float seconds, Action action, bool realtime)
    {
        var clock = _runtime.Clock;
        double Now() => realtime ? clock.RealtimeSinceStartupAsDouble : clock.TimeAsDouble;
        double due = Now() + seconds;
        var wait = new WaitUntil(() => Now() >= due - TimeSlop);
        while (true)
        {
            yield return wait;
            due += Math.Max(seconds, 1e-4);
            action();
        }
    }

    private void Fail(Routine routine, Exception exception)
    {
        Stop(routine);
        _runtime.ExceptionHandler(exception, (object?)routine.Owner ?? routine.Name ?? "routine");
    }
}
