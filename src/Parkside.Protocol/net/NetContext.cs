namespace Parkside.Protocol.Net;

/// <summary>
/// Everything one client needs of the network layer: its dispatcher, the holder of its active
/// session (which is also its sender), its futures and their sweep, the main-loop scheduler its
/// routines run on, its datagram channel and its client hooks. The framework's well-known
/// statics (<see cref="MessageDispatcher.Instance"/>, <see cref="HFutureManager.Instance"/>, ...)
/// forward to <see cref="Current"/>, carried per async flow the way the engine's runtime is, so
/// several clients, bots and tests can live in one process.
/// </summary>
public class NetContext
{
    private static readonly AsyncLocal<NetContext?> ambient = new();
    private static NetContext? fallback;

    private readonly ContextLoop loop;
    private HFutureManager? futures;
    private UDPNetworkManager? udp;

    public NetContext(IMainLoop? loop = null)
    {
        this.loop = new ContextLoop(this, loop ?? new ManualMainLoop());
    }

    /// <summary>Makes the process's fallback context (the client installs its own kind).</summary>
    public static Func<NetContext> CreateFallback { get; set; } = static () => new NetContext();

    /// <summary>The context of this flow; a process-wide fallback where none was made current.</summary>
    public static NetContext Current
    {
        get => ambient.Value ?? (fallback ??= CreateFallback());
        set => ambient.Value = value;
    }

    /// <summary>The loop the framework's routines run on; every action runs with this context current.</summary>
    public IMainLoop Loop
    {
        get => loop;
        set => loop.Inner = value is ContextLoop own && own.Owner == this ? own.Inner : value;
    }

    public MessageDispatcher Dispatcher { get; } = new();

    /// <summary>The active session and the one send path of this client.</summary>
    public SocketClient Sockets { get; } = new();

    /// <summary>The pending requests; made (and its sweep started) at first use.</summary>
    public HFutureManager Futures => futures ??= new HFutureManager(loop);

    /// <summary>The receive steps that reach beyond the dispatcher; none by default (servers, bots).</summary>
    public IClientHooks? Hooks { get; set; }

    /// <summary>Server address and port the datagram channel is made for.</summary>
    public string UdpServerIp { get; set; } = "127.0.0.1";

    public int UdpServerPort { get; set; } = UDPNetworkManager.DefaultPort;

    /// <summary>The datagram channel; made and started at first use.</summary>
    public UDPNetworkManager Udp
    {
        get
        {
            if (udp is null)
            {
                var m = new UDPNetworkManager(UdpServerIp, UdpServerPort, loop, Sockets);
                m.Init();
                udp = m;
            }
            return udp;
        }
    }

    /// <summary>Replaces the future manager (a host bringing its own loop, tests).</summary>
    public HFutureManager ResetFutures(IMainLoop? on = null)
    {
        futures?.Stop();
        if (on is not null)
            Loop = on;
        return futures = new HFutureManager(loop);
    }

    /// <summary>Closes the datagram channel; the next use makes a new one (after the address changed).</summary>
    public void ResetUdp()
    {
        udp?.Dispose();
        udp = null;
    }

    /// <summary>Stops what this context runs: the sweep and the datagram channel.</summary>
    public virtual void Shutdown()
    {
        futures?.Stop();
        ResetUdp();
        Sockets.ClearActiveSession();
    }

    /// <summary>Makes this context current until the scope ends (the previous one is put back).</summary>
    public Scope Enter()
    {
        var previous = ambient.Value;
        ambient.Value = this;
        return new Scope(previous);
    }

    public readonly struct Scope(NetContext? previous) : IDisposable
    {
        public void Dispose() => ambient.Value = previous;
    }

    // Runs every action of the inner loop with its context current, whichever flow drains the loop.
    private sealed class ContextLoop(NetContext owner, IMainLoop inner) : IMainLoop
    {
        public NetContext Owner { get; } = owner;

        public IMainLoop Inner { get; set; } = inner;

        public double RealTime => Inner.RealTime;

        public void Post(Action action) => Inner.Post(Wrap(action));

        public IScheduled Schedule(double delaySeconds, Action action) => Inner.Schedule(delaySeconds, Wrap(action));

        public IScheduled ScheduleRepeating(double firstDelaySeconds, double intervalSeconds, Action action) =>
            Inner.ScheduleRepeating(firstDelaySeconds, intervalSeconds, Wrap(action));

        private Action Wrap(Action action) => () =>
        {
            using var _ = Owner.Enter();
            action();
        };
    }
}
