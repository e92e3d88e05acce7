namespace Parkside.Protocol.Net;

/// <summary>Root of every wire message; the four fields travel under these exact names.</summary>
public abstract class HMessage
{
    public string? _id;
    public long ts;
    public long tc;
    public int r;

    protected HMessage()
    {
        // Client messages draw unique stamps; what the server builds needs none.
        tc = this is CSMessage ? TimeNow.UnixMs() : TimeUtils.CurrentTimeMillis();
    }

    public abstract string GetEvent();
}

/// <summary>Message from client to server. Send operations live beside the session code.</summary>
public abstract partial class CSMessage : HMessage
{
    public enum TransportType
    {
        TCP = 0,
        UDP = 1,
    }
}

/// <summary>Message from server to client; <see cref="OnData"/> is its whole receive step.</summary>
public abstract class SCMessage : HMessage
{
    public virtual void OnData()
    {
    }
}

internal static class TimeNow
{
    private static long last;

    [ThreadStatic]
    private static bool decoding;

    /// <summary>Starts the count again from the clock (after the clock itself was replaced).</summary>
    public static void Restart() => Volatile.Write(ref last, 0);

    /// <summary>Marks this thread as decoding until the scope ends.</summary>
    public static DecodeScope Decoding()
    {
        decoding = true;
        return default;
    }

    public readonly ref struct DecodeScope
    {
        public void Dispose() => decoding = false;
    }

    /// <summary>
    /// The current time, moved on by 1 ms past the last stamp handed out, so two client messages
    /// made or sent in one millisecond still differ: the server tells a replay from a new message
    /// by (event, stamp).
    /// </summary>
    public static long UnixMs()
    {
        var now = TimeUtils.CurrentTimeMillis();
        // A decoded message takes its stamp from the wire; counting those would run the clock ahead under load.
        if (decoding)
            return now;
        while (true)
        {
            var seen = Volatile.Read(ref last);
            var next = Math.Max(now, seen + 1);
            if (Interlocked.CompareExchange(ref last, next, seen) == seen)
                return next;
        }
    }
}
