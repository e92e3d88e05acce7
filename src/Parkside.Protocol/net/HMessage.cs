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
        tc = TimeNow.UnixMs();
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
    public static long UnixMs() => TimeUtils.CurrentTimeMillis();
}
