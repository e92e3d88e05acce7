/*
 * Checks tweens and animators by moving simulated time forward in chosen steps, so results do not
 * depend on the wall clock. Tweens and game objects are created without being handed the runtime,
 * yet they run on it, so the runtime field has to exist before a test makes them. xUnit builds a
 * new instance of the class for each test case, which gives each its own runtime. Animator tests
 * either run the whole runtime or call Advance to place a single animator exactly.
 */
using Microsoft.Xna.Framework;

namespace Parkside.Engine.Tests;

public class AnimationTests
{
    /// <summary>
    /// Rethrows what a callback throws, with the first exception kept inside, so that an error in a
    /// callback is not passed over.
    /// </summary>
    private readonly Runtime _runtime = new() { ExceptionHandler = (e, _) => throw new InvalidOperationException("callback failed", e) };

    /// <summary>
    /// Halfway through, OutQuad gives 1 - 0.5 * 0.5 = 0.75 of the way to 10, and InQuad gives 0.5 *
    /// 0.5 = 0.25.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 5f)]
    [InlineData(Ease.OutQuad, 0.5f, 7.5f)]
    [InlineData(Ease.InQuad, 0.5f, 2.5f)]
    public void Tween_eases_the_value_and_completes_once_at_the_end(Ease ease, float at, float expected)
    {
        float value = 0f;
        int completed = 0;
        Tween.To(() => value, v => value = v, 10f, 1f).SetEase(ease).OnComplete(() => completed++);
        _runtime.RunFor(at, 0.05f);
        Assert.Equal(expected, value, 3);
        // Runs to 1.5 seconds, past the tween's one second: the value must stop exactly at 10 and
        // the finished tween must leave the active list.
        _runtime.RunFor(1f, 0.05f);
        Assert.Equal(10f, value);
        Assert.Equal(1, completed);
        Assert.Equal(0, _runtime.Tweens.ActiveCount);
    }

    [Fact]
    public void Tween_on_scaled_time_runs_faster_under_time_scale_and_unscaled_does_not()
    {
        _runtime.Clock.TimeScale = 5f;
        float scaled = 0, real = 0;
        Tween.To(() => scaled, v => scaled = v, 1f, 0.25f).SetEase(Ease.Linear);
        Tween.To(() => real, v => real = v, 1f, 0.25f).SetEase(Ease.Linear).SetUnscaled();
        // At five times speed, 0.05 real seconds are 0.25 scaled seconds, the whole duration; the
        // unscaled tween has done 0.05 / 0.25 = 0.2.
        _runtime.RunFor(0.05f, 0.01f);
        Assert.Equal(1f, scaled);
        Assert.Equal(0.2f, real, 3);
    }

