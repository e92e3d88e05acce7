namespace Parkside.Protocol.Net;

public static class TimeUtils
{
    /// <summary>Milliseconds since 1970-01-01 00:00:00 UTC. Tests may replace the source.</summary>
    public static long CurrentTimeMillis() => Source();

    /// <summary>The clock behind <see cref="CurrentTimeMillis"/>; swap it to step time by hand.</summary>
    public static Func<long> Source
    {
        get => source;
        set
        {
            source = value;
            TimeNow.Restart(); // stamps follow the new clock, even one set back
        }
    }

    private static Func<long> source = static () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
