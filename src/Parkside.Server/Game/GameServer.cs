/*
 * Takes client messages from connections and the datagram socket, maps them to sessions and runs
 * the handler registered for each message's type. A connection must first present a session id,
 * which InitSession attaches to it; OnMessage then filters replays and excess rates, dispatches
 * under _gate, and answers requests that carry an id. Sessions outlive their connections: a closed
 * link only detaches, and Tick later ends those that expire. Session and handler work share _gate,
 * while datagram movement goes to Move without it. Answers pass through the session, so they can
 * wait for a client that is away.
 */
using System.Net;
using Microsoft.Extensions.Logging;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Server.Core;
using Parkside.Server.Hosting;
using Parkside.Server.Mail;
using Parkside.Server.Sessions;
using Parkside.Server.Storage;
using Parkside.Server.Transport;
using Parkside.Server.World;

namespace Parkside.Server.Game;

/// <summary>
/// The server's decisions. Connections and the datagram socket call in from many threads; all game
/// state is touched under one lock, and sends only queue frames, so nothing here waits on a peer.
/// </summary>
public sealed partial class GameServer : IConnectionSink, IDatagramSink
{
    public const string NotSupported = "Not supported";

    /// <summary>
    /// Handlers run with this held, so they must not block; slow work goes into a Reply whose Later
    /// task finishes outside it and is answered by Answer.
    /// </summary>
    private readonly Lock _gate = new();
    private readonly ServerOptions _options;
    private readonly GameStore _store;
    private readonly IMailer _mailer;
    private readonly IClock _clock;
    private readonly ILogger _log;
    private readonly Random _random;
    private readonly Accounts.DeviceIdHasher _deviceIds;
    /// <summary>
    /// Keyed by the exact runtime type of the message: Dispatch looks up message.GetType(), so a
    /// handler for a base type is not found for a derived message.
    /// </summary>
    private readonly Dictionary<Type, Func<ServerSession, HMessage, Reply>> _handlers = [];
    private readonly SessionTable _sessions;
    private readonly WorldRooms _world;
    private const long OnlineCountsEveryMs = 30_000;
    private long _nextAnnouncementMs;
    private long _nextCountsMs;
    private int _announcementIndex;

    /// <summary>
    /// The order matters: _random must be set before it seeds the bots and rooms, and _outbox and
    /// _sessions before what is built on them. Handlers are registered last, once the fields they
    /// may use are filled.
    /// </summary>
    public GameServer(ServerOptions options, GameStore store, IMailer mailer, IClock clock, ILogger<GameServer> log, Random? random = null,
        Accounts.DeviceIdHasher? deviceIds = null)
    {
        _deviceIds = deviceIds ?? Accounts.DeviceIdHasher.Ephemeral();
        _options = options;
        _store = store;
        _mailer = mailer;
        _clock = clock;
        _log = log;
        _random = random ?? Random.Shared;
        // The long factor makes the products 64-bit, so large settings in seconds do not overflow
        // an int.
        _sessions = new SessionTable(options.SessionRetentionSeconds * 1000L, options.Limits.UnsignedSessionSeconds * 1000L);
        // A configured capacity of zero or less becomes 1, so a room can hold at least one player.
        _world = new WorldRooms(Math.Max(1, options.World.RoomCapacity));
        Maintenance = options.Maintenance;
        _outbox = new Matches.PlayerOutbox(_sessions, clock);
        _recorder = new Matches.MatchRecorder(new MatchStore(store.Database), options.Elo, options.Matches, clock);
        // The default items are read through a delegate when they are asked for, not captured
        // here.
        _bots = new Matchmaking.BotSeats(options.Matchmaking, options.FirstCharacter, new Random(_random.Next()), () => _catalogue.DefaultOwned);
        // Invitations reach a player on any node once the server is part of a cluster.
        _rooms = new Rooms.RoomDirectory(new AnyNodeOutbox(this), HostOf, new Random(_random.Next()), log);
        InitMatchHosts();
        // The first announcement is due one full interval after the start, not on the first tick.
        _nextAnnouncementMs = clock.NowMs + options.Announcements.IntervalSeconds * 1000L;
        _nextCountsMs = clock.NowMs + OnlineCountsEveryMs;
        RegisterAccountHandlers();
        RegisterWorldHandlers();
        RegisterWalletHandlers();
        RegisterLobbyHandlers();
        RegisterShopHandlers();
        RegisterMortarHandlers();
        RegisterSocialHandlers();
        RegisterSapperHandlers();
    }

