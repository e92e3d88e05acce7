/*
 * Drives the connection manager directly against a real node server, with a listener that logs its
 * callbacks as short strings. Each test opens the manager, pumps the loop until the log or the
 * server's output shows the expected event, and then checks order and state. Together they cover a
 * disconnect forced by the server, a server that starts late, and the ordering of heavy traffic,
 * each under Engine.IO versions 3 and 4.
 */
using System.Text.Json;
using Parkside.Protocol.Net;
using Parkside.Protocol.Net.SocketIO;

namespace Parkside.Protocol.Tests.Interop;

/// <summary>The manager alone (no session on top) against the npm server.</summary>
[Collection(SingletonCollection.Name)]
public sealed class ManagerInteropTests
{
    private sealed class Recorder : ISocketIOListener
    {
        public readonly List<string> Log = [];

        public void OnConnect() => Log.Add("connect");

        public void OnDisconnect(string reason) => Log.Add("disconnect " + reason);

        /// <summary>
        /// The error text is left out, so assertions on the log do not depend on its wording.
        /// </summary>
        public void OnError(string error) => Log.Add("error");

        public void OnMessage(HMessage message) => Log.Add("message " + message.GetEvent());

        public void OnReconnectScheduled(int attempt, int delayMs) => Log.Add("scheduled");
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void Server_kick_stops_automatic_reconnection_but_open_still_works(int eio)
    {
        TestRegistry.Ensure();
        using var peer = NodePeer.Start("new");
        var loop = new ManualMainLoop();
        var rec = new Recorder();
        using var m = new SocketIOManager($"http://127.0.0.1:{peer.Port}/test/", new SocketIOOptions { EngineIOVersion = eio }, loop, rec);
        // Before Open there is no connection, and Emit reports that by returning false instead of
        // throwing.
        Assert.False(m.Emit(new TCSChat()));
        m.Open();
        Assert.True(loop.RunUntil(() => rec.Log.Contains("connect"), InteropClient.Wait));
        m.Open(); // open while open: nothing
        peer.Command("{\"cmd\":\"kick\"}");
        Assert.True(loop.RunUntil(() => rec.Log.Count == 2, InteropClient.Wait));
        // Socket.IO's reason for a disconnect requested by the server. It is treated as final, so
        // the state is Closed, not Reconnecting, and only an explicit Open connects again.
        Assert.Equal("disconnect io server disconnect", rec.Log[1]);
        Assert.Equal(SocketIOState.Closed, m.State);
        Assert.False(m.Emit(new TCSChat()));

        m.Open();
        Assert.True(loop.RunUntil(() => rec.Log.Count == 3, InteropClient.Wait));
        Assert.Equal(["connect", "disconnect io server disconnect", "connect"], rec.Log);
        Assert.True(m.Emit(new TCSChat { text = "after" }));
        Assert.True(loop.RunUntil(() => peer.Received("t_cs_chat").Count == 1, InteropClient.Wait));
        // The peer prints an event as a JSON array of name and payload, so index 1 is the message
        // body.
        Assert.Equal("after", JsonDocument.Parse(peer.Received("t_cs_chat")[0]).RootElement[1].GetProperty("text").GetString());
        // One connection for each effective Open. The call made while already open added none.
        Assert.Equal(2, peer.Count(l => l.StartsWith("CONNECT", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void Refused_first_attempt_retries_until_the_server_comes(int eio)
    {
        TestRegistry.Ensure();
        int port;
        // Port 0 lets the system choose a free port. Disposing the probe releases it, so the first
        // attempt is refused, and the peer can take the same port later.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        var loop = new ManualMainLoop();
        var rec = new Recorder();
        using var m = new SocketIOManager($"http://127.0.0.1:{port}/test/", new SocketIOOptions { EngineIOVersion = eio }, loop, rec);
        m.Open();
        Assert.True(loop.RunUntil(() => rec.Log.Contains("scheduled"), InteropClient.Wait));
        Assert.Equal(["error", "scheduled"], rec.Log);
        Assert.Equal(SocketIOState.Reconnecting, m.State);
        m.Open(); // waiting between attempts: the scheduled attempt stays
        // The server appears only now, on the port the manager is already retrying.
        using var peer = NodePeer.Start("new", port);
        Assert.True(loop.RunUntil(() => rec.Log.Contains("connect"), InteropClient.Wait));
        // Counts only connects, because more failed attempts may have been logged before the
        // server was ready. A second one would mean the extra Open had started a parallel attempt.
        Assert.Equal(1, rec.Log.Count(x => x == "connect"));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void Frames_from_interleaved_routines_arrive_in_the_order_they_were_sent(int eio)
    {
        TestRegistry.Ensure();
        using var peer = NodePeer.Start("new");
        var loop = new ManualMainLoop();
        var rec = new Recorder();
        using var m = new SocketIOManager($"http://127.0.0.1:{peer.Port}/test/", new SocketIOOptions { EngineIOVersion = eio }, loop, rec);
        m.Open();
        Assert.True(loop.RunUntil(() => rec.Log.Contains("connect"), InteropClient.Wait));

        // Bursts of large frames fill the socket's buffer, so later frames wait behind a send in flight
        // while the next routine adds its own.
        const int Routines = 3, Each = 200, PerRun = 50;
        var padding = new string('x', 16000);
        var sent = new List<string>();
        for (var r = 0; r < Routines; r++)
        {
            // A for loop has a single variable shared by all closures, so each routine needs its
            // own copy for its id.
            var id = r;
            var n = 0;
            IScheduled? routine = null;
            // Starts are 0, 1 and 2 ms apart with a 2 ms period, so the routines take turns. Each
            // needs four runs of 50 to send its 200 messages and then cancels itself through the
            // captured handle.
            routine = loop.ScheduleRepeating(0.001 * r, 0.002, () =>
            {
                for (var k = 0; k < PerRun && n < Each; k++, n++)
                {
                    var text = $"{id}:{n}";
                    // The callbacks run on one loop, so this list holds the true order across all
                    // routines, not just within each.
                    sent.Add(text);
                    Assert.True(m.Emit(new TCSChat { text = text + "|" + padding }));
                }
                if (n >= Each)
                    routine!.Cancel();
            });
        }
        Assert.True(loop.RunUntil(() => peer.Received("t_cs_chat").Count == Routines * Each, InteropClient.Wait * 2),
            $"{peer.Received("t_cs_chat").Count} of {Routines * Each} arrived");
        var got = peer.Received("t_cs_chat")
            .Select(line => JsonDocument.Parse(line).RootElement[1].GetProperty("text").GetString()!.Split('|')[0])
            .ToList();
        Assert.Equal(sent, got);
    }
}
