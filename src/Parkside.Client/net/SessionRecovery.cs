using System.Collections;
using Parkside.Client.Account;
using Parkside.Client.Platform;
using Parkside.Engine;
using Parkside.Protocol;
using Parkside.Protocol.Net;

namespace Parkside.Client.Net;

/// <summary>
/// Carries the game over losses of the connection: the connecting notice shows while it is down,
/// and when the server answers a reconnection with a new session (the old one expired, or the
/// server lost it) the player is signed in again by the way they signed in before and returned to
/// the scene they were in. Without a way to sign in again (a wallet sign-in, a login not
/// remembered) or when that fails, the host's forced re-sign-in takes over.
/// </summary>
public sealed class SessionRecovery(NetMonobehavior host) : ISessionListener
{
    private const string RoutineName = "SignInAgain";
    private int _newSessions;
    private bool _noticeShown;
    private HSession? _session;

    /// <summary>Sessions the server started for this client, the first included.</summary>
    public int NewSessions => _newSessions;

    /// <summary>Times the player was signed in again by themselves after a new session.</summary>
    public int SignedInAgain { get; private set; }

    public void Attach(HSession session)
    {
        _session = session;
        session.AddListener(this);
        session.Disconnected += OnDown;
    }

    private void OnDown()
    {
        if (_session is { forceDisconnected: true })
            return;
        _noticeShown = true;
        Notices.Current.OnShowFullScreen(NetMonobehavior.ConnectingText, false);
    }

    private void HideNotice()
    {
        if (!_noticeShown)
            return;
        _noticeShown = false;
        Notices.Current.DisableFullScreen();
    }

    public void OnContinueCurrentSession(ISession session) => HideNotice();

    public void OnNewSession(ISession session)
    {
        HideNotice();
        if (++_newSessions == 1 || host.reconnecting || GameData.Instance?.UserData is null
            || SceneController.Instance?.IsCurrentScene(SceneName.LoginScene) == true)
            return; // the login screen signs in on the first session, or is doing so now
        if (ClientContext.Current.SignInAgain?.Invoke() is not { } signIn)
        {
            host.ReConect();
            return;
        }
        var scene = SceneController.Instance?.GetCurrentSceneName() ?? "";
        ClientLog.Info("New session from the server; signing in again");
        Notices.Current.OnShowFullScreen(NetMonobehavior.ConnectingText, false);
        host.StopRoutine(RoutineName);
        host.StartRoutine(SignIn(signIn, scene), RoutineName);
    }

    // Waits in real seconds: the request's future has no time-out of its own.
    private IEnumerator SignIn(CSMessage signIn, string scene)
    {
        CSSCResponse? answer = null;
        if (!Requests.TrySend(signIn, Requests.LongTimeout, r => answer = r))
        {
            host.ReConect();
            yield break;
        }
        var until = host.Runtime.Clock.RealtimeSinceStartupAsDouble + Requests.LongTimeout;
        while (answer is null && host.Runtime.Clock.RealtimeSinceStartupAsDouble < until)
            yield return null;
        Notices.Current.DisableFullScreen();
        if (answer is not { success: true })
        {
            ClientLog.Warn("Signing in again failed: " + (answer?.message ?? "no answer"));
            host.ReConect();
            yield break;
        }
        SignedInAgain++;
        if (ReturnScene(scene) is { } back)
            SceneController.Instance?.LoadScene(back, true);
    }

    /// <summary>
    /// Where the player goes once signed in again: the scene they were in, loaded afresh so it
    /// enters its room again; a match the server no longer knows gives way to the city.
    /// </summary>
    public static SceneName? ReturnScene(string scene) =>
        !Enum.TryParse<SceneName>(scene, out var name) ? null
        : name is SceneName.LoginScene or SceneName.FirstLogin ? null
        : name is SceneName.Sapper or SceneName.MortarFun ? SceneName.CityCenter
        : name;

    public void onFirstSession(ISession session)
    {
    }

    public void OnChannelConnected(ISession session)
    {
    }

    public void OnChannelDisconnected(ISession session)
    {
    }

    public void OnTimeout(ISession session)
    {
    }
}
