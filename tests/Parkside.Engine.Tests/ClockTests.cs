/*
 * Drives a Runtime by hand with chosen frame lengths and checks how its clock turns them into
 * scaled time, real time and fixed steps of 0.02 s. A test sets the scale or adds a FixedCounter,
 * where it needs them, before it steps, and then reads the totals. xUnit makes a new instance for
 * each test, so each one starts with a fresh Runtime.
 */
namespace Parkside.Engine.Tests;

public class ClockTests
{
    private readonly Runtime _runtime = new();

    [Theory]
    [InlineData(1f, 0.1f, 5)]
    [InlineData(2f, 0.1f, 10)]
    [InlineData(0f, 0.1f, 0)]
    [InlineData(1f, 0.019f, 0)]
    public void Fixed_steps_are_as_many_as_fit_in_scaled_time(float scale, float frame, int expected)
    {
        // The scale must be set before the step: 0.1 s at scale 2 is 0.2 s, or ten steps of 0.02,
        // while 0.019 s falls short of one.
        _runtime.Clock.TimeScale = scale;
        var counter = new GameObject().AddComponent<FixedCounter>();
        _runtime.Step(frame);
        Assert.Equal(expected, counter.Count);
        Assert.All(counter.Deltas, d => Assert.Equal(0.02f, d));
    }

    [Fact]
    public void Fixed_steps_catch_up_across_frames_without_drift()
    {
        var counter = new GameObject().AddComponent<FixedCounter>();
        _runtime.RunFrames(600, 1f / 60f);
        // 600 frames of 1/60 s make 10 s, and 10 / 0.02 is 500; dropping each frame's remainder
        // would lose steps.
        Assert.Equal(500, counter.Count);
    }

    [Fact]
    public void Long_frame_is_capped_in_game_time_but_not_real_time()
    {
        var counter = new GameObject().AddComponent<FixedCounter>();
        _runtime.Step(2f);
        Assert.Equal(1f / 3f, _runtime.Clock.DeltaTime, 5);
        Assert.Equal(2f, _runtime.Clock.UnscaledDeltaTime);
        Assert.Equal(2f, _runtime.Clock.RealtimeSinceStartup);
        // The capped third of a second holds 16 whole steps, as 0.333 / 0.02 is about 16.7.
        Assert.Equal(16, counter.Count);
    }

    [Fact]
    public void Static_time_reads_the_current_runtime()
    {
        _runtime.Clock.TimeScale = 5f;
        _runtime.Step(0.1f);
        Assert.Equal(0.5f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(0.5f, Time.Elapsed, 5);
        Assert.Equal(1, Time.FrameCount);
    }

    [Fact]
    public void Run_until_stops_when_the_condition_holds_or_time_runs_out()
    {
        Assert.True(_runtime.RunUntil(() => _runtime.Clock.Time >= 1f, 2f));
        Assert.InRange(_runtime.Clock.Time, 1f, 1.02f);
        // The limit counts from this call, so the clock ends near 1.5.
        Assert.False(_runtime.RunUntil(() => false, 0.5f));
        Assert.InRange(_runtime.Clock.Time, 1.49f, 1.53f);
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Count { get; private set; }

        public List<float> Deltas { get; } = [];

        protected internal override void FixedUpdate()
        {
            Count++;
            Deltas.Add(Time.DeltaTime);
        }
    }
}
