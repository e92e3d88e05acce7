/*
 * Runs the client's HSession over an HSocketIOChannel against the fixture server, once per
 * Engine.IO version, and signs in with a device id. A manual main loop drives the stack, so the
 * test advances it with RunUntil and watches the listener and the answer callback.
 */
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Protocol.Net.SocketIO;

namespace Parkside.Server.Tests.Transport;

/// <summary>Our own session and Socket.IO channel (the client's stack) against the server.</summary>
public sealed class OwnClientTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private sealed class Listener : ISessionListener
    {
        public int NewSessions;
        public int Continued;
        public void OnChannelConnected(ISession session) { }
        public void OnChannelDisconnected(ISession session) { }
        public void OnTimeout(ISession session) { }
        public void OnNewSession(ISession session) => NewSessions++;
        public void OnContinueCurrentSession(ISession session) => Continued++;
        public void onFirstSession(ISession session) { }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void Session_over_our_channel_signs_in_and_gets_its_answer(int eio)
    {
        // The client stack keeps process-wide singletons; this class is the only user in this assembly.
        var loop = new ManualMainLoop();
        // The process-wide scheduler and futures must point to this loop before the channel and
        // session are built, or a second case would still use the loop of the first.
        NetScheduler.Current = loop;
        HFutureManager.Reset(loop);
        var channel = new HSocketIOChannel(server.Host.SocketUri, new SocketIOOptions { EngineIOVersion = eio }, loop);
        var session = new HSession(channel, loop);
        var listener = new Listener();
        session.AddListener(listener);
        try
        {
            session.Start();
            Assert.True(loop.RunUntil(() => listener.NewSessions == 1, TimeSpan.FromSeconds(8)));
            // Send takes no session argument, so the active session has to be set before the
            // request.
            SocketClient.Instance.SetActiveSession(session);
            CSSCResponse? answer = null;
            new CSDeviceAuth("own-client-" + eio).Send(HFuture.PROCESSED, 10).AddActionOnResponse(r => answer = r);
            Assert.True(loop.RunUntil(() => answer is not null, TimeSpan.FromSeconds(8)));
            Assert.True(answer!.success);
        }
        finally
        {
            session.StopKeepAlive();
            channel.Disconnect();
            // Gives the socket up to a second to close; the result is ignored because this is
            // cleanup.
            loop.RunUntil(() => channel.socket is null || channel.socket.State == SocketIOState.Closed, TimeSpan.FromSeconds(1));
            SocketClient.Instance.ClearActiveSession();
        }
    }
}
