/*
 * Tests how the network host starts up, catches up after the application was paused, and signs in
 * again on demand. NetHarness builds a headless runtime whose channel, notices, screens and time
 * of day are all replaced by recording or hand-set versions. A test moves time in two independent
 * ways: Step and StepSeconds run frames, while Pause moves only the time of day between the two
 * pause signals. Server constants, the current notices and the active session are static, so the
 * harness sets them before the host exists and the tests run one at a time. Dispose must run to
 * clear the session and notices for the next test.
 */
using Parkside.Client.Account;
using Parkside.Client.Net;
using Parkside.Engine;
using Parkside.Protocol;
using Parkside.Protocol.Net;

namespace Parkside.Client.Tests;

/// <summary>Tests that use the run-long singletons (host, store, scene controller, active session) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NetSingletons
{
    /// <summary>
    /// Referenced by the Collection attributes as well, so that the test classes and the definition
    /// share one string.
    /// </summary>
    public const string Name = "net-singletons";
}

/// <summary>A channel that records sends; the test decides when it is connected.</summary>
internal sealed class RecordingChannel : HChannel
{
    public readonly List<HMessage> Sent = [];
    /// <summary>
    /// Counts calls to Start, so a test can tell that a channel was made and also started exactly
    /// once.
    /// </summary>
    public int Starts;

    public override void Start() => Starts++;

    /// <summary>
    /// Reconnect and Disconnect do nothing, so the connection state changes only when a test calls
    /// the inherited callbacks.
    /// </summary>
    public override void Reconnect()
    {
    }

    public override void Disconnect()
    {
    }

    public override void SendMessage(HMessage message) => Sent.Add(message);

    /// <summary>
    /// Plays a successful connection in the order the client meets it: first connected, then the
    /// server's session message. The second is passed to the normal message path, so the host's
    /// real listener reacts to it.
    /// </summary>
    public void Connect(int state = SCInitSession.STATE_NEW_SESSION)
    {
        OnConnected();
        OnMessage(new SCInitSession { state = state });
    }
}

/// <summary>
/// Keeps the current state of the notices and also a log, since the state alone cannot show in
/// which order they came and went.
/// </summary>
internal sealed class RecordingNotices : INotices
{
    public readonly List<string> Toasts = [];
    public readonly List<string> Log = [];
    /// <summary>
    /// Null means that no waiting notice is on screen; tests use it to see that a notice was taken
    /// down again.
    /// </summary>
    public string? FullScreen;
    /// <summary>
    /// Holds the newest popup, with its button actions so that a test could invoke them; null when
    /// none is open.
    /// </summary>
    public (string Title, string Content, Action? Left, string LeftText, Action? Right, string RightText)? Popup;

    public void OnShowToast(string content)
    {
        Toasts.Add(content);
        Log.Add("toast:" + content);
    }

    public void OnShowFullScreen(string content, bool hasBackGround)
    {
        FullScreen = content;
        Log.Add("wait:" + content);
    }

    public void DisableFullScreen()
    {
        FullScreen = null;
        Log.Add("wait off");
    }

    public void OnShowPopup(string title, string content, Action? actionBtnLeft, string textBtnLeft, Action? actionBtnRight, string textBtnRight) =>
        Popup = (title, content, actionBtnLeft, textBtnLeft, actionBtnRight, textBtnRight);

    public void DisablePopup() => Popup = null;
}

internal sealed class RecordingScreens : INetHostScreens
{
    public int Logins;
    public int Pickers;
    public int BalancesHidden;

    public void ShowLoginScreen() => Logins++;

    public void ShowServerPicker() => Pickers++;

    public void HideTopBalances() => BalancesHidden++;
}

/// <summary>
/// A headless runtime with the run-long objects of the client, every scene registered as an
/// empty scene, and a recording channel. Time is stepped by hand.
/// </summary>
internal sealed class NetHarness : IDisposable
{
    public const float Frame = 0.02f;