    /// <summary>Sends datagrams; set by the host once the socket is bound.</summary>
    public Action<SocketAddress, byte[]>? DatagramSender { get; set; }

    /// <summary>Sends one datagram to many receivers at once (a room's fan-out); set with <see cref="DatagramSender"/>.</summary>
    public Action<IReadOnlyList<SocketAddress>, byte[]>? DatagramFanOut { get; set; }

    /// <summary>
    /// Starts from the settings but can be switched while the server runs.
    /// </summary>
    public bool Maintenance { get; set; }

    public int SessionCount
    {
        get
        {
            lock (_gate)
            {
                return _sessions.Count;
            }
        }
    }

    /// <summary>
    /// Wraps the typed handler so all fit one table. The cast holds because the entry is found only
    /// by that same type; registering a type twice replaces the earlier handler.
    /// </summary>
    private void On<T>(Func<ServerSession, T, Reply> handler) where T : HMessage =>
        _handlers[typeof(T)] = (s, m) => handler(s, (T)m);

    // ---- connections ----

    public void OnMessage(IClientLink link, HMessage message)
    {
        Reply? reply = null;
        ServerSession? session;
        lock (_gate)
        {
            // Handled before the session check below, since a new link has no session until this
            // message gives it one.
            if (message is CSInitSession init)
            {
                InitSession(link, init);
                return;
            }
            session = link.Session;
            // The second test silences a link whose session has since moved to another connection.
            if (session is null || session.Link != link)
            {
                _log.LogDebug("Message {Event} before the session was presented; ignored", message.GetEvent());
                return;
            }
            switch (message)
            {
                case CSSCResponse ack:
                    session.Acknowledge(ack._id);
                    return;
                case HPing:
                    // Leaves reply null, so a ping gets only its pong, never a request answer, and
                    // it skips the replay and rate checks.
                    Send(session, new HPong());
                    break;
                // With LastMoveTc at 50, reports 40 and 50 are dropped and 51 goes on; a tc of 0
                // is not checked. This return also skips any answer.
                case CSMovement move when move.tc != 0 && move.tc <= session.LastMoveTc:
                    return; // an older report than one already relayed (a replay)
                default:
                    if (message is CSMovement m)
                    {
                        session.LastMoveTc = m.tc;
                    }
                    else if (session.Replays.IsReplay(message.GetEvent(), message.tc, _clock.NowMs, out var earlier))
                    {
                        // The client re-sends its important messages on a continuation; one handled already is not handled again.
                        _log.LogDebug("Replay of {Event} (tc {Tc}) on session {Session} dropped", message.GetEvent(), message.tc, ShortId(session.SessionId));
                        // No stored answer means the first copy is still being worked on or needed
                        // none, so nothing is sent now. Otherwise the stored result goes out again
                        // under the id of this copy, without running the handler twice.
                        if (earlier is null || message.r == 0 || message._id is not { Length: > 0 and <= 64 } again)
                        {
                            return;
                        }
                        Send(session, new CSSCResponse(again, earlier.Success, earlier.Message));
                        return;
                    }
                    // Checked after the replay test, so a dropped replay does not use up the
                    // event's rate.
                    if (!WithinRate(session, message))
                    {
                        reply = TooFast(message); // not handled, so not remembered: a replay of it may still be
                        break;
                    }
                    if (message is not CSMovement)
                    {
                        // Remembered before the handler runs, so a copy that arrives while a
                        // deferred reply is pending is already known as a replay.
                        session.Replays.Remember(message.GetEvent(), message.tc, _clock.NowMs);
                    }
                    reply = Dispatch(session, message);
                    break;
            }
        }
        // A message with r of 0, or with an id that is missing, empty or over 64 characters, is
        // still handled but gets no answer.
        if (reply is not null && message.r > 0 && message._id is { Length: > 0 and <= 64 } id)
        {
            Answer(session, message, id, reply);
        }
    }

