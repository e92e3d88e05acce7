/*
 * Exercises routines started from a component: waits, nesting, stopping, errors and the runtime's
 * own After and Every timers. Each test starts with a new runtime and one host component, then
 * advances frames by hand with Step, RunFrames or RunFor, so timing depends on the simulated clock
 * and not on the machine. The small iterators at the end serve as routine bodies whose side
 * effects show when they were resumed.
 */
using System.Collections;

namespace Parkside.Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// Rethrowing turns an error inside a callback into a test failure, with the first exception
    /// kept as the inner one.
    /// </summary>
    private readonly Runtime _runtime = new() { ExceptionHandler = (e, _) => throw new InvalidOperationException("callback failed", e) };
    private readonly Host _host;

    public RoutineTests() => _host = new GameObject("host").AddComponent<Host>();

    [Theory]
    [InlineData(1f, 1.0f, 1.0f)]
    [InlineData(5f, 0.2f, 1.0f)]
    [InlineData(0.5f, 2.0f, 1.0f)]
    public void Scaled_waits_follow_time_scale_and_real_waits_do_not(float scale, float scaledDone, float realDone)
    {
        _runtime.Clock.TimeScale = scale;
        // Minus one marks "never fired" and falls outside both ranges below.
        double scaledAt = -1, realAt = -1;
        _host.StartRoutine(After(new WaitForSeconds(1f), () => scaledAt = _runtime.Clock.RealtimeSinceStartupAsDouble));
        _host.StartRoutine(After(new WaitForSecondsRealtime(1f), () => realAt = _runtime.Clock.RealtimeSinceStartupAsDouble));
        // Long enough for the slowest case: at scale 0.5, one scaled second takes 2 real seconds,
        // while at scale 5 it takes 0.2.
        _runtime.RunFor(2.5f, 0.01f);
        // A wait ends on a frame boundary, so it may be up to one 0.01 frame late; the rest of the
        // margin absorbs rounding.
        Assert.InRange(scaledAt, scaledDone - 1e-6, scaledDone + 0.011);
        Assert.InRange(realAt, realDone - 1e-6, realDone + 0.011);
    }

    [Fact]
    public void Routine_runs_at_once_to_its_first_wait_then_once_per_frame()
    {
        var log = new List<int>();
        _host.StartRoutine(Frames(log, 3));
        // The body has already run to its first yield inside StartRoutine, before any frame.
        Assert.Equal([0], log);
        _runtime.Step(0.01f);
        Assert.Equal([0, 1], log);
        _runtime.RunFrames(5);
        Assert.Equal([0, 1, 2], log);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_disabled_or_destroyed_but_not_when_the_component_is()
    {
        var log = new List<int>();
        var routine = _host.StartRoutine(Frames(log, 100));
        _host.Enabled = false;
        _runtime.Step(0.01f);
        Assert.True(routine.IsRunning);
        // Two entries, 0 from the start and 1 from the step, show that the routine kept running
        // with its component disabled.
        Assert.Equal(2, log.Count);

        _host.GameObject.SetActive(false);
        Assert.False(routine.IsRunning);
        // Reactivating the object does not revive a routine that deactivation stopped, so the
        // count stays at 2.
        _host.GameObject.SetActive(true);
        _runtime.RunFrames(3);
        Assert.Equal(2, log.Count);

        var second = _host.StartRoutine(Frames(log, 100));
        Behaviour.Destroy(_host.GameObject);
        _runtime.Step(0.01f);
        Assert.False(second.IsRunning);
        // Completed is true only for a routine that reached its end, which tells it apart from one
        // that was stopped.
        Assert.False(second.Completed);
    }

    [Fact]
    public void Starting_on_an_inactive_object_gives_a_finished_handle()
    {
        _host.GameObject.SetActive(false);
        var log = new List<int>();
        var routine = _host.StartRoutine(Frames(log, 3));
        Assert.False(routine.IsRunning);
        Assert.Empty(log);
    }

    [Fact]
    public void Stop_by_handle_by_name_and_all()
    {
        var a = _host.StartRoutine(Forever(), "blink");
        var b = _host.StartRoutine(Forever(), "blink");
        var c = _host.StartRoutine(Forever(), "other");
        var d = _host.StartRoutine(Forever());
        // Stopping by name ends both routines that share it and leaves the unnamed one alone.
        _host.StopRoutine("blink");
        Assert.Equal((false, false, true, true), (a.IsRunning, b.IsRunning, c.IsRunning, d.IsRunning));
        _host.StopRoutine(c);
        Assert.False(c.IsRunning);
        _host.StopAllRoutines();
        Assert.False(d.IsRunning);
        _runtime.Step(0.01f);
        Assert.Equal(0, _runtime.Routines.RunningCount);
    }

    [Fact]
    public void Nested_iterators_and_awaited_routines_resume_their_caller()
    {
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner start");
            yield return new WaitForSeconds(0.1f);
            log.Add("inner end");
        }

        IEnumerator Outer()
        {
            // Yielding an iterator runs it as part of this routine, while yielding a handle
            // further down waits for a separately started one. The two 0.1 second waits fit well
            // within the 0.5 seconds run.
            yield return Inner();
            log.Add("after nested");
            var other = _host.StartRoutine(Inner());
            yield return other;
            log.Add("after awaited");
        }

        var outer = _host.StartRoutine(Outer());
        _runtime.RunFor(0.5f, 0.01f);
        Assert.Equal(["inner start", "inner end", "after nested", "inner start", "inner end", "after awaited"], log);
        Assert.True(outer.Completed);
    }

    [Fact]
    public void Wait_until_and_end_of_frame()
    {
        bool flag = false;
        var log = new List<string>();
        IEnumerator Body()
        {
            yield return new WaitUntil(() => flag);
            log.Add("flag");
            yield return WaitForEndOfFrame.Instance;
            log.Add("end of frame");
        }

        _host.StartRoutine(Body());
        _runtime.RunFrames(3);
        Assert.Empty(log);
        flag = true;
        // Update and Render are called separately to show that the end-of-frame wait resumes in
        // Render, not in Update.
        _runtime.Update(0.01f);
        Assert.Equal(["flag"], log);
        _runtime.Render();
        Assert.Equal(["flag", "end of frame"], log);
    }

    [Fact]
    public void After_and_every_run_on_the_clock_until_stopped()
    {
        int once = 0, ticks = 0;
        _runtime.Routines.After(0.5f, () => once++);
        var every = _runtime.Routines.Every(0.1f, () => ticks++, realtime: true);
        _runtime.Clock.TimeScale = 0f;
        // At scale 0 only the realtime timer advances: 1.05 / 0.1 gives 10 ticks, and the extra
        // 0.05 keeps the count clear of rounding at the boundary.
        _runtime.RunFor(1.05f, 0.01f);
        Assert.Equal((0, 10), (once, ticks));
        _runtime.Clock.TimeScale = 1f;
        every.Stop();
        // The scaled timer made no progress while frozen, so its 0.5 seconds pass here; the
        // stopped one stays at 10.
        _runtime.RunFor(1f, 0.01f);
        Assert.Equal((1, 10), (once, ticks));
    }

    [Fact]
    public void A_failing_routine_ends_and_is_reported()
    {
        var errors = new List<Exception>();
        // Replaces the rethrowing handler, so the error is collected instead of failing the test.
        _runtime.ExceptionHandler = (e, _) => errors.Add(e);
        IEnumerator Body()
        {
            // Waiting one frame first makes the throw happen during a frame rather than inside
            // StartRoutine.
            yield return null;
            throw new InvalidOperationException("boom");
        }

        var routine = _host.StartRoutine(Body());
        _runtime.RunFrames(2);
        Assert.False(routine.IsRunning);
        Assert.Single(errors);
    }

    /// <summary>
    /// Calls done in the same frame the wait ends, so a clock read inside it gives the resume time.
    /// </summary>
    private static IEnumerator After(object wait, Action done)
    {
        yield return wait;
        done();
    }

    /// <summary>
    /// Logs before each yield, so the log's length equals the number of times the body ran up to a
    /// yield.
    /// </summary>
    private static IEnumerator Frames(List<int> log, int count)
    {
        for (int i = 0; i < count; i++)
        {
            log.Add(i);
            yield return null;
        }
    }

    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    private sealed class Host : Behaviour
    {
    }
}
