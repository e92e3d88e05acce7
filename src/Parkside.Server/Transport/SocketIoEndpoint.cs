using System.Net.WebSockets;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Parkside.Server.Hosting;

namespace Parkside.Server.Transport;

/// <summary>The HTTP side of /test/: refuses everything but a WebSocket of Engine.IO 3 or 4.</summary>
public sealed class SocketIoEndpoint(LimitOptions limits, IConnectionSink sink, ILoggerFactory logs, CancellationToken stopping)
{
    private readonly ILogger _log = logs.CreateLogger("Parkside.Server.Connection");

    public ConnectionStats Stats { get; } = new();

    public async Task HandleAsync(HttpContext ctx)
    {
        var eio = ctx.Request.Query["EIO"].ToString();
        var transport = ctx.Request.Query["transport"].ToString();
        if (transport != "websocket")
        {
            await RefuseAsync(ctx, 0, "Transport unknown").ConfigureAwait(false);
            return;
        }
        if (eio is not ("3" or "4"))
        {
            await RefuseAsync(ctx, 5, "Unsupported protocol version").ConfigureAwait(false);
            return;
        }
        if (!ctx.WebSockets.IsWebSocketRequest)
        {
            await RefuseAsync(ctx, 3, "Bad request").ConfigureAwait(false);
            return;
        }
        // Kestrel's own keep-alive would interleave control frames with the Engine.IO heartbeat; it stays off.
        using var ws = await ctx.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext { KeepAliveInterval = TimeSpan.Zero })
            .ConfigureAwait(false);
        var connection = new EioConnection(ws, eio == "3" ? 3 : 4, ctx.Connection.RemoteIpAddress, limits, sink, _log, Stats);
        // Server shutdown ends live connections at once instead of waiting out Kestrel's grace period.
        using var ends = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping);
        await connection.RunAsync(ends.Token).ConfigureAwait(false);
    }

    private static async Task RefuseAsync(HttpContext ctx, int code, string message)
    {
        ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
        ctx.Response.ContentType = "application/json";
        await ctx.Response.WriteAsync($"{{\"code\":{code},\"message\":\"{message}\"}}").ConfigureAwait(false);
    }
}
