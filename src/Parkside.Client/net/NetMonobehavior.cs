using System.Collections;
using Parkside.Client.Account;
using Parkside.Client.Platform;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Protocol;
using Parkside.Protocol.Net;

namespace Parkside.Client.Net;

/// <summary>
/// The run-long network host: builds the channel and the session once, is the scheduler the
/// framework's routines run on, catches the game up after the app was in the background and
/// obeys the server's demand for a new sign-in.
/// </summary>
public sealed class NetMonobehavior : SingletonDontDestroy<NetMonobehavior>
{
    public const string ConnectingText = "Connecting to server...";
    public const string LoadingText = "Loading...";
    public const string ReconnectToast = "Reconect to server!";
    public const float NoPause = -0.1f;
    public const float MinPauseSeconds = 0.5f;
    public const float CityReturnSeconds = 30f;
    public const float CatchUpSpeed = 5f;
    public const float MaxCatchUpSeconds = 5f;
    public const float PollSeconds = 0.1f;


    public HChannel? channel;
    public HSession? session;
    public TimeSpan timePauseSpan;
    public float timePause = NoPause;
    public bool appIsPause;
    public bool isLoading;
    public bool reconnecting;

    /// <summary>Time of day, for measuring the time spent in the background.</summary>
    public Func<TimeSpan> TimeOfDay { get; set; } = static () => DateTime.Now.TimeOfDay;

    /// <summary>Makes the channel for a server address; the Socket.IO channel by default.</summary>
    public Func<string, IMainLoop, HChannel> ChannelFactory { get; set; } =
        static (uri, loop) => new HSocketIOChannel(uri, null, loop);

    public INetHostScreens Screens { get; set; } = NoNetHostScreens.Instance;

    /// <summary>The loop the session, the futures and the datagram channel run on.</summary>
    public IMainLoop? Loop { get; private set; }


    /// <summary>The notice while the connection is down and the sign-in after a new session; made with the session.</summary>
    public SessionRecovery? Recovery { get; private set; }

    /// <summary>True while a catch-up after a resume is running.</summary>
    public bool IsCatchingUp { get; private set; }

    /// <summary>
    /// Of the last time away, the seconds the game clock did not run. A desktop window keeps
    /// running without focus, so this is about 0 there; where the app is frozen it is the whole time.
    /// </summary>
    public float TimeMissed { get; private set; }

    private double _clockAtPause;

    /// <summary>Make the first connection, or, with one made, show the login screen.</summary>
    public void ConnectedToServer()
    {
        if (channel is not null && session is not null)
        {
            Screens.ShowLoginScreen();
            return;
        }
        Notices.Current.OnShowFullScreen(ConnectingText, false);
        Screens.ShowLoginScreen();
        if (Constant.SERVER_IP.Length == 0)
        {
            // Nothing to connect to (the embedded server did not start); the notice stays up.
            ClientLog.Warn("No server address; not connecting");
            return;
        }
        var loop = Loop ?? throw new InvalidOperationException("host not awake");
        UDPNetworkManager.ServerIp = Constant.SERVER_IP;
        UDPNetworkManager.ServerPort = Constant.PORT_UDP;
        UDPNetworkManager.ResetInstance();
        var c = ChannelFactory(Constant.SocketAddress(Constant.SERVER_IP, Constant.PORT), loop);
        var s = new HSession(c, loop);
        s.AddListener(new NetListener());
        Recovery = new SessionRecovery(this);
        Recovery.Attach(s);
        channel = c;
        session = s;
        s.Start();
    }

    /// <summary>The forced re-sign-in, when the server sends <see cref="SCRequireAuth"/>.</summary>
    public void ReConect()
    {
        if (reconnecting)
            return;
        reconnecting = true;
        var scenes = SceneController.Instance;
        if (scenes is not null && !scenes.IsCurrentScene(SceneName.LoginScene))
        {
            Screens.HideTopBalances();
            scenes.LoadScene(SceneName.LoginScene, true);
        }
        StopRoutine(nameof(ReConectToServer));
        StopRoutine(nameof(ReForcusApp));
        IsCatchingUp = false;
        Notices.Current.DisableFullScreen();
        Notices.Current.OnShowToast(ReconnectToast);
        timePause = NoPause;
        Runtime.Clock.TimeScale = 1f;
        appIsPause = false;
        StartRoutine(ReConectToServer(), nameof(ReConectToServer));
    }