    public readonly Runtime Runtime = new();
    public readonly RecordingNotices Notices = new();
    public readonly RecordingScreens Screens = new();
    public readonly List<RecordingChannel> Channels = [];
    /// <summary>
    /// Time of day as the host sees it. It starts at noon, far from midnight, and moves only when a
    /// test changes it.
    /// </summary>
    public TimeSpan Now = TimeSpan.FromHours(12);
    public NetMonobehavior Host = null!;
    public GameData Store = null!;
    public SceneController Scenes = null!;

    /// <summary>
    /// The constants are written on each construction, so values left by an earlier test do not
    /// matter. The host comes last because it acts on the address, the notices and the store as
    /// soon as it starts. With connect set to false, Host stays unset until AddHost is called.
    /// </summary>
    public NetHarness(string serverIp = "127.0.0.1", bool changeServer = false, bool connect = true)
    {
        Constant.SERVER_IP = serverIp;
        Constant.CHANGE_SERVER = changeServer;
        Constant.PORT_UDP = 9; // discard: the datagram announcement goes nowhere
        Net.Notices.Current = Notices;
        // The socket client is a singleton, so a session from an earlier test would otherwise
        // still count as active.
        SocketClient.Instance.ClearActiveSession();
        // Scenes are registered under the enum names with empty builders, so scene changes can be
        // followed without any content.
        foreach (var name in Enum.GetNames<SceneName>())
            Runtime.Scenes.Register(name, _ => { });
        Runtime.Scenes.LoadScene(nameof(SceneName.LoginScene));
        var go = new GameObject("run-long", Runtime);
        Store = go.AddComponent<GameData>();
        Scenes = go.AddComponent<SceneController>();
        if (connect)
            AddHost();
    }

    /// <summary>
    /// The newest channel. It throws when none was made, as in the picker case where Channels stays
    /// empty.
    /// </summary>
    public RecordingChannel Channel => Channels[^1];

    public void AddHost()
    {
        var go = new GameObject("net", Runtime);
        // The object stays inactive while the component is added and configured, so start-up does
        // not run before the factory, screens and time source are in place. Activating it and
        // stepping one frame then runs start-up.
        go.SetActive(false);
        Host = go.AddComponent<NetMonobehavior>();
        // The lambda reads the field at each call, so later changes to Now reach the host.
        Host.TimeOfDay = () => Now;
        Host.Screens = Screens;
        Host.ChannelFactory = (_, _) =>
        {
            var c = new RecordingChannel();
            Channels.Add(c);
            return c;
        };
        go.SetActive(true);
        Step();
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            Runtime.Step(Frame);
    }

    /// <summary>Steps frames of real time until <paramref name="seconds"/> have passed.</summary>
    public void StepSeconds(float seconds)
    {
        // Rounds up to whole frames. The small subtraction absorbs float error, so 0.3 / 0.02
        // gives 15 frames and not 16; 0.15 seconds gives 8, and 0 gives none.
        var frames = (int)Math.Ceiling(seconds / Frame - 1e-4);
        Step(frames);
    }

    /// <summary>
    /// Runs no frame while away, so the whole span counts as time the game missed.
    /// </summary>
    public void Pause(double seconds)
    {
        Runtime.SetApplicationPaused(true);
        Now += TimeSpan.FromSeconds(seconds);
        Runtime.SetApplicationPaused(false);
    }

    /// <summary>
    /// The extra frames let the load finish before the test goes on.
    /// </summary>
    public void LoadNow(SceneName scene)
    {
        Scenes.LoadScene(scene, true);
        Step(3);
    }

    /// <summary>
    /// Clears the static state first, then destroys a copied list of objects, since destroying
    /// changes the runtime's own collection.
    /// </summary>
    public void Dispose()
    {
        Net.Notices.Reset();
        SocketClient.Instance.ClearActiveSession();
        UDPNetworkManager.ResetInstance();
        foreach (var go in Runtime.AllObjects.ToArray())
            Runtime.DestroyImmediate(go);
    }
}