    public const string TooManyRequests = "Too many requests";

    /// <summary>
    /// The per-session rate of the message's event. Movement has its own limiter (the stop that ends a
    /// walk must pass), every other event, including handlers added later, is counted here.
    /// </summary>
    private bool WithinRate(ServerSession session, HMessage message)
    {
        var name = message.GetEvent();
        if (message is CSMovement)
        {
            return true;
        }
        var limits = _options.Limits;
        // A rate set for this event wins over the general one. Each event name is counted apart,
        // so a burst of one does not use up another's allowance.
        var rate = limits.EventRates.TryGetValue(name, out var r) ? r : limits.EventsPerSecond;
        return session.Rates.TryTake(name, _clock.NowMs, rate);
    }

    /// <summary>
    /// Null means no answer: a plain message over its rate is dropped with only a log line.
    /// </summary>
    private Reply? TooFast(HMessage message)
    {
        _log.LogDebug("{Event} over its rate; dropped", message.GetEvent());
        return message.r > 0 ? Reply.Fail(TooManyRequests) : null;
    }

    /// <summary>
    /// Call with _gate held; requests forwarded from other nodes come through here too, with a
    /// visitor session. Null means there is nothing to answer.
    /// </summary>
    private Reply? Dispatch(ServerSession session, HMessage message)
    {
        if (!_handlers.TryGetValue(message.GetType(), out var handler))
        {
            // Nothing is dropped in silence: a request is told, a plain message leaves a trace.
            if (message.r > 0)
            {
                _log.LogInformation("No handler for request {Event}; answered {Answer}", message.GetEvent(), NotSupported);
                return Reply.Fail(NotSupported);
            }
            _log.LogWarning("No handler for {Event}; message dropped", message.GetEvent());
            return null;
        }
        try
        {
            return handler(session, message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // One bad request must not take the server down; the player gets a failure.
            _log.LogError(e, "Handler for {Event} failed", message.GetEvent());
            // Covers only what the handler throws before it returns; a deferred task that fails
            // later is dealt with in Answer.
            return Reply.Fail("Server error");
        }
    }

    /// <summary>
    /// Takes _gate itself, both for a ready reply and when a deferred one completes. The event name
    /// and tc are the key under which OnMessage remembered the message, so the answer is stored
    /// with the right entry.
    /// </summary>
    private void Answer(ServerSession session, HMessage request, string id, Reply reply)
    {
        var evt = request.GetEvent();
        var tc = request.tc;
        if (reply.Later is { } later)
        {
            // The default scheduler runs this on the thread pool, so the thread that received the
            // message does not wait for the task.
            later.ContinueWith(t =>
            {
                // A cancelled task also ends up as a failure, so the client still gets an answer;
                // only a faulted one is logged.
                var r = t.IsCompletedSuccessfully ? t.Result : Reply.Fail("Server error");
                if (t.IsFaulted)
                {
                    _log.LogError(t.Exception, "Deferred request failed");
                }
                // Storing and sending happen in one hold of the lock, so a replay sees either no
                // answer yet or the finished one. The client may have reconnected meanwhile;
                // sending through the session reaches its current link.
                lock (_gate)
                {
                    session.Replays.SetAnswer(evt, tc, new ReplayAnswer(r.Success, r.Message));
                    Send(session, new CSSCResponse(id, r.Success, r.Message));
                }
            }, TaskScheduler.Default);
            return;
        }
        lock (_gate)
        {
            session.Replays.SetAnswer(evt, tc, new ReplayAnswer(reply.Success, reply.Message));
            Send(session, new CSSCResponse(id, reply.Success, reply.Message));
        }
    }

    /// <summary>
    /// Runs under _gate, called from OnMessage. The checks that can refuse the link come before
    /// Attach, so a refused connection does not displace the one the session already has.
    /// </summary>
    private void InitSession(IClientLink link, CSInitSession init)
    {
        if (!SessionTable.IsValidId(init.sessionId))
        {
            _log.LogInformation("Connection presented an unusable session id; closed");
            link.Close(PolicyViolation, "bad session id");
            return;
        }
        // Every fresh id would bring fresh per-session limits, so the ids one link and one address may hold are capped.
        var state = LinkStateOf(link);
        // Presenting the id the link already holds is not counted, but switching back to an
        // earlier one is. With a limit of 3, the ids A, B, A use it up and a fourth switch closes
        // the link.
        if (link.Session?.SessionId != init.sessionId && ++state.SessionsPresented > _options.Limits.MaxSessionsPerConnection)
        {
            _log.LogWarning("Connection presented more than {Limit} sessions; closed", _options.Limits.MaxSessionsPerConnection);
            link.Close(PolicyViolation, "too many sessions");
            return;
        }
        // Comes before the WouldContinue check, so a session brought over from another node can
        // count as a continuation there.
        if (_cluster is not null && _sessions.Find(init.sessionId!) is null)
        {
            TakeOverSession(init.sessionId!);
        }
        // A continued session adds nothing to the address's total, so a returning client is let in
        // even when the address is at its limit.
        if (!_sessions.WouldContinue(init.sessionId!, _clock.NowMs) && !RoomForSessionFrom(AddressKey.Of(link.RemoteAddress)))
        {
            _log.LogWarning("Address holds {Limit} sessions already; connection closed", _options.Limits.MaxSessionsPerAddress);
            link.Close(PolicyViolation, "too many sessions from this address");
            return;
        }
        // A link speaks for one session at a time; the one it held is detached as on a disconnect,
        // not ended.
        if (link.Session is { } previous && previous.SessionId != init.sessionId)
        {
            _sessions.Detach(previous, link, _clock.NowMs);
        }
        var (session, continued, replaced, displaced) = _sessions.Attach(init.sessionId!, link, _clock.NowMs);
        link.Session = session;
        if (replaced is not null)
        {
            EndSession(replaced);
        }
        if (displaced is not null)
        {
            // Cleared before the drop, so when the old link reports its closing, OnClosed finds no
            // session on it to detach.
            displaced.Session = null;
            displaced.Drop();
        }
        // Sent before the stored frames, so the client knows whether its session goes on before it
        // receives them.
        Send(session, new SCInitSession { state = continued ? SCInitSession.STATE_OLD_SESSION : SCInitSession.STATE_NEW_SESSION });
        if (continued)
        {
            // Undelivered answers are taken out and sent once, while pending important frames are
            // only read and stay until acknowledged.
            foreach (var answer in session.TakeUndelivered())
            {
                link.SendFrame(answer);
            }
            foreach (var (_, _, frame) in session.Pending)
            {
                link.SendFrame(frame);
            }
        }
        else
        {
            // The result is thrown away: a client told that its session is new gets no answers
            // from before.
            session.TakeUndelivered();
        }
        _log.LogInformation("Session {Session} {How}", ShortId(session.SessionId), continued ? "continued" : "started");
    }

    /// <summary>
    /// The WebSocket close status for a policy violation.
    /// </summary>
    private const int PolicyViolation = 1008;

    /// <summary>What the server counts per connection, kept as long as the connection object lives.</summary>
    private sealed class LinkState
    {
        /// <summary>
        /// Raised before it is compared with the limit, so exactly the limit is still accepted.
        /// </summary>
        public int SessionsPresented;
        public Accounts.SlidingWindow? PasswordChecks;
    }

    /// <summary>
    /// Holds its keys weakly, so an entry does not keep a closed link in memory and OnClosed has
    /// nothing to remove.
    /// </summary>
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<IClientLink, LinkState> _linkStates = [];

    private LinkState LinkStateOf(IClientLink link) => _linkStates.GetOrCreateValue(link);

    /// <summary>True when the address may hold one more session; idle ones that never signed in make way first.</summary>
    private bool RoomForSessionFrom(string address)
    {
        // How many sessions must go to fit one more. With a limit of 10, holding 9 gives 0 and
        // passes at once; holding 10 gives 1, so one idle session has to make way.
        var over = _sessions.CountFrom(address) - _options.Limits.MaxSessionsPerAddress + 1;
        if (over <= 0)
        {
            return true;
        }
        foreach (var idle in _sessions.EvictUnsignedFrom(address, over))
        {
            EndSession(idle);
        }
        // Counted again because there may have been fewer idle sessions to evict than were needed.
        return _sessions.CountFrom(address) < _options.Limits.MaxSessionsPerAddress;
    }

    /// <summary>
    /// The session is only detached, so the client can continue it until Tick finds it expired.
    /// Detach returns false when there was nothing to detach for this link.
    /// </summary>
    public void OnClosed(IClientLink link)
    {
        lock (_gate)
        {
            if (link.Session is { } session && _sessions.Detach(session, link, _clock.NowMs))
            {
                _log.LogInformation("Session {Session} disconnected", ShortId(session.SessionId));
            }
            link.Session = null;
        }
    }

    public void OnDatagram(IPEndPoint from, string sessionId, HMessage message)
    {
        // Looked up without _gate, as every datagram passes here. A session with no live
        // connection has its datagrams ignored.
        var session = _sessions.Find(sessionId);
        if (session?.Link is not { } link)
        {
            return;
        }
        if (message is CSUDPInit)
        {
            lock (_gate)
            {
                // Only the address of the session's own connection may claim its datagrams.
                if (link.RemoteAddress is { } ip && !NormalisedEquals(ip, from.Address))
                {
                    _log.LogInformation("Datagram init for {Session} from another address; ignored", ShortId(sessionId));
                    return;
                }
                // Only the address is compared above, not the port, and a later init replaces the
                // endpoint, so a client whose port changed can claim it again.
                session.DatagramEndPoint = from;
            }
            return;
        }
        // Movement is the hot path: it runs on the datagram threads without the game lock.
        if (message is CSMovement move && session.DatagramEndPoint is { } known && known.Equals(from))
        {
            // Reached only when address and port both match the endpoint claimed by an earlier
            // init; other datagrams are dropped without a trace.
            Move(session, move, byDatagram: true);
        }
    }

    /// <summary>
    /// The same IPv4 peer can show up in plain form on one socket and mapped into IPv6 on another,
    /// so both sides are unmapped before comparing.
    /// </summary>
    private static bool NormalisedEquals(IPAddress a, IPAddress b) =>
        (a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a).Equals(b.IsIPv4MappedToIPv6 ? b.MapToIPv4() : b);

    // ---- timers ----

    /// <summary>Runs the time-driven work: session expiry, announcements, online counts. Called about once a second.</summary>
    public void Tick()
    {
        lock (_gate)
        {
            var now = _clock.NowMs;
            foreach (var gone in _sessions.Expire(now))
            {
                _log.LogInformation("Session {Session} expired", ShortId(gone.SessionId));
                // Expire only picks the sessions; this takes each one out of its room and lobby
                // and clears its sign-in.
                EndSession(gone);
            }
            var texts = _options.Announcements.Texts;
            if (texts.Count > 0 && _options.Announcements.IntervalSeconds > 0 && now >= _nextAnnouncementMs)
            {
                // Counted from now rather than from the missed due time, so a late tick does not
                // set off a burst of announcements.
                _nextAnnouncementMs = now + _options.Announcements.IntervalSeconds * 1000L;
                // Goes round the texts: with three of them the picks are 0, 1, 2, then 0 again.
                var text = texts[_announcementIndex++ % texts.Count];
                AnnounceLocked(text);
            }
            if (now >= _nextCountsMs)
            {
                // The cleanup of replays, account limits and profiles shares this 30-second beat,
                // so it does not run on each tick.
                _nextCountsMs = now + OnlineCountsEveryMs;
                BroadcastOnlineCounts();
                foreach (var s in _sessions.All)
                {
                    if (s.Connected)
                    {
                        s.Replays.Prune(now, s.ConnectedSinceMs, s.DisconnectedAtMs, _options.SessionRetentionSeconds * 1000L);
                    }
                }
                PruneAccountLimits(now);
                _profiles.Prune(now);
            }
        }
    }

    // ---- operator ----

    public void Announce(string text)
    {
        lock (_gate)
        {
            AnnounceLocked(text);
        }
    }

    /// <summary>
    /// Call with _gate held. The text is encoded once and shared by all receivers; sessions not
    /// signed in are skipped, and those without a link miss it.
    /// </summary>
    private void AnnounceLocked(string text)
    {
        var frame = Encode(new SCAnnouncement { t = text });
        foreach (var s in _sessions.All)
        {
            if (s.AccountId is not null)
            {
                s.Link?.SendFrame(frame);
            }
        }
    }

    /// <summary>Ends a session for good: the client is told and does not reconnect. False when unknown.</summary>
    public bool CloseSession(string sessionId, int reason = 0)
    {
        lock (_gate)
        {
            var session = _sessions.Find(sessionId);
            if (session is null)
            {
                return false;
            }
            // Queued before the kick, so the client can learn the reason before its link goes.
            session.Link?.SendFrame(Encode(new SCCloseSession { reason = reason }));
            session.Link?.Kick();
            if (session.Link is { } link)
            {
                // Unhooks both directions, so the link's later OnClosed does not treat this as a
                // disconnect to be continued.
                link.Session = null;
            }
            session.Link = null;
            session.Closed = true;
            _sessions.Remove(session);
            EndSession(session);
            _log.LogInformation("Session {Session} closed by the operator", ShortId(sessionId));
            return true;
        }
    }

    public IReadOnlyList<string> SessionIds()
    {
        lock (_gate)
        {
            // Copied under the lock, so the caller can go through the list while sessions come and
            // go.
            return [.. _sessions.All.Select(s => s.SessionId)];
        }
    }

    /// <summary>A session that is gone for good leaves its room and forgets its sign-in.</summary>
    private void EndSession(ServerSession session)
    {
        // Both leaves come first, while AccountId still says who is leaving. Clearing it and
        // setting Closed also makes a cluster room join still in progress give up when it returns.
        LeaveWorld(session);
        LeaveLobby(session);
        session.AccountId = null;
        session.Closed = true;
    }

    // ---- sending ----

    private byte[] Encode(SCMessage message)
    {
        // Stamped when encoded, so a frame kept and sent again later still carries its first time.
        message.ts = _clock.NowMs;
        return MessageCodec.EncodeEventFrame(message) ?? throw new InvalidOperationException("unencodable " + message.GetEvent());
    }

    /// <summary>Sends an answer to one session; while it is away the answer waits for its continuation.</summary>
    private void Send(ServerSession session, SCMessage message)
    {
        session.Deliver(Encode(message));
    }

    /// <summary>Sends with r = 2: kept and re-sent on every continuation until the client acknowledges it.</summary>
    private void SendImportant(ServerSession session, SCMessage message)
    {
        // The id and r must be set before Encode, since the frame carries them; the client's
        // acknowledgement names this same id.
        message._id = Guid.NewGuid().ToString("D");
        message.r = 2;
        session.DeliverImportant(message._id, message.GetEvent(), Encode(message));
    }

    /// <summary>
    /// Unlike Send, this keeps nothing for later: a session without a link misses the frame. All
    /// receivers share one array, so it must not be changed afterwards.
    /// </summary>
    private static void SendFrame(IEnumerable<ServerSession> to, byte[] frame)
    {
        foreach (var s in to)
        {
            s.Link?.SendFrame(frame);
        }
    }

    /// <summary>
    /// Log lines carry at most the first eight characters of an id; shorter ids appear whole.
    /// </summary>
    private static string ShortId(string id) => id.Length <= 8 ? id : id[..8];
}
