namespace Parkside.Protocol.Net;

/// <summary>A timer or routine started on a main loop; cancelling it stops further runs.</summary>
public interface IScheduled
{
    void Cancel();
}

/// <summary>
/// The main-loop scheduler the framework runs on. <see cref="Post"/> may be called from any thread;
/// everything else, and every action it runs, is on the main thread.
/// </summary>
public interface IMainLoop
{
    /// <summary>Real (unscaled) time in seconds since an arbitrary start.</summary>
    double RealTime { get; }

    /// <summary>Queues an action to run on the main thread; actions run in the order posted.</summary>
    void Post(Action action);

    /// <summary>Runs an action once, after a wait in real seconds.</summary>
    IScheduled Schedule(double delaySeconds, Action action);

    /// <summary>Runs an action every <paramref name="intervalSeconds"/>, first after <paramref name="firstDelaySeconds"/>.</summary>
    IScheduled ScheduleRepeating(double firstDelaySeconds, double intervalSeconds, Action action);
}

/// <summary>The loop the current client's framework routines start on; the host sets it at start-up.</summary>
public static class NetScheduler
{
    public static IMainLoop Current
    {
        get => NetContext.Current.Loop;
        set => NetContext.Current.Loop = value;
    }
}

public static class MainLoopExtensions
{
    /// <summary>Runs <paramref name="action"/> on the loop; the task ends when it has run, or with what it threw.</summary>
    public static Task RunAsync(this IMainLoop loop, Action action)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        loop.Post(() =>
        {
            try
            {
                action();
                done.TrySetResult();
            }
            catch (Exception e)
            {
                done.TrySetException(e);
            }
        });
        return done.Task;
    }
}