[Collection(NetSingletons.Name)]
public sealed class NetHostTests
{
    [Fact]
    public void Start_up_connects_once_shows_the_connecting_notice_and_the_listener_makes_the_session_active()
    {
        using var h = new NetHarness();
        Assert.Single(h.Channels);
        Assert.Equal(1, h.Channel.Starts);
        Assert.Equal(NetMonobehavior.ConnectingText, h.Notices.FullScreen);
        Assert.Equal(1, h.Screens.Logins);

        // Until here the connecting notice is up and no session is active; the session message
        // changes both.
        h.Channel.Connect();

        Assert.Same(h.Host.session, SocketClient.Instance.session);
        Assert.Null(h.Notices.FullScreen);
        Assert.Single(h.Channel.Sent.OfType<CSInitSession>());

        // A second call only shows the login screen again: channel and session are made once per run.
        h.Host.ConnectedToServer();
        Assert.Single(h.Channels);
        Assert.Equal(2, h.Screens.Logins);
    }

    [Fact]
    public void With_the_picker_enabled_and_no_address_the_picker_opens_instead_of_connecting()
    {
        using var h = new NetHarness(serverIp: "", changeServer: true);
        Assert.Empty(h.Channels);
        Assert.Equal(1, h.Screens.Pickers);
    }

    [Fact]
    public void A_pause_of_0_4_seconds_causes_no_catch_up_and_clears_appIsPause_at_once()
    {
        using var h = new NetHarness();
        // Below the half-second limit the resume handler resets its state straight away, so the
        // checks need no frame in between.
        h.Pause(0.4);
        Assert.False(h.Host.appIsPause);
        Assert.Equal(NetMonobehavior.NoPause, h.Host.timePause);
        Assert.Equal(1f, h.Runtime.Clock.TimeScale);
        Assert.False(h.Host.IsCatchingUp);
    }

    [Fact]
    public void A_pause_of_40_seconds_in_the_city_with_a_character_catches_up_5_game_seconds_at_five_times_speed_then_nothing_else()
    {
        using var h = new NetHarness();
        h.Channel.Connect();
        h.Store.UserData = new UserData { displayName = "Walker", character = new Character() };
        h.LoadNow(SceneName.CityCenter);
        // Counting starts after the city has loaded, so a later count of 0 shows that the pause
        // itself caused no scene load.
        var loads = 0;
        h.Scenes.SceneLoaded += _ => loads++;
        var gameStart = h.Runtime.Clock.TimeAsDouble;
        var realStart = h.Runtime.Clock.UnscaledTimeAsDouble;

        // The 40 seconds are not replayed in full: 5 game seconds are, and at five times speed
        // they take 1 real second.
        h.Pause(40);
        Assert.True(h.Host.appIsPause);
        Assert.Equal(5f, h.Runtime.Clock.TimeScale);
        Assert.Equal(NetMonobehavior.LoadingText, h.Notices.FullScreen);
        h.Step();
        while (h.Host.IsCatchingUp)
            h.Step();

        var game = h.Runtime.Clock.TimeAsDouble - gameStart;
        var real = h.Runtime.Clock.UnscaledTimeAsDouble - realStart;
        // One real frame of 0.02 seconds is 0.1 game seconds at this speed. The upper bounds allow
        // two frames of overrun: 5.2 game and 1.04 real seconds.
        Assert.InRange(game, 5.0 - 1e-3, 5.0 + 5 * NetHarness.Frame * 2);
        Assert.InRange(real, 1.0 - 1e-3, 1.0 + NetHarness.Frame * 2);
        Assert.Equal(1f, h.Runtime.Clock.TimeScale);
        Assert.False(h.Host.appIsPause);
        Assert.Equal(NetMonobehavior.NoPause, h.Host.timePause);
        Assert.Null(h.Notices.FullScreen);

        // With a character present nothing may follow the catch-up: no scene load and no request
        // to rejoin a match.
        h.StepSeconds(2);
        Assert.Equal(0, loads);
        Assert.Empty(h.Channel.Sent.OfType<CSMatchReconect>());
    }

