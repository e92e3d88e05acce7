/*
 * Joins a real channel and session to a node server and records what they report. Construction
 * redirects the global scheduler and future table to this object's loop and empties the static
 * message logs, so two instances must not be in use together. A test then starts the session and
 * waits with Until, which pumps the loop while it checks a condition.
 */
using Parkside.Protocol.Net;
using Parkside.Protocol.Net.SocketIO;

namespace Parkside.Protocol.Tests.Interop;

/// <summary>Our channel and session against a node peer, on a loop the test pumps.</summary>
public sealed class InteropClient : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(8);

    public InteropClient(int port, int eio, Action<SocketIOOptions>? configure = null)
    {
        TestRegistry.Ensure();
        SocketClient.Instance.ClearActiveSession();
        // The scheduler and the future table must point at this loop before the session is built
        // on it.
        NetScheduler.Current = Loop;
        HFutureManager.Reset(Loop);
        var options = new SocketIOOptions { EngineIOVersion = eio };
        // Runs last, so a test can override any option, even the protocol version.
        configure?.Invoke(options);
        Channel = new HSocketIOChannel($"http://127.0.0.1:{port}/test/", options, Loop);
        Session = new HSession(Channel, Loop);
        Session.AddListener(Listener);
        Channel.Connected += () => Connects++;
        Channel.Disconnected += r => Disconnects.Add(r);
        Channel.Dropped += d => Dropped.Add(d);
        Channel.ReconnectScheduled += (_, delay) => Delays.Add(delay);
        TSCNote.Received.Clear();
        TSCNote.OnReceive = null;
        TSCLogin.Received.Clear();
    }

    public ManualMainLoop Loop { get; } = new();
    public HSocketIOChannel Channel { get; }
    public HSession Session { get; }
    public RecordingListener Listener { get; } = new();
    public int Connects { get; private set; }
    public List<string> Disconnects { get; } = [];
    public List<string> Dropped { get; } = [];
    public List<int> Delays { get; } = [];

    /// <summary>Starts the session and waits for the server's new-or-continued answer.</summary>
    public void StartAndWaitForSession()
    {
        Session.Start();
        // Either answer will do, so this serves scenarios that resume a session as well as those
        // that open one.
        Until(() => Listener.Calls.Contains("new") || Listener.Calls.Contains("continue"), "session start");
    }

    public void Until(Func<bool> condition, string what)
    {
        if (!Loop.RunUntil(condition, Wait))
            throw new TimeoutException("timed out waiting for " + what);
    }

    public void Dispose()
    {
        Session.StopKeepAlive();
        Channel.Disconnect();
        // Pumps for up to a second so the close can complete. The result is ignored: a slow close
        // does not fail a test. The socket may be null if nothing was started.
        Loop.RunUntil(() => Channel.socket is null || Channel.socket.State == SocketIOState.Closed, TimeSpan.FromSeconds(1));
        SocketClient.Instance.ClearActiveSession();
        TSCNote.OnReceive = null;
    }
}
