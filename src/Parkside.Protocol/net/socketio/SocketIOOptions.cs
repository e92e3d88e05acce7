namespace Parkside.Protocol.Net.SocketIO;

/// <summary>Manager options, with the JS manager's meaning and defaults (auto-connect off).</summary>
public sealed class SocketIOOptions
{
    /// <summary>3: Socket.IO protocol revision 4 (the default); 4: revision 5.</summary>
    public int EngineIOVersion { get; set; } = 3;
    public bool Reconnection { get; set; } = true;
    public int ReconnectionAttempts { get; set; } = int.MaxValue;
    public int ReconnectionDelay { get; set; } = 1000;
    public int ReconnectionDelayMax { get; set; } = 5000;
    public double RandomizationFactor { get; set; } = 0.5;
    /// <summary>Time allowed for one open attempt, up to the namespace connect, in ms.</summary>
    public int Timeout { get; set; } = 20000;
    /// <summary>Largest frame accepted from the server; a bigger one closes the connection.</summary>
    public int MaxFrameBytes { get; set; } = 16 * 1024 * 1024;
    /// <summary>Random source for the backoff (tests pin it).</summary>
    public Func<double>? Random { get; set; }

    /// <summary>The WebSocket address for an "http://host:port/path/" server address.</summary>
    public Uri WebSocketUri(string serverUri)
    {
        var u = new Uri(serverUri);
        var scheme = u.Scheme is "https" or "wss" ? "wss" : "ws";
        var path = u.AbsolutePath;
        if (path.Length <= 1)
            path = "/socket.io/";
        else if (!path.EndsWith('/'))
            path += "/"; // the Node server drops "/test?…"
        var query = $"EIO={EngineIOVersion}&transport=websocket";
        return new UriBuilder(scheme, u.Host, u.Port, path) { Query = query }.Uri;
    }
}
