using System.Collections.Concurrent;

namespace Parkside.Protocol.Net;

/// <summary>
/// Pending requests by id and by deadline. The sweep visits one deadline set every 2 s and drops the
/// expired ones; an expired future stays reachable by id, so a late answer still runs its callback.
/// </summary>
public sealed class HFutureManager
{
    public readonly ConcurrentDictionary<string, HFuture> messageId2Future = new();
    public readonly ConcurrentDictionary<int, HashSet<HFuture>> timeout2Futures = new();

    private readonly IMainLoop loop;
    private IScheduled? next;
    private Queue<int>? pass;

    public HFutureManager(IMainLoop loop)
    {
        this.loop = loop;
        StartSweep();
    }

    /// <summary>The current client's manager, created at first use with its sweep on that client's loop.</summary>
    public static HFutureManager Instance => NetContext.Current.Futures;

    /// <summary>Replaces the current client's manager (hosts and tests that bring their own loop).</summary>
    public static HFutureManager Reset(IMainLoop loop) => NetContext.Current.ResetFutures(loop);

    public void Put(string messageId, HFuture future)
    {
        messageId2Future.TryAdd(messageId, future);
        timeout2Futures.GetOrAdd(future.GetTimeOut(), static _ => []).Add(future);
    }

    public void OnResponse(CSSCResponse message)
    {
        if (message._id is null || !messageId2Future.TryGetValue(message._id, out var future))
            return;
        try
        {
            future.OnResponse(message);
        }
        finally
        {
            messageId2Future.TryRemove(message._id, out _);
            if (timeout2Futures.TryGetValue(future.GetTimeOut(), out var set))
                set.Remove(future);
        }
    }

    public void Stop() => next?.Cancel();

    private void StartSweep() => next = loop.Schedule(0, SweepStep);

    // One step of the routine: look at one deadline set, then wait 2 s; after a pass, wait 0.01 s.
    private void SweepStep()
    {
        if (pass is null || pass.Count == 0)
        {
            pass = new Queue<int>(timeout2Futures.Keys.Order());
            if (pass.Count == 0)
            {
                pass = null;
                next = loop.Schedule(0.01, SweepStep);
                return;
            }
        }
        var deadline = pass.Dequeue();
        var nowSeconds = TimeUtils.CurrentTimeMillis() / 1000;
        if (deadline < nowSeconds && timeout2Futures.TryRemove(deadline, out var set))
        {
            foreach (var f in set)
                f.OnTimeout();
        }
        var endOfPass = pass.Count == 0;
        if (endOfPass)
            pass = null;
        next = loop.Schedule(endOfPass ? 2.01 : 2, SweepStep);
    }
}
