namespace Parkside.Protocol.Net;

/// <summary>The pending answer to a request. The two markers only choose the acknowledgement mode.</summary>
public class HFuture
{
    /// <summary>Acknowledge on receipt (r = 1).</summary>
    public static readonly HFuture RECEIVED = new("RECEIVED", 0);

    /// <summary>Acknowledge after handling (r = 2).</summary>
    public static readonly HFuture PROCESSED = new("PROCESSED", 0);

    public Action<CSSCResponse>? onResponse;
    public int timeOut;
    public long timeSend;
    public string messageId;

    public HFuture(string messageId, int timeOut)
    {
        this.messageId = messageId;
        timeSend = TimeUtils.CurrentTimeMillis();
        // 32-bit seconds: valid until 2038.
        this.timeOut = (int)(timeSend / 1000) + timeOut;
    }

    public int GetTimeOut() => timeOut;

    public long GetTimeSend() => timeSend;

    public string GetMessageId() => messageId;

    public void AddActionOnResponse(Action<CSSCResponse> callback) => onResponse = callback;

    public void OnResponse(CSSCResponse response) => onResponse?.Invoke(response);

    public void OnTimeout()
    {
    }
}