    [Fact]
    public void Tween_from_delay_and_kill()
    {
        var go = new GameObject("knob");
        var tween = Tween.MoveLocal(go.Transform, new Vector3(-40, 0, 0), 0.25f).From(new Vector3(40, 0, 0));
        tween.SetDelay(0.1f).SetEase(Ease.Linear);
        // From places the object at its start value at once, before any step and in spite of the
        // delay.
        Assert.Equal(40f, go.Transform.LocalPosition.X);
        _runtime.RunFor(0.1f, 0.01f);
        Assert.Equal(40f, go.Transform.LocalPosition.X, 3);
        // Half of the 0.25 seconds after the delay: 40 - 80 * 0.5 = 0.
        _runtime.RunFor(0.125f, 0.0125f);
        Assert.Equal(0f, go.Transform.LocalPosition.X, 2);
        // The tween is found by its game object though it was made on the transform; complete:
        // true jumps it to the end value.
        Assert.Equal(1, _runtime.Tweens.Kill(go, complete: true));
        Assert.Equal(-40f, go.Transform.LocalPosition.X);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Tween_ends_silently_when_its_object_is_destroyed()
    {
        var go = new GameObject("x");
        int completed = 0;
        Tween.Move(go.Transform, new Vector3(5, 0, 0), 1f).OnComplete(() => completed++);
        _runtime.Step(0.1f);
        Behaviour.Destroy(go);
        _runtime.RunFor(2f);
        Assert.Equal(0, completed);
        Assert.Equal(0, _runtime.Tweens.ActiveCount);
    }

    [Fact]
    public void Animator_fires_events_in_each_loop_and_reports_normalized_time()
    {
        var go = new GameObject("fire");
        var receiver = go.AddComponent<Receiver>();
        var animator = go.AddComponent<Animator>();
        // Assigning the controller enters the first state added, without a call to Play.
        animator.Controller = new AnimatorController()
            .Add(new AnimatorState("Idle", 1f, loop: true).On(0f, "Mark", "start").On(0.5f, "Mark", "half"));
        Assert.Equal("Idle", animator.CurrentStateName);
        animator.Advance(0.25f);
        Assert.Equal(["start"], receiver.Marks);
        animator.Advance(1.0f);
        Assert.Equal(["start", "half", "start"], receiver.Marks);
        // Normalized time keeps counting across loops and does not wrap to 0.25.
        Assert.Equal(1.25f, animator.NormalizedTime, 4);
        Assert.Equal(new AnimatorStateInfo("Idle", 1f, 1.25f, true), animator.GetCurrentStateInfo());
        // Going from 1.25 to 3.75 passes 1.5, 2, 2.5, 3 and 3.5, so one long step must fire five
        // more events in order.
        animator.Advance(2.5f);
        Assert.Equal(["start", "half", "start", "half", "start", "half", "start", "half"], receiver.Marks);
    }

    [Fact]
    public void Animator_state_without_loop_stops_or_moves_on_and_events_can_switch_state()
    {
        var go = new GameObject("wall");
        var receiver = go.AddComponent<Receiver>();
        var animator = go.AddComponent<Animator>();
        var finished = new List<string>();
        animator.StateFinished += (_, name) => finished.Add(name);
        animator.Controller = new AnimatorController()
            .Add(new AnimatorState("Whole", 0f, loop: true))
            .Add(new AnimatorState("SoftWallExplode", 0.4f) { Next = "Gone" }.On(0.4f, "Mark", "boom"))
            .Add(new AnimatorState("Gone", 0.2f) { Frames = ["a", "b"] })
            .Add(new AnimatorState("Jump", 1f).On(0.1f, "Switch"));
        Assert.Equal(0.4f, animator.GetStateLength("SoftWallExplode"));
        Assert.Equal(0f, animator.GetStateLength("Missing"));

        animator.Play("SoftWallExplode");
        // The event sits exactly on the state's end and must still fire before Next takes over.
        // The last 0.1 seconds fall in Gone, which lasts 0.2, so only one state has finished.
        _runtime.RunFor(0.5f, 0.05f);
        Assert.Equal(["boom"], receiver.Marks);
        Assert.Equal(["SoftWallExplode"], finished);
        Assert.Equal("Gone", animator.CurrentStateName);

        _runtime.RunFor(0.5f, 0.05f);
        Assert.True(animator.IsFinished);
        // Gone has neither a loop nor a Next, so it holds its last frame.
        Assert.Equal("b", animator.CurrentFrame);

        animator.Play("Jump");
        // The event at 0.1 changes state in the middle of this step, and the remaining time must
        // not bring Jump back.
        animator.Advance(0.5f);
        Assert.Equal("Whole", animator.CurrentStateName);
    }

    [Fact]
    public void Reenabled_animator_starts_its_default_state_afresh()
    {
        var go = new GameObject("fx");
        var animator = go.AddComponent<Animator>();
        animator.Controller = new AnimatorController().Add(new AnimatorState("Center", 1f)).Add(new AnimatorState("Right", 1f));
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal("Center", animator.CurrentStateName);
        animator.Play("Right", 0.5f);
        Assert.Equal(0.5f, animator.NormalizedTime);
        // Switching the object off and on drops both the state and its progress, while the
        // controller stays.
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(("Center", 0f), (animator.CurrentStateName, animator.NormalizedTime));
    }

    /// <summary>
    /// Animator events reach these methods by the names given to On, so renaming one here means
    /// changing those strings too.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public List<string> Marks { get; } = [];

        private void Mark(string what) => Marks.Add(what);

        private void Switch() => GetComponent<Animator>()!.Play("Whole");
    }
}
