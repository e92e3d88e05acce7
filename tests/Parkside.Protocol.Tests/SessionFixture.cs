using Parkside.Protocol.Net;

namespace Parkside.Protocol.Tests;

/// <summary>Tests that touch the process-wide singletons (active session, futures, clock) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SingletonCollection
{
    public const string Name = "singletons";
}

/// <summary>A channel that records what the session does with it.</summary>
public sealed class RecordingChannel : HChannel
{
    public readonly List<HMessage> Sent = [];
    public int Starts;
    public int Reconnects;
    public int Disconnects;

    public override void Start() => Starts++;

    public override void Reconnect() => Reconnects++;

    public override void Disconnect() => Disconnects++;

    public override void SendMessage(HMessage message) => Sent.Add(message);

    public IEnumerable<T> SentOf<T>() => Sent.OfType<T>();
}

/// <summary>Records listener calls; makes the session active on first session as the host does.</summary>
public sealed class RecordingListener : ISessionListener
{
    public readonly List<string> Calls = [];

    public void OnChannelConnected(ISession session) => Calls.Add("connected");

    public void OnChannelDisconnected(ISession session) => Calls.Add("disconnected");

    public void OnTimeout(ISession session) => Calls.Add("timeout");

    public void OnNewSession(ISession session) => Calls.Add("new");

    public void OnContinueCurrentSession(ISession session) => Calls.Add("continue");

    public void onFirstSession(ISession session)
    {
        Calls.Add("first");
        SocketClient.Instance.SetActiveSession((HSession)session);
    }
}

/// <summary>A hand-stepped loop, a clock that follows it, and a fresh future manager on it.</summary>
public sealed class LoopClock : IDisposable
{
    public const long Epoch = 1_700_000_000_000;

    public LoopClock()
    {
        Loop = new ManualMainLoop();
        TimeUtils.Source = () => Epoch + (long)Math.Round(Loop.RealTime * 1000);
        NetScheduler.Current = Loop;
        Futures = HFutureManager.Reset(Loop);
        SocketClient.Instance.ClearActiveSession();
        TestRegistry.Ensure();
    }

    public ManualMainLoop Loop { get; }

    public HFutureManager Futures { get; }

    public void Dispose()
    {
        Futures.Stop();
        TimeUtils.Source = static () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        SocketClient.Instance.ClearActiveSession();
    }
}