    /// <summary>Starts the catch-up as a resume after <paramref name="t"/> seconds would (the new-character popup uses 1 s).</summary>
    public void StartReForcusApp(float t)
    {
        StopCatchUp();
        StartRoutine(ReForcusApp(t), nameof(ReForcusApp));
    }

    // A catch-up cut short must not leave the clock at five times speed.
    private void StopCatchUp()
    {
        StopRoutine(nameof(ReForcusApp));
        if (!IsCatchingUp)
            return;
        IsCatchingUp = false;
        Runtime.Clock.TimeScale = 1f;
        Notices.Current.DisableFullScreen();
    }

    /// <summary>Stops the session's routines and closes the connection (exit).</summary>
    public void Shutdown()
    {
        session?.StopKeepAlive();
        channel?.Disconnect();
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDuplicate)
            return;
        var loop = Runtime.GetSystem<RuntimeMainLoop>() ?? new RuntimeMainLoop(Runtime);
        Loop = loop;
        NetScheduler.Current = loop;
        HFutureManager.Reset(loop);
        MessageDispatcher.Instance.DelayScheduler = (delay, action) => loop.Schedule(delay, action);
    }

    protected override void Start()
    {
        appIsPause = false;
        timePause = NoPause;
        if (!Constant.CHANGE_SERVER || Constant.SERVER_IP.Length > 0)
            ConnectedToServer();
        else
            Screens.ShowServerPicker();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            StopCatchUp();
            timePause = NoPause;
            timePauseSpan = TimeOfDay();
            _clockAtPause = Runtime.Clock.TimeAsDouble;
            TimeMissed = 0f;
            appIsPause = true;
            return;
        }
        if (!appIsPause || Constant.SERVER_IP.Length == 0)
            return;
        timePauseSpan = TimeOfDay() - timePauseSpan;
        timePause = (float)(timePauseSpan.TotalMilliseconds / 1000.0);
        if (timePause > MinPauseSeconds)
        {
            // Only the time the game did not play while away is caught up; replaying time it did play would run every timer twice.
            TimeMissed = (float)Math.Max(0.0, timePause - (Runtime.Clock.TimeAsDouble - _clockAtPause));
            StartReForcusApp(TimeMissed);
            return;
        }
        appIsPause = false;
        timePause = NoPause;
    }

    protected override void OnApplicationQuit() => Shutdown();

    protected override void OnDestroy()
    {
        if (instance != this)
            return;
        Shutdown();
        instance = null;
    }

    private IEnumerator ReForcusApp(float t)
    {
        if (isLoading)
        {
            timePause = NoPause;
            appIsPause = false;
            yield break;
        }
        if (t > MinPauseSeconds)
        {
            IsCatchingUp = true;
            Runtime.Clock.TimeScale *= CatchUpSpeed;
            Notices.Current.OnShowFullScreen(LoadingText, false);
            t = Math.Min(t / CatchUpSpeed, MaxCatchUpSeconds);
            yield return new WaitForSeconds(t);
            Notices.Current.DisableFullScreen();
            Runtime.Clock.TimeScale = 1f;
            IsCatchingUp = false;
        }
        if (SceneController.Instance?.IsCurrentScene(SceneName.Sapper) == true)
        {
            StartRoutine(DelayReConectMatch(), nameof(DelayReConectMatch));
        }
        else if (timePause > CityReturnSeconds)
        {
            LogUtil.debug("Resumed after " + timePause + " s in the background");
            StartRoutine(DeLayLoadScene(), nameof(DeLayLoadScene));
        }
        timePause = NoPause;
        appIsPause = false;
    }

    private IEnumerator DelayReConectMatch()
    {
        while (true)
        {
            yield return new WaitForSeconds(PollSeconds);
            if (session?.isStarted == true)
            {
                new CSMatchReconect().Send(true);
                yield break;
            }
        }
    }

    private IEnumerator DeLayLoadScene()
    {
        if (GameData.Instance?.HasCharacter == true)
            yield break;
        while (true)
        {
            yield return new WaitForSeconds(PollSeconds);
            if (session?.isStarted == true)
            {
                SceneController.Instance?.LoadScene(SceneName.CityCenter, true);
                yield break;
            }
        }
    }

    private IEnumerator ReConectToServer()
    {
        while (true)
        {
            yield return new WaitForSeconds(PollSeconds);
            try
            {
                ConnectedToServer();
                break;
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or UriFormatException or System.Net.Sockets.SocketException)
            {
                ClientLog.Warn("Reconnection failed, retrying: " + e.Message);
            }
        }
        if (Constant.CHANGE_SERVER)
            Screens.ShowServerPicker();
    }
}
