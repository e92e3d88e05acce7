namespace Parkside.Server.Transport;

/// <summary>Live figures of the socket endpoint, for the operator and for tests that check the bounds.</summary>
public sealed class ConnectionStats
{
    private long _open;
    private long _queuedBytes;
    private long _peakQueuedBytes;
    private long _droppedSlow;

    /// <summary>Connections open now.</summary>
    public long Open => Interlocked.Read(ref _open);

    /// <summary>Bytes waiting in every connection's send queue together.</summary>
    public long QueuedBytes => Interlocked.Read(ref _queuedBytes);

    /// <summary>The most bytes one connection ever had waiting.</summary>
    public long PeakQueuedBytes => Interlocked.Read(ref _peakQueuedBytes);

    /// <summary>Connections closed because their reader fell behind by more than the queue allows.</summary>
    public long DroppedSlowReaders => Interlocked.Read(ref _droppedSlow);

    internal void Opened() => Interlocked.Increment(ref _open);

    internal void Closed() => Interlocked.Decrement(ref _open);

    internal void DroppedSlowReader() => Interlocked.Increment(ref _droppedSlow);

    internal void Queued(long delta, long connectionTotal)
    {
        Interlocked.Add(ref _queuedBytes, delta);
        long peak;
        while (connectionTotal > (peak = Interlocked.Read(ref _peakQueuedBytes))
               && Interlocked.CompareExchange(ref _peakQueuedBytes, connectionTotal, peak) != peak)
        {
        }
    }
}
