/*
 * Runs a GameServer in process, without sockets, so that tests can talk to it as clients.
 * GameHarness builds the server on a test database with a manual clock and a recording mailer;
 * TestLink stands in for a connection, decoding each frame the server sends and keeping it for the
 * test. A test calls Connect, which opens a session, then Request or Game.OnMessage, and reads the
 * outcome with WaitFor. Messages go in on the test's thread, but answers may be delivered from
 * others, so the inbox is locked.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Parkside.Protocol.Net;
using Parkside.Protocol.Net.SocketIO;
using Parkside.Server.Game;
using Parkside.Server.Hosting;
using Parkside.Server.Mail;
using Parkside.Server.Sessions;
using Parkside.Server.Storage;

namespace Parkside.Server.Tests;

internal sealed partial class RecordingMailer : IMailer
{
    public ConcurrentQueue<MailMessageData> Mails { get; } = new();

    public Task SendAsync(MailMessageData mail, CancellationToken cancel = default)
    {
        Mails.Enqueue(mail);
        return Task.CompletedTask;
    }

    /// <summary>
    /// The queue keeps arrival order, so Last picks the newest mail to that address and throws if
    /// there is none. The code is the first run of six digits in the body.
    /// </summary>
    public string LastCodeFor(string to) => SixDigits().Match(Mails.Last(m => m.To == to).Body).Value;

    [GeneratedRegex(@"\d{6}")]
    private static partial Regex SixDigits();
}

/// <summary>A connection that decodes what the server queues for it.</summary>
internal sealed class TestLink(IPAddress? remote = null) : IClientLink
{
    /// <summary>
    /// Guarded by a lock on the list itself; frames may be added on one thread while the test reads
    /// on another.
    /// </summary>
    private readonly List<SCMessage> _received = [];
    private readonly SemaphoreSlim _arrived = new(0);

    public IPAddress? RemoteAddress { get; } = remote ?? IPAddress.Loopback;
    public ServerSession? Session { get; set; }
    public bool Kicked { get; private set; }
    public bool Dropped { get; private set; }

    public IReadOnlyList<SCMessage> Received
    {
        // Hands out a copy, so callers can enumerate it without the lock while more frames arrive.
        get
        {
            lock (_received)
            {
                return [.. _received];
            }
        }
    }

    /// <summary>
    /// Decodes before storing, so a frame the protocol cannot read throws into the server's send
    /// call instead of entering the inbox.
    /// </summary>
    public void SendFrame(byte[] frame)
    {
        var msg = Decode(frame);
        lock (_received)
        {
            _received.Add(msg);
        }
        // Signalled only after the message is stored; the other way round, a waiter could wake,
        // find nothing and go back to sleep.
        _arrived.Release();
    }

    public static SCMessage Decode(byte[] frame)
    {
        var text = Encoding.UTF8.GetString(frame);
        // The two characters that open a Socket.IO event take one byte each, so skipping two bytes
        // below lands on the JSON.
        Assert.StartsWith("42", text, StringComparison.Ordinal);
        var json = frame.AsSpan(2);
        Assert.True(SocketEvent.TryParse(json, out var name, out var ev));
        return MessageCodec.DecodeServer(name, ev.FirstArgOf(json)) ?? throw new InvalidOperationException("undecodable " + name);
    }

    public void Kick() => Kicked = true;
    public void Drop() => Dropped = true;

    public List<T> All<T>() where T : SCMessage => Received.OfType<T>().ToList();

    public void Clear()
    {
        lock (_received)
        {
            _received.Clear();
        }
    }

    /// <summary>Waits (bounded) for a message of type T matching the filter; answers may come from the thread pool.</summary>
    public T WaitFor<T>(Func<T, bool>? match = null, int timeoutMs = 5000) where T : SCMessage
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            // Returns the oldest match and leaves it in the inbox. A second wait for the same type
            // finds that message again unless the filter rules it out or Clear is called first.
            var hit = Received.OfType<T>().FirstOrDefault(m => match?.Invoke(m) ?? true);
            if (hit is not null)
            {
                return hit;
            }
            var left = deadline - Environment.TickCount64;
            // Signals can be left over from messages already seen or cleared, so waking only means
            // looking again. The time left shrinks on each pass, which keeps the total within the
            // timeout.
            if (left <= 0 || !_arrived.Wait((int)left))
            {
                throw new TimeoutException($"no {typeof(T).Name} arrived");
            }
        }
    }
}

internal sealed class GameHarness : IDisposable
{
    public GameHarness(Action<ServerOptions>? configure = null, Backend backend = Backend.Sqlite)
    {
        // Property initialisers have run by now, so Options exists. Changes must be made before
        // the server is built from them below.
        configure?.Invoke(Options);
        Db = TestDatabases.Open(backend);
        Store = new GameStore(Db);
        // A fixed seed makes the server's random draws repeatable from run to run.
        Game = new GameServer(Options, Store, Mailer, Clock, Log, new Random(7));
    }

    public CapturingLogger Log { get; } = new();

    public ServerOptions Options { get; } = new() { InMemoryDatabase = true };
    public ManualClock Clock { get; } = new();
    public Database Db { get; }
    public GameStore Store { get; }
    public RecordingMailer Mailer { get; } = new();
    public GameServer Game { get; }

    /// <summary>A client's session id for a short test name (real clients send 36-character ids).</summary>
    public static string SessionIdOf(string name) =>
        name.Length >= SessionTable.MinSessionIdLength ? name : name + "-" + new string('0', SessionTable.MinSessionIdLength);

    /// <summary>
    /// The same short name pads to the same session id, so connecting twice with it presents the
    /// same session. A negative expectState skips the state check.
    /// </summary>
    public TestLink Connect(string sessionId, int expectState = -1, IPAddress? from = null)
    {
        var link = new TestLink(from);
        Game.OnMessage(link, new CSInitSession(SessionIdOf(sessionId)));
        var init = link.WaitFor<SCInitSession>();
        if (expectState >= 0)
        {
            Assert.Equal(expectState, init.state);
        }
        return link;
    }

    /// <summary>
    /// Stamps the message with a fresh id and waits for the response bearing it, so earlier
    /// responses in the inbox cannot be mistaken for this one. Throws TimeoutException if none
    /// comes.
    /// </summary>
    public CSSCResponse Request(TestLink link, CSMessage message)
    {
        var id = Guid.NewGuid().ToString("D");
        message._id = id;
        message.r = 2;
        Game.OnMessage(link, message);
        return link.WaitFor<CSSCResponse>(r => r._id == id);
    }

    public void Disconnect(TestLink link) => Game.OnClosed(link);

    /// <summary>A connected, named, signed-in player on session "sess-" + name.</summary>
    public (TestLink Link, long Account) SignedIn(string name)
    {
        var link = Connect("sess-" + name);
        Assert.True(Request(link, new Protocol.CSDeviceAuth("dev-" + name)).success);
        Assert.True(Request(link, new Protocol.CSCreateName(name, 1)).success);
        Game.OnMessage(link, new Protocol.CSUserData(0));
        var id = link.WaitFor<Protocol.SCUserData>().userData!.accountId;
        // Drops the sign-in traffic so that a test's first waits see only what it causes itself.
        link.Clear();
        return (link, id);
    }

    public void Dispose() => Db.Dispose();
}
