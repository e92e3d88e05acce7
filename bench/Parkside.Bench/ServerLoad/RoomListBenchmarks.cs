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
/// One room list of a full room (50 members), asked for to its arrival at the asker's link, with
/// and without a crowd of other signed-in sessions. The baseline encodes the same list alone.
/// </summary>
[MemoryDiagnoser]
public class RoomListBenchmarks
{
    private sealed class Link : IClientLink
    {
        private volatile bool _arrived;
        public bool Watch;

        public bool Arrived => _arrived;

        public void Reset() => _arrived = false;
        public IPAddress? RemoteAddress => IPAddress.Loopback;
        public ServerSession? Session { get; set; }

        public void SendFrame(byte[] frame)
        {
            if (Watch)
            {
                _arrived = true;
            }
        }

        public void Kick() { }
        public void Drop() { }
    }

    private sealed class NullMailer : IMailer
    {
        public Task SendAsync(MailMessageData mail, CancellationToken cancel = default) => Task.CompletedTask;
    }

    private sealed class StillClock : IClock
    {
        public long NowMs => 1_700_000_000_000;
    }

    private Database _db = null!;
    private GameServer _game = null!;
    private Link _asker = null!;
    private SCRoomData _list = null!;
    private long _stamp = 1;

    [Params(0, 40_000)]
    public int OtherSessions { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _db = Database.OpenInMemory();
        var options = new ServerOptions();
        options.Limits.MaxSessionsPerAddress = int.MaxValue;
        // Unlimited here: the benchmark asks far more often than a client may.
        options.Limits.EventRates["cs_room_info"] = 0;
        _game = new GameServer(options, new GameStore(_db), new NullMailer(), new StillClock(), NullLogger<GameServer>.Instance);
        for (var i = 0; i < 50 + OtherSessions; i++)
        {
            var link = new Link();
            _game.OnMessage(link, new CSInitSession(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"room-list-session-{i:D6}")));
            _game.OnMessage(link, new CSDeviceAuth("room-list-device-" + i));
            if (i < 50)
            {
                _game.OnMessage(link, new CSCreateName("Member" + i, 1));
                _game.OnMessage(link, new CSEnterScene(1));
                _asker = link;
            }
        }
        _asker.Watch = true;
        _list = new SCRoomData
        {
            roomData = new RoomData
            {
                roomId = "world-1",
                limit = 50,
                users = [.. Enumerable.Range(0, 50).Select(i => new UserData { accountId = i, displayName = "Member" + i, position = new Position(), elo = 1000, refCode = "P1abcd" })],
            },
        };
    }

    [GlobalCleanup]
    public void Cleanup() => _db.Dispose();


    [Benchmark(Baseline = true)]
    public byte[]? EncodeListOnly() => MessageCodec.EncodeEventFrame(_list);

    [Benchmark]
    public bool AskAndReceive()
    {
        // The harness runs at the highest priority; the list is built on a pool thread, which must get the processor.
        if (Thread.CurrentThread.Priority != ThreadPriority.Normal)
        {
            Thread.CurrentThread.Priority = ThreadPriority.Normal;
        }
        _asker.Reset();
        // Each request its own stamp: far more requests a second than a client makes would repeat the clock's.
        _game.OnMessage(_asker, new CSRoomData { tc = ++_stamp });
        // Spun rather than slept on, so the figure is the server's work and not a thread's wake-up.
        var spin = new SpinWait();
        var deadline = Environment.TickCount64 + 5000;
        while (!_asker.Arrived && Environment.TickCount64 < deadline)
        {
            spin.SpinOnce();
        }
        return _asker.Arrived;
    }
}