    [Fact]
    public void A_long_pause_without_a_character_returns_to_the_city_once_the_session_is_back()
    {
        using var h = new NetHarness();
        h.Channel.Connect();
        h.Store.UserData = new UserData { displayName = "Walker" };
        h.LoadNow(SceneName.ParkScene);
        // A stopped session holds back the return to the city. The three seconds below show that
        // it waits, and setting the flag again lets it go on.
        h.Host.session!.isStarted = false;

        h.Pause(31);
        h.StepSeconds(3);
        Assert.Equal(nameof(SceneName.ParkScene), h.Scenes.GetCurrentSceneName());

        h.Host.session.isStarted = true;
        h.StepSeconds(0.3f);
        Assert.Equal(nameof(SceneName.CityCenter), h.Scenes.GetCurrentSceneName());
    }

    [Fact]
    public void A_pause_of_10_seconds_in_Sapper_catches_up_2_game_seconds_then_asks_to_resume_the_match_once_the_session_is_started()
    {
        using var h = new NetHarness();
        h.Channel.Connect();
        h.LoadNow(SceneName.Sapper);
        h.Host.session!.isStarted = false;
        var gameStart = h.Runtime.Clock.TimeAsDouble;

        h.Pause(10);
        h.Step();
        while (h.Host.IsCatchingUp)
            h.Step();
        // 10 seconds away shrink to 2 in this scene, with the same allowance of two frames as in
        // the city case.
        Assert.InRange(h.Runtime.Clock.TimeAsDouble - gameStart, 2.0 - 1e-3, 2.0 + 5 * NetHarness.Frame * 2);

        h.StepSeconds(1);
        Assert.Empty(h.Channel.Sent.OfType<CSMatchReconect>());

        h.Host.session.isStarted = true;
        h.StepSeconds(0.15f);
        Assert.Single(h.Channel.Sent.OfType<CSMatchReconect>());
        // The request is sent and also stays in the session's important queue, so it has to be
        // looked for in both places.
        Assert.Single(h.Host.session.importantQueue.OfType<CSMatchReconect>());
        // One more second with the session started shows that the request is not repeated.
        h.StepSeconds(1);
        Assert.Single(h.Channel.Sent.OfType<CSMatchReconect>());
    }

    [Theory]
    // seconds away, seconds the window kept running meanwhile, seconds caught up
    [InlineData(20, 0, 20)]
    [InlineData(20, 20, 0)]
    [InlineData(20, 18, 2)]
    public void Only_the_time_the_game_did_not_run_while_away_is_caught_up(double away, float ran, float missed)
    {
        using var h = new NetHarness();
        h.Channel.Connect();
        h.Runtime.SetApplicationPaused(true);
        // Frames run here while the application counts as paused, like a window that keeps running
        // in the background. The host takes that time off the time away: 20 - 18 leaves 2.
        h.StepSeconds(ran);
        h.Now += TimeSpan.FromSeconds(away);
        h.Runtime.SetApplicationPaused(false);

        Assert.Equal(missed, h.Host.TimeMissed, 1);
        // The expected result follows the host's own limit, so the case with 0 seconds missed must
        // leave speed, notice and pause flag as they were.
        var catching = missed > NetMonobehavior.MinPauseSeconds;
        Assert.Equal(catching, h.Host.IsCatchingUp);
        Assert.Equal(catching ? 5f : 1f, h.Runtime.Clock.TimeScale);
        Assert.Equal(catching ? NetMonobehavior.LoadingText : null, h.Notices.FullScreen);
        if (!catching)
            Assert.False(h.Host.appIsPause);
    }

