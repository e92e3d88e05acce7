using Parkside.Engine;
using Parkside.Protocol.Net;

namespace Parkside.Client.Net;

/// <summary>
/// The framework's scheduler on the engine's frame loop: posts run at the start of a frame,
/// timers fall due in real (unscaled) seconds, so the resume fast-forward does not speed up the
/// keep-alive, the future sweep or the datagram poll.
/// </summary>
public sealed class RuntimeMainLoop : FrameSystem, IMainLoop
{
    private readonly Runtime _runtime;
    private readonly PriorityQueue<Timer, (double Due, long Seq)> _timers = new();
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private long _seq;

    public RuntimeMainLoop(Runtime runtime)
    {
        _runtime = runtime;
        runtime.AddSystem(this);
    }

    // Ahead of the game's own systems, so network events land before screens update.
    public override int Order => -1000;

    public double RealTime => _runtime.Clock.UnscaledTimeAsDouble;

    public int PendingTimers => _timers.Count;

    public void Post(Action action) => _runtime.Post(action);

    public IScheduled Schedule(double delaySeconds, Action action) => Add(delaySeconds, 0, action);

    public IScheduled ScheduleRepeating(double firstDelaySeconds, double intervalSeconds, Action action) =>
        Add(firstDelaySeconds, Math.Max(intervalSeconds, 1e-3), action);

    public override void BeforeUpdate(Runtime runtime)
    {
        var now = RealTime;
        while (_timers.TryPeek(out var timer, out var key) && key.Due <= now)
        {
            _timers.Dequeue();
            if (timer.Cancelled)
                continue;
            if (timer.Interval > 0)
                // A long frame runs a repeating timer once, not once per missed interval.
                Enqueue(timer, Math.Max(key.Due + timer.Interval, now));
            try
            {
                timer.Action();
            }
            catch (Exception e)
            {
                runtime.ExceptionHandler(e, "scheduled network work");
            }
        }
    }

    private Timer Add(double delay, double interval, Action action)
    {
        var timer = new Timer(action, interval);
        if (Environment.CurrentManagedThreadId != _mainThread)
            Post(() => Enqueue(timer, RealTime + Math.Max(0, delay)));
        else
            Enqueue(timer, RealTime + Math.Max(0, delay));
        return timer;
    }

    private void Enqueue(Timer timer, double due) => _timers.Enqueue(timer, (due, _seq++));

    private sealed class Timer(Action action, double interval) : IScheduled
    {
        public Action Action { get; } = action;
        public double Interval { get; } = interval;
        public bool Cancelled { get; private set; }

        public void Cancel() => Cancelled = true;
    }
}
