/*
 * Builds, runs and stops a whole server: web host, datagram socket, database, game and optional
 * cluster node. StartAsync opens the database and socket, StartCoreAsync makes the game and joins
 * the cluster, and OpenAsync restores sessions, opens the endpoint and creates the ServerHost,
 * whose timers then drive the game. If a step fails, the catch blocks close what was already
 * opened. StopAsync and KillAsync share one flag, so only the first call acts; both end the timers
 * first and close the database after everything that uses it.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Parkside.Server.Accounts;
using Parkside.Server.Cluster;
using Parkside.Server.Core;
using Parkside.Server.Game;
using Parkside.Server.Mail;
using Parkside.Server.Storage;
using Parkside.Server.Transport;

namespace Parkside.Server.Hosting;

/// <summary>
/// A running server: the WebSocket endpoint, the datagram socket, the database and the game.
/// The client starts one in-process on loopback; <see cref="Program"/> runs one alone.
/// </summary>
public sealed class ServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Database _db;
    private readonly UdpRelay _udp;
    private readonly Timer _ticker;
    private readonly Timer _matchTicker;
    /// <summary>
    /// True when no DataFolder was configured and a temporary one was made; StopAsync then deletes
    /// it.
    /// </summary>
    private readonly bool _ownsFolder;
    private readonly ILogger? _log;
    /// <summary>
    /// 0 while running, 1 once a stop or kill has begun. It is swapped atomically, so a second
    /// caller returns at once and does not wait for the first to finish.
    /// </summary>
    private int _stopped;
    private readonly IMailer _mailer;
    private readonly ClusterHosting? _cluster;
    /// <summary>
    /// Null without a cluster: a lone server saves its sessions only when it stops.
    /// </summary>
    private readonly Timer? _failover;
    /// <summary>
    /// 1 while a fail-over save runs, so the timer and SaveForFailoverNow cannot save at the same
    /// time.
    /// </summary>
    private int _saving;

    /// <summary>
    /// Starts the timers, so it is called as the last step of OpenAsync, when the game is ready and
    /// the ports are open.
    /// </summary>
    private ServerHost(WebApplication app, Database db, UdpRelay udp, GameServer game, string dataFolder, bool ownsFolder, int httpPort, int matchTickMs,
        ConnectionStats connections, IMailer mailer, ClusterHosting? cluster)
    {
        _cluster = cluster;
        Connections = connections;
        _mailer = mailer;
        _app = app;
        _db = db;
        _udp = udp;
        Game = game;
        DataFolder = dataFolder;
        _ownsFolder = ownsFolder;
        HttpPort = httpPort;
        _log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Parkside.Server.Host");
        _ticker = new Timer(_ => SafeTick(), null, 1000, 1000);
        // A setting of 0 or less becomes 1 ms, because a timer with period 0 fires only once; 5000
        // becomes 1000.
        var every = Math.Clamp(matchTickMs, 1, 1000);
        _matchTicker = new Timer(_ => SafeMatchTick(), null, every, every);
        if (cluster is not null)
        {
            var saveEvery = TimeSpan.FromSeconds(Math.Max(1, game.Options.Cluster.SessionSaveSeconds));
            _failover = new Timer(_ => SaveForFailover(), null, saveEvery, saveEvery);
        }
    }

    /// <summary>
    /// Has its own timer because matches tick at a configured rate, while SafeTick runs once a
    /// second.
    /// </summary>
    private void SafeMatchTick()
    {
        try
        {
            Game.TickMatches();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log?.LogError(e, "Match tick failed");
        }
    }

    /// <summary>Saves the sessions for fail-over now rather than at the next turn of the timer (tests).</summary>
    internal void SaveForFailoverNow()
    {
        // Waits for a running save to end instead of skipping as the timer does, so a save begun
        // after this call is complete on return. Failures reach the caller.
        SpinWait.SpinUntil(() => Interlocked.CompareExchange(ref _saving, 1, 0) == 0);
        try
        {
            Game.SaveForFailover(new SessionStore(_db));
        }
        finally
        {
            // Released even when the save throws; otherwise no later save could start.
            Volatile.Write(ref _saving, 0);
        }
    }

    private void SaveForFailover()
    {
        // A timer does not wait for its callback to return, so a save slower than the interval
        // meets the next turn, and that turn is dropped.
        if (Interlocked.Exchange(ref _saving, 1) == 1)
        {
            return; // the last save still runs
        }
        try
        {
            Game.SaveForFailover(new SessionStore(_db));
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or ObjectDisposedException)
        {
            _log?.LogWarning(e, "Sessions could not be saved for fail-over; trying again");
        }
        finally
        {
            Volatile.Write(ref _saving, 0);
        }
    }

    /// <summary>
    /// The outbox is swept only when mail goes to OutboxMailer. If Game.Tick throws, the sweep is
    /// left out until the next second.
    /// </summary>
    private void SafeTick()
    {
        try
        {
            Game.Tick();
            (_mailer as OutboxMailer)?.Sweep();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A timer fault must not end the process; the next tick tries again.
            _log?.LogError(e, "Timer work failed");
        }
    }

    /// <summary>
    /// The port really bound, which differs from the configured one when that is 0.
    /// </summary>
    public int HttpPort { get; }
    public int UdpPort => _udp.Port;
    public string DataFolder { get; }
    /// <summary>
    /// Must stay the same path that StartCoreAsync gives to OutboxMailer.
    /// </summary>
    public string OutboxFolder => Path.Combine(DataFolder, "outbox");
    public GameServer Game { get; }

    /// <summary>This server's node of the cluster; null with Cluster:Mode none.</summary>
    public ClusterNode? Cluster => _cluster?.Node;

    /// <summary>Cancelled when the web host begins to stop (a signal it took, say).</summary>
    public CancellationToken Stopping => _app.Lifetime.ApplicationStopping;
    /// <summary>Open connections and what waits to be sent to them.</summary>
    public ConnectionStats Connections { get; }

    /// <summary>The address a client passes to its Socket.IO channel.</summary>
    public string SocketUri => $"http://127.0.0.1:{HttpPort}/test/";

    /// <summary>
    /// Without a clock the game runs on the system clock. The returned host owns everything opened
    /// here and must be stopped or disposed.
    /// </summary>
    public static async Task<ServerHost> StartAsync(ServerOptions options, ILoggerFactory? logs = null, IClock? clock = null,
        Action<ILoggingBuilder>? logging = null)
    {
        var ownsFolder = string.IsNullOrEmpty(options.DataFolder);
        var folder = ownsFolder
            ? Directory.CreateTempSubdirectory("parkside-server-").FullName
            : Path.GetFullPath(options.DataFolder!);
        Directory.CreateDirectory(folder);
        // Two words are known, in either case; other values must be an IP address such as
        // 10.0.0.5. A host name makes Parse throw before the web host is built.
        var bind = options.BindAddress.Equals("any", StringComparison.OrdinalIgnoreCase) ? IPAddress.Any
            : options.BindAddress.Equals("loopback", StringComparison.OrdinalIgnoreCase) ? IPAddress.Loopback
            : IPAddress.Parse(options.BindAddress);

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // A given factory wins and the logging callback is then ignored; with neither, the log
        // goes to the console.
        if (logs is null)
        {
            if (logging is not null)
            {
                logging(builder.Logging);
            }
            else
            {
                builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
                builder.Logging.SetMinimumLevel(LogLevel.Information);
                builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
                builder.Logging.AddFilter("Orleans", LogLevel.Warning);
            }
        }
        else
        {
            // The container does not dispose an instance it was handed, so the caller still owns
            // this factory.
            builder.Services.AddSingleton(logs);
        }
        builder.WebHost.UseKestrel(k =>
        {
            k.Listen(bind, options.HttpPort);
            // 65536 bytes.
            k.Limits.MaxRequestBodySize = 64 * 1024;
        });

        var app = builder.Build();
        var loggerFactory = app.Services.GetRequiredService<ILoggerFactory>();
        // Declared outside the try so the catch can close whichever of the two was opened; one
        // that never opened stays null.
        Database? db = null;
        UdpRelay? udp = null;
        try
        {
            db = OpenDatabase(options, folder);
            udp = new UdpRelay(bind, options.UdpPort, loggerFactory.CreateLogger("Parkside.Server.Udp"), options.Limits.UdpReceiveBufferBytes, options.Limits.UdpReceiveThreads);
            // Awaited here rather than returned as a task; otherwise a later failure would bypass
            // the catch below.
            return await StartCoreAsync(app, options, db, udp, loggerFactory, clock, folder, ownsFolder).ConfigureAwait(false);
        }
        catch
        {
            // Undone in reverse order of opening. The folder goes last, since an open database
            // file can block its deletion, and only if it was made here.
            udp?.Dispose();
            db?.Dispose();
            await app.DisposeAsync().ConfigureAwait(false);
            if (ownsFolder)
            {
                Directory.Delete(folder, recursive: true);
            }
            throw;
        }
    }

    /// <summary>
    /// Turns the storage settings into an open database and rejects unusable ones with a message
    /// naming the setting, so a bad configuration ends the start before the game exists. Provider
    /// names match in either case.
    /// </summary>
    private static Database OpenDatabase(ServerOptions options, string folder)
    {
        var storage = options.Storage;
        if (storage.Provider.Equals(StorageOptions.Postgres, StringComparison.OrdinalIgnoreCase))
        {
            if (string.IsNullOrWhiteSpace(storage.ConnectionString))
            {
                throw new InvalidOperationException("Storage:Provider is postgres but Storage:ConnectionString is empty");
            }
            // A key file per data folder would give each server its own device-id hashes: one device, one account per server.
            if (string.IsNullOrWhiteSpace(options.Accounts.DeviceIdKey))
            {
                throw new InvalidOperationException("Storage:Provider postgres needs Accounts:DeviceIdKey, the same on every server that shares the database");
            }
            return Database.OpenPostgres(storage.ConnectionString);
        }
        if (!storage.Provider.Equals(StorageOptions.Sqlite, StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidOperationException($"Storage:Provider must be sqlite or postgres, not '{storage.Provider}'");
        }
        // InMemoryDatabase counts only for sqlite; with postgres it is not looked at.
        return options.InMemoryDatabase ? Database.OpenInMemory() : Database.OpenFile(Path.Combine(folder, "parkside.db"));
    }

    private static async Task<ServerHost> StartCoreAsync(WebApplication app, ServerOptions options, Database db, UdpRelay udp,
        ILoggerFactory loggerFactory, IClock? clock, string folder, bool ownsFolder)
    {
        // Without an SMTP host, mail goes to the outbox folder under the data folder.
        IMailer mailer = string.IsNullOrEmpty(options.Mail.SmtpHost)
            ? new OutboxMailer(Path.Combine(folder, "outbox"), loggerFactory.CreateLogger<OutboxMailer>(), clock)
            : new SmtpMailer(options.Mail, loggerFactory.CreateLogger<SmtpMailer>());
        var deviceIds = DeviceIdHasher.Load(options.Accounts, folder);
        // Done before the game is made, so it starts on stored ids already hashed by the same
        // hasher it is given.
        var rewritten = DeviceIdRewrite.Run(db, deviceIds.Hash);
        if (rewritten > 0)
        {
            loggerFactory.CreateLogger("Parkside.Server.Host").LogInformation("Stored {Count} device ids as keyed hashes", rewritten);
        }
        var game = new GameServer(options, new GameStore(db), mailer, clock ?? SystemClock.Instance, loggerFactory.CreateLogger<GameServer>(),
            deviceIds: deviceIds);
        var cluster = options.Cluster.Enabled ? await StartClusterAsync(options, db, game, loggerFactory, clock).ConfigureAwait(false) : null;
        try
        {
            return await OpenAsync(app, options, db, udp, loggerFactory, folder, ownsFolder, mailer, game, cluster).ConfigureAwait(false);
        }
        catch
        {
            // StartAsync's catch does not know the cluster, so it is stopped here, while the
            // database is still open.
            if (cluster is not null)
            {
                await cluster.StopAsync().ConfigureAwait(false);
            }
            throw;
        }
    }

    // Kept apart, so a server without a cluster never loads Orleans.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static async Task<ClusterHosting> StartClusterAsync(ServerOptions options, Database db, GameServer game, ILoggerFactory logs, IClock? clock)
    {
        var cluster = await ClusterHosting.StartAsync(options, db, game, game.LocalOutbox, clock ?? SystemClock.Instance, logs)
            .ConfigureAwait(false);
        // The node must be running before the game can use it, and both hooks are set before
        // OpenAsync lets clients in.
        game.AttachCluster(cluster.Node);
        Parkside.Server.Cluster.Matches.ClusterMatches.UseClusterMatches(game, cluster.Node.Grains, clock ?? SystemClock.Instance, options.Cluster.Matches,
            logs.CreateLogger("Parkside.Server.Cluster.Matches"));
        return cluster;
    }

    private static async Task<ServerHost> OpenAsync(WebApplication app, ServerOptions options, Database db, UdpRelay udp, ILoggerFactory loggerFactory,
        string folder, bool ownsFolder, IMailer mailer, GameServer game, ClusterHosting? cluster)
    {
        // Before the endpoint opens: a client reconnecting at once must find its session. In a cluster the
        // saved sessions are shared by every node: each is taken by the node its client comes back to.
        if (cluster is null)
        {
            game.RestoreSessions(new SessionStore(db).TakeAll());
        }
        // Set before clients are served. While DatagramSender is null, RelayMove sends moves as
        // frames; while DatagramFanOut is null, it sends to receivers one by one.
        game.DatagramSender = udp.Send;
        game.DatagramFanOut = udp.SendToMany;

        var lifetime = app.Services.GetRequiredService<Microsoft.Extensions.Hosting.IHostApplicationLifetime>();
        var endpoint = new SocketIoEndpoint(options.Limits, game, loggerFactory, lifetime.ApplicationStopping);
        // Zero turns off the framework's own keep-alive frames.
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
        app.Map("/test", endpoint.HandleAsync);
        AdminEndpoint.Map(app, game);

        await app.StartAsync().ConfigureAwait(false);
        udp.Start(game);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        var port = new Uri(addresses.First()).Port;
        return new ServerHost(app, db, udp, game, folder, ownsFolder, port, options.Matches.TickMs, endpoint.Stats, mailer, cluster);
    }

    /// <summary>
    /// Closes things in order of use: timers, then connections and datagrams, then the session
    /// save, the cluster, the database and last the temporary folder. Saving and the cluster come
    /// before the database is disposed because both work with it.
    /// </summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
        {
            return;
        }
        await StopTimersAsync().ConfigureAwait(false);
        // Requests in progress get five seconds to finish before the web host stops waiting for
        // them.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await _app.StopAsync(timeout.Token).ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _udp.Dispose();
        SaveSessions();
        if (_cluster is not null)
        {
            await _cluster.StopAsync().ConfigureAwait(false);
        }
        _db.Dispose();
        if (_ownsFolder)
        {
            try
            {
                // A file still in use must not make the stop fail; the temporary folder is then
                // left behind.
                Directory.Delete(DataFolder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    // Nothing time-driven runs on while the host goes, on a clean stop or a kill alike.
    private async Task StopTimersAsync()
    {
        // DisposeAsync waits for a running callback to end, which plain Dispose does not. No tick
        // or save can therefore touch the database after it is closed.
        await _ticker.DisposeAsync().ConfigureAwait(false);
        await _matchTicker.DisposeAsync().ConfigureAwait(false);
        if (_failover is not null)
        {
            await _failover.DisposeAsync().ConfigureAwait(false);
        }
    }

    // After the connections and the datagram socket are closed, so nothing changes a session meanwhile.
    private void SaveSessions()
    {
        if (_ownsFolder && _cluster is null)
        {
            return; // a throw-away folder: nothing starts on it again (a cluster's sessions live in the shared database)
        }
        // A failed save is logged and the stop goes on, so the cluster and the database are still
        // closed.
        try
        {
            var kept = Game.KeptSessions();
            // A lone server takes these back in OpenAsync at its next start.
            new SessionStore(_db).SaveAll(kept);
            _log?.LogInformation("Kept {Count} sessions for the next start", kept.Count);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or IOException)
        {
            _log?.LogError(e, "Sessions could not be kept; clients will sign in again");
        }
    }

    /// <summary>Ends the server the way a crash would (tests of fail-over): nothing saved, the cluster not told.</summary>
    internal async Task KillAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
        {
            return;
        }
        await StopTimersAsync().ConfigureAwait(false);
        _udp.Dispose();
        using (var now = new CancellationTokenSource())
        {
            // Cancelled beforehand, so StopAsync does not wait for open requests as a clean stop
            // would.
            await now.CancelAsync().ConfigureAwait(false);
            await _app.StopAsync(now.Token).ConfigureAwait(false);
        }
        await _app.DisposeAsync().ConfigureAwait(false);
        if (_cluster is not null)
        {
            await _cluster.KillAsync().ConfigureAwait(false);
        }
        _db.Dispose();
    }

    /// <summary>
    /// Does nothing after an earlier stop or kill, so a killed host can still be disposed.
    /// </summary>
    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
