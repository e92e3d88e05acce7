namespace Parkside.Protocol.Net;

/// <summary>
/// A main loop driven by hand: tests and headless hosts call <see cref="Step"/> (virtual time) or
/// <see cref="RunUntil"/> (real time, waiting for posts from other threads).
/// </summary>
public sealed class ManualMainLoop : IMainLoop
{
    private readonly Lock postLock = new();
    private readonly AutoResetEvent posted = new(false);
    private Queue<Action> posts = new();
    private Queue<Action> draining = new();
    private readonly PriorityQueue<Timer, (double due, long seq)> timers = new();
    private long seq;
    private int mainThreadId = Environment.CurrentManagedThreadId;

    public double RealTime { get; private set; }

    /// <summary>Exceptions thrown by actions; they are kept here instead of stopping the loop.</summary>
    public List<Exception> Errors { get; } = [];

    public void Post(Action action)
    {
        lock (postLock)
            posts.Enqueue(action);
        posted.Set();
    }

    public IScheduled Schedule(double delaySeconds, Action action) => Add(delaySeconds, 0, action);

    public IScheduled ScheduleRepeating(double firstDelaySeconds, double intervalSeconds, Action action) =>
        Add(firstDelaySeconds, Math.Max(intervalSeconds, 1e-6), action);

    /// <summary>Runs posted actions, then advances time by <paramref name="seconds"/>, running timers as they fall due (and posts between them).</summary>
    public void Step(double seconds)
    {
        mainThreadId = Environment.CurrentManagedThreadId;
        DrainPosts();
        var end = RealTime + Math.Max(0, seconds);
        while (timers.TryPeek(out var timer, out var key) && key.due <= end)
        {
            timers.Dequeue();
            if (timer.Cancelled)
                continue;
            RealTime = Math.Max(RealTime, key.due);
            if (timer.Interval > 0)
                Enqueue(timer, RealTime + timer.Interval);
            Run(timer.Action);
            DrainPosts();
        }
        RealTime = end;
        DrainPosts();
    }

    /// <summary>
    /// Runs the loop in real time until <paramref name="condition"/> holds or <paramref name="timeout"/>
    /// passes; returns whether the condition held. For tests with real peers.
    /// </summary>
    public bool RunUntil(Func<bool> condition, TimeSpan timeout)
    {
        var start = DateTime.UtcNow;
        var last = start;
        while (true)
        {
            var now = DateTime.UtcNow;
            Step((now - last).TotalSeconds);
            last = now;
            if (condition())
                return true;
            if (now - start >= timeout)
                return false;
            var wait = 10;
            if (timers.TryPeek(out _, out var key))
                wait = (int)Math.Clamp((key.due - RealTime) * 1000, 0, 10);
            posted.WaitOne(wait);
        }
    }

    /// <summary>Runs the loop in real time for a while (to show that something does not happen).</summary>
    public void RunFor(TimeSpan span) => RunUntil(static () => false, span);

    public int PendingTimers => timers.Count;

    private void DrainPosts()
    {
        while (true)
        {
            lock (postLock)
            {
                if (posts.Count == 0)
                    return;
                (posts, draining) = (draining, posts);
            }
            while (draining.TryDequeue(out var action))
                Run(action);
        }
    }

    private void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Errors.Add(e);
            LogUtil.Diag($"main loop action failed: {e}");
        }
    }

    private Timer Add(double delay, double interval, Action action)
    {
        if (Environment.CurrentManagedThreadId != mainThreadId)
        {
            // Timers belong to the main thread; hop there first.
            var t = new Timer(action, interval);
            Post(() => Enqueue(t, RealTime + Math.Max(0, delay)));
            return t;
        }
        var timer = new Timer(action, interval);
        Enqueue(timer, RealTime + Math.Max(0, delay));
        return timer;
    }

    private void Enqueue(Timer timer, double due) => timers.Enqueue(timer, (due, seq++));

    private sealed class Timer(Action action, double interval) : IScheduled
    {
        public Action Action { get; } = action;
        public double Interval { get; } = interval;
        public bool Cancelled { get; private set; }

        public void Cancel() => Cancelled = true;
    }
}
