/*
 * Starts a server for a test and gives the test ways to act on it as a client and to look inside
 * it. StartAsync builds the options, clock and log collector and returns the instance once the
 * host is running; PlayerAsync and RegisterAsync then drive it over the network through RawPeer.
 * Mail is read from the host's outbox folder, and log lines are gathered in a queue that server
 * threads fill while the test reads. Disposing the instance stops the host.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Parkside.Protocol;
using Parkside.Server.Hosting;

namespace Parkside.Server.Tests.Transport;

/// <summary>
/// A real server on loopback with its own settings for one attack: picked ports, its log kept,
/// and a hand-stepped clock, so the limits' windows never roll over in the middle of a test.
/// </summary>
internal sealed partial class AbuseServer : IAsyncDisposable
{
    /// <summary>
    /// Private, so that StartAsync is the only way in and Host is already running in every
    /// instance.
    /// </summary>
    private AbuseServer(ServerHost host, ManualClock clock, LogLines log)
    {
        Host = host;
        Clock = clock;
        Log = log;
    }

    public ServerHost Host { get; }
    public ManualClock Clock { get; }
    public LogLines Log { get; }
    public int Port => Host.HttpPort;

    /// <summary>
    /// Without a data folder the database lives in memory; with one it is kept there, so a test can
    /// start a second server on the same data.
    /// </summary>
    public static async Task<AbuseServer> StartAsync(Action<ServerOptions>? configure = null, string? dataFolder = null)
    {
        var options = new ServerOptions
        {
            HttpPort = 0,
            UdpPort = 0,
            InMemoryDatabase = dataFolder is null,
            DataFolder = dataFolder,
            Limits = new LimitOptions { ConnectTimeoutMs = 5000 },
        };
        // Runs after the defaults are set, so a test can override any of them, but before the host
        // starts and reads them.
        configure?.Invoke(options);
        var clock = new ManualClock();
        var log = new LogLines();
        var host = await ServerHost.StartAsync(options, clock: clock, logging: b =>
        {
            b.SetMinimumLevel(LogLevel.Information);
            b.AddProvider(log);
        });
        return new AbuseServer(host, clock, log);
    }

    /// <summary>A connected peer with a session, signed in by device and named (names are unique).</summary>
    public async Task<(RawPeer Peer, long Account)> PlayerAsync(string name, IPAddress? from = null, bool enterWorld = false)
    {
        var peer = await RawPeer.OpenAsync(Port, from: from);
        await peer.InitAsync();
        // The device id is built from the name, so a second call with the same name would reach
        // the same account and then fail at CSCreateName, as a name can be set only once.
        Assert.True((await peer.RequestAsync(new CSDeviceAuth("device-of-" + name))).success);
        Assert.True((await peer.RequestAsync(new CSCreateName(name, 1))).success);
        // The account id is taken from the user data, which is asked for and awaited separately
        // after sign-in. The returned peer is still open, and the caller must dispose it.
        await peer.SendAsync(new CSUserData(0));
        var account = (await peer.WaitForAsync<SCUserData>()).userData!.accountId;
        if (enterWorld)
        {
            Assert.True((await peer.RequestAsync(new CSEnterScene(1))).success);
        }
        return (peer, account);
    }

    /// <summary>Registers and confirms an e-mail account through the mailed code.</summary>
    public async Task RegisterAsync(string email, string password, IPAddress from)
    {
        await using var peer = await RawPeer.OpenAsync(Port, from: from);
        await peer.InitAsync();
        Assert.True((await peer.RequestAsync(new CSRegister(email, password))).success);
        // Single fails unless exactly one mail went to this address, so register an address once
        // per outbox. The file is read without waiting, which relies on the mail being written
        // before the reply to CSRegister arrives.
        var code = SixDigits().Match(File.ReadAllText(MailsTo(email).Single())).Value;
        Assert.True((await peer.RequestAsync(new CSVerifyEmail(code))).success);
    }

    public string[] Mails() => Directory.Exists(Host.OutboxFolder) ? Directory.GetFiles(Host.OutboxFolder, "*.eml") : [];

    public IEnumerable<string> MailsTo(string email) => Mails().Where(f => File.ReadAllText(f).Contains("To: " + email + "\n", StringComparison.Ordinal));

    /// <summary>Waits (bounded) for a condition on the server's state that other threads bring about.</summary>
    public static async Task<bool> EventuallyAsync(Func<bool> condition, int timeoutMs = 30_000)
    {
        // Waits in real time, not on the hand-stepped clock, and looks about every 20 ms. The
        // condition is tested before the deadline, so one that already holds returns true at once,
        // even with a timeout of 0.
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(20));
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline)
            {
                return false;
            }
            await timer.WaitForNextTickAsync();
        }
        return true;
    }

    public async ValueTask DisposeAsync() => await Host.StopAsync();

    /// <summary>
    /// The lookbehind keeps the leading words out of the match, so "code is 123456" yields just
    /// "123456".
    /// </summary>
    [GeneratedRegex(@"(?<=code is )\d{6}")]
    private static partial Regex SixDigits();

    internal sealed class LogLines : ILoggerProvider
    {
        /// <summary>
        /// Loggers on many threads add to this while a test reads it, hence the concurrent queue.
        /// </summary>
        public ConcurrentQueue<(LogLevel Level, string Text)> Lines { get; } = new();

        /// <summary>
        /// Loggers of all categories share this one queue, and the category name is not kept.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => new Sink(this);

        /// <summary>
        /// Nothing is released, so the lines can still be read after the host has stopped.
        /// </summary>
        public void Dispose()
        {
        }

        private sealed class Sink(LogLines owner) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => true;
            /// <summary>
            /// Keeps only the formatted text. The standard formatter leaves the exception out, so a
            /// test can't count on finding its details here.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                owner.Lines.Enqueue((logLevel, formatter(state, exception)));
        }
    }
}
