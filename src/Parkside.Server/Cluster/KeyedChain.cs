using Microsoft.Extensions.Logging;

namespace Parkside.Server.Cluster;

/// <summary>
/// Runs asynchronous work one after another per key, so calls about one account leave in the order
/// they were made without anyone waiting for them. A failure is logged and does not stop the chain.
/// </summary>
internal sealed class KeyedChain<TKey>(ILogger log) where TKey : notnull
{
    private readonly Dictionary<TKey, Task> _tails = [];
    private readonly Lock _gate = new();

    public Task Run(TKey key, Func<Task> work)
    {
        Task next;
        lock (_gate)
        {
            next = Continue(_tails.GetValueOrDefault(key), work);
            _tails[key] = next;
        }
        // Forgotten once done, unless more was queued behind it.
        _ = next.ContinueWith(t =>
        {
            lock (_gate)
            {
                if (_tails.TryGetValue(key, out var tail) && tail == t)
                {
                    _tails.Remove(key);
                }
            }
        }, TaskScheduler.Default);
        return next;
    }

    private async Task Continue(Task? before, Func<Task> work)
    {
        if (before is not null)
        {
            await before.ConfigureAwait(false);
        }
        else
        {
            await Task.Yield(); // the caller may hold the game lock
        }
        try
        {
            await work().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogWarning(e, "Cluster call failed");
        }
    }

    /// <summary>Completes once everything queued so far has run.</summary>
    public Task Drain()
    {
        lock (_gate)
        {
            return Task.WhenAll(_tails.Values);
        }
    }
}