    [Fact]
    public void While_a_screen_waits_for_the_server_the_catch_up_is_skipped()
    {
        using var h = new NetHarness();
        // Set before the pause, this makes the resume clear the pause flag and leave the clock
        // alone, although 20 seconds were missed.
        h.Host.isLoading = true;
        h.Pause(20);
        h.Step();
        Assert.False(h.Host.appIsPause);
        Assert.Equal(1f, h.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void Without_a_server_address_a_resume_changes_nothing()
    {
        using var h = new NetHarness();
        // Cleared after start-up, so the host is running normally when the resume finds no
        // address. It then leaves appIsPause set, unlike a short pause, which clears it.
        Constant.SERVER_IP = "";
        h.Pause(20);
        Assert.True(h.Host.appIsPause);
        Assert.Equal(1f, h.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void A_pause_across_midnight_counts_as_shorter_than_half_a_second()
    {
        using var h = new NetHarness();
        // The time of day falls from 86390 to 20 seconds, a difference of -86370. Being negative,
        // it is under the half-second limit, so the 30 seconds that really passed are not caught
        // up.
        h.Now = new TimeSpan(23, 59, 50);
        h.Runtime.SetApplicationPaused(true);
        h.Now = new TimeSpan(0, 0, 20);
        h.Runtime.SetApplicationPaused(false);
        Assert.False(h.Host.appIsPause);
        Assert.Equal(1f, h.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void Two_require_auth_messages_start_one_re_sign_in_that_returns_to_the_login_scene()
    {
        using var h = new NetHarness();
        ClientHooks.Current = new ClientHookSet();
        h.Channel.Connect();
        h.LoadNow(SceneName.CityCenter);
        // A raised speed stands in for a running catch-up, so the check for 1 below shows that the
        // re-sign-in resets the clock.
        h.Runtime.Clock.TimeScale = 5f;
        // Start-up has already shown the login screen once, so the checks count from here.
        var loginsBefore = h.Screens.Logins;

        h.Channel.OnMessage(new SCRequireAuth());
        h.Channel.OnMessage(new SCRequireAuth());

        Assert.True(h.Host.reconnecting);
        Assert.Equal(["Reconect to server!"], h.Notices.Toasts);
        Assert.Equal(1, h.Screens.BalancesHidden);
        Assert.Equal(1f, h.Runtime.Clock.TimeScale);
        h.StepSeconds(0.3f);
        Assert.Equal(nameof(SceneName.LoginScene), h.Scenes.GetCurrentSceneName());
        Assert.Equal(loginsBefore + 1, h.Screens.Logins);
        // The re-sign-in keeps the existing channel and does not make a second one.
        Assert.Single(h.Channels);

        // Until the login screen clears the flag, further demands are ignored.
        h.Channel.OnMessage(new SCRequireAuth());
        h.StepSeconds(0.3f);
        Assert.Equal(loginsBefore + 1, h.Screens.Logins);
        ClientHooks.Current = null;
    }

    [Fact]
    public void A_re_sign_in_with_the_picker_enabled_shows_the_picker_after_the_login_screen()
    {
        using var h = new NetHarness();
        h.Channel.Connect();
        // Switched on after start-up, so the picker counted below can come only from the
        // re-sign-in. The value is static and is put back at the end.
        Constant.CHANGE_SERVER = true;
        h.Host.ReConect();
        h.StepSeconds(0.2f);
        Assert.Equal(1, h.Screens.Pickers);
        Constant.CHANGE_SERVER = false;
    }

    [Fact]
    public void Going_to_the_background_during_a_catch_up_puts_the_clock_back_to_normal_speed()
    {
        using var h = new NetHarness();
        h.Pause(20);
        h.Step();
        Assert.Equal(5f, h.Runtime.Clock.TimeScale);
        // Going away stops the running catch-up, and the 0.2 seconds are too short to start
        // another. The 20-second pause below shows that a later one still can.
        h.Pause(0.2);
        Assert.Equal(1f, h.Runtime.Clock.TimeScale);
        Assert.False(h.Host.appIsPause);
        Assert.Null(h.Notices.FullScreen);

        h.Pause(20);
        Assert.Equal(5f, h.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void A_re_sign_in_stops_a_running_catch_up()
    {
        using var h = new NetHarness();
        h.Channel.Connect();
        h.Pause(20);
        h.Step();
        Assert.True(h.Host.IsCatchingUp);
        // The checks follow without a step, so the flag, the clock and the notice must be reset
        // inside the call itself.
        h.Host.ReConect();
        Assert.False(h.Host.appIsPause);
        Assert.Equal(1f, h.Runtime.Clock.TimeScale);
        Assert.Null(h.Notices.FullScreen);
    }
}
