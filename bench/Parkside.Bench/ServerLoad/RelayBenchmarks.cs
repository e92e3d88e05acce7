/*
 * Measures what the server spends on relaying one movement, by calling the game object directly
 * with links, mail and clock replaced by stubs. Setup signs in fifty sessions, brings each into
 * scene 1 and passes in a first datagram from an address of its own, then encodes one move for the
 * first session. The relay benchmark decodes that move and hands it to the game, whose outgoing
 * datagrams only raise a counter; the baseline encodes a single relay message.
 */
using System.Net;
using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Logging.Abstractions;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Server.Core;
using Parkside.Server.Game;
using Parkside.Server.Hosting;
using Parkside.Server.Mail;
using Parkside.Server.Sessions;
using Parkside.Server.Storage;

namespace Parkside.Bench.ServerLoad;

/// <summary>
/// Server-side cost of one movement datagram in a full room (49 receivers), without the sockets:
/// decode → game lock → fan-out list → encode. The baseline is the encode alone.
/// </summary>
[MemoryDiagnoser]
public class RelayBenchmarks
{
    private sealed class NullLink : IClientLink
    {
        public IPAddress? RemoteAddress => IPAddress.Loopback;
        public ServerSession? Session { get; set; }
        public void SendFrame(byte[] frame) { }
        public void Kick() { }
        public void Drop() { }
    }

    private sealed class NullMailer : IMailer
    {
        public Task SendAsync(MailMessageData mail, CancellationToken cancel = default) => Task.CompletedTask;
    }

    private sealed class FastClock : IClock
    {
        /// <summary>
        /// The first read gives 1001 and each later one 1000 more, so two moves look at least a
        /// second apart however quickly the benchmark calls.
        /// </summary>
        private long _now = 1;
        // Far apart reads keep the per-player move limit out of the measurement.
        public long NowMs => _now += 1000;
    }

    private Database _db = null!;
    private GameServer _game = null!;
    private byte[] _datagram = null!;
    private IPEndPoint _from = null!;
    private SCMovement _relay = null!;
    private int _sent;

    [GlobalSetup]
    public void Setup()
    {
        _db = Database.OpenInMemory();
        _game = new GameServer(new ServerOptions(), new GameStore(_db), new NullMailer(), new FastClock(), NullLogger<GameServer>.Instance);
        // Counting takes the place of a socket send, and the benchmark returns the count so that
        // its work has a used result.
        _game.DatagramSender = (_, _) => _sent++;
        for (var i = 0; i < 50; i++)
        {
            var link = new NullLink();
            // Four digits make session 0 "bench-session-0000", the id encoded into the measured
            // datagram; its port, 20000, is the one _from repeats.
            var id = "bench-session-" + i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture);
            _game.OnMessage(link, new CSInitSession(id));
            _game.OnMessage(link, new CSDeviceAuth("dev-" + i));
            _game.OnMessage(link, new CSEnterScene(1));
            _game.OnDatagram(new IPEndPoint(IPAddress.Loopback, 20000 + i), id, new CSUDPInit());
        }
        _from = new IPEndPoint(IPAddress.Loopback, 20000);
        _datagram = MessageCodec.EncodeDatagram(new CSMovement(1, new Position(1.25, 2.5, 1, 0, 3)), "bench-session-0000")!;
        _relay = new SCMovement { a = 1, s = 1, p = new Position(1.25, 2.5, 1, 0, 3) };
    }

    [GlobalCleanup]
    public void Cleanup() => _db.Dispose();

    [Benchmark(Baseline = true)]
    public byte[]? EncodeRelayOnly() => MessageCodec.EncodeDatagram(_relay, null);

    [Benchmark]
    public int DecodeAndRelayToRoom()
    {
        MessageCodec.TryDecodeClientDatagram(_datagram, out var session, out var message);
        _game.OnDatagram(_from, session, message!);
        return _sent;
    }
}
