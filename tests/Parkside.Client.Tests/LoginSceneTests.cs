/*
 * Runs the login scene without a window and checks what it sets up and how it reacts to keys,
 * scene changes and missing parts. The constructor puts test doubles into the static entry points,
 * registers the scenes, loads the login scene and takes one step, so each test begins with the
 * scene already running. Tests then tap keys or press buttons and advance the runtime in steps of
 * 0.02 seconds. Dispose takes down the objects and resets the statics, because the next test would
 * otherwise inherit them.
 */
using Parkside.Client.Account;
using Parkside.Client.Net;
using Parkside.Client.Platform;
using Parkside.Engine;
using Parkside.Protocol;
using Parkside.Protocol.Net;

namespace Parkside.Client.Tests;

/// <summary>The login scene built headless with its run-long managers, the host aimed at nothing.</summary>
[Collection(NetSingletons.Name)]
public sealed class LoginSceneTests : IDisposable
{
    private readonly TempAppData _appData = new();
    private readonly RecordingNotices _notices = new();
    private readonly Runtime _runtime = new();
    private readonly ManualInputSource _input = new();

    public LoginSceneTests()
    {
        // The statics and the input source are set before the scene is loaded, so that objects
        // made during loading already find the test versions.
        Constant.SERVER_IP = "";
        Constant.CHANGE_SERVER = false;
        Notices.Current = _notices;
        MessageDispatcher.Instance.RemoveAllListeners();
        EntryContext.Current = new EntryContext(_appData, new MemoryPrefs());
        _runtime.Input.Source = _input;
        EntryGame.RegisterScenes(_runtime);
        _runtime.Scenes.LoadScene(LoginScene.SceneKey);
        _runtime.Step(0.02f);
    }

    public void Dispose()
    {
        // Works on a copy, since destroying objects changes the collection being walked. This
        // comes before the statics are cleared, so objects being torn down can still reach them.
        foreach (var go in _runtime.AllObjects.ToArray())
            _runtime.DestroyImmediate(go);
        Notices.Reset();
        EntryContext.Current = null;
        ClientHooks.Current = null;
        MessageDispatcher.Instance.RemoveAllListeners();
        _appData.Dispose();
    }

    [Fact]
    public void The_scene_makes_the_run_long_managers_once_and_the_host_shows_the_login_screen_with_the_connecting_notice()
    {
        var host = NetMonobehavior.Instance;
        Assert.NotNull(host);
        Assert.NotNull(GameData.Instance);
        Assert.NotNull(SceneController.Instance);
        Assert.NotNull(ClientHooks.Current);
        Assert.True(PopupManager.Instance.loginPopup.CheckActive());
        Assert.Equal("Connecting to server...", _notices.FullScreen);

        // Loads the same scene a second time: the host must be the same object, and a second copy
        // of the host or the game data would fail the single checks.
        SceneController.Instance!.LoadScene(SceneName.LoginScene, true);
        for (var i = 0; i < 5; i++)
            _runtime.Step(0.02f);
        Assert.Same(host, NetMonobehavior.Instance);
        Assert.Single(_runtime.FindObjectsOfType<NetMonobehavior>());
        Assert.Single(_runtime.FindObjectsOfType<GameData>());
    }

    [Fact]
    public void Escape_opens_the_exit_confirmation_once()
    {
        _input.Tap(KeyCode.Escape);
        _runtime.Step(0.02f);
        var exit = PopupManager.Instance.exitPopup;
        Assert.True(exit.CheckActive());
        var first = exit.PopupBase;
        // The sort counter serves as evidence that the second Escape opened nothing, together with
        // the popup being the same object.
        var order = PopupBase();

        // A step without a tap separates the two presses, so that the second one counts as a new
        // key press.
        _runtime.Step(0.02f);
        _input.Tap(KeyCode.Escape);
        _runtime.Step(0.02f);
        Assert.Equal(order, PopupBase());
        Assert.Same(first, exit.PopupBase);

        // After Stay, Escape must work again, so the guard against a second opening may last only
        // as long as the popup is open. The quit button sets a flag on the runtime, which keeps
        // the test process running.
        first.PressStay();
        Assert.False(exit.CheckActive());
        _runtime.Step(0.02f);
        _input.Tap(KeyCode.Escape);
        _runtime.Step(0.02f);
        Assert.True(exit.CheckActive());
        Assert.False(_runtime.QuitRequested);
        first.PressQuit();
        Assert.True(_runtime.QuitRequested);
    }

    [Fact]
    public void The_login_screen_asked_for_during_a_scene_load_opens_once_the_login_scene_is_there()
    {
        SceneController.Instance!.LoadScene(SceneName.CityCenter, true);
        for (var i = 0; i < 3; i++)
            _runtime.Step(0.02f);
        SceneController.Instance.LoadScene(SceneName.LoginScene, true);
        EntryScreens.Instance.ShowLoginScreen();
        // The load has been asked for but not carried out: the city is still the active scene when
        // the login screen is requested. The request must therefore outlast the scene change.
        Assert.Equal(nameof(SceneName.CityCenter), _runtime.Scenes.ActiveSceneName);
        for (var i = 0; i < 3; i++)
            _runtime.Step(0.02f);
        Assert.True(PopupManager.Instance.loginPopup.CheckActive());
    }

    [Fact]
    public void The_wallet_button_opens_the_wallet_sign_in_and_says_so_when_there_is_none()
    {
        PopupManager.Instance.loginPopup.PopupBase.PressWallet();
        Assert.Contains(_runtime.FindObjectsOfType<Parkside.Client.Wallet.WalletSignInPopup>(), p => p.GameObject.ActiveInHierarchy);

        // The opener is static, so it is kept here and put back at the end for the tests that
        // follow.
        var opener = PopupManager.Openers.WalletSignIn;
        PopupManager.Openers.WalletSignIn = null;
        PopupManager.Instance.loginPopup.PopupBase.PressWallet();
        // The exact list also proves that the first press, with the opener present, raised no
        // toast.
        Assert.Equal([PopupManager.WalletUnavailable], _notices.Toasts);
        PopupManager.Openers.WalletSignIn = opener;
    }

    [Fact]
    public void The_opening_music_starts_a_second_after_the_scene_opens()
    {
        // With the constructor's step, 41 steps make 0.82 seconds, when the music must still be
        // silent; 15 more make 1.12 seconds, when it must play. The two checks enclose the
        // one-second mark.
        var music = Parkside.Client.Settings.AudioManager.Instance!.Find(Parkside.Client.Settings.AudioManager.SoundName.BG_Opening)!.source!;
        for (var i = 0; i < 40; i++)
            _runtime.Step(0.02f);
        Assert.False(music.IsPlaying);
        for (var i = 0; i < 15; i++)
            _runtime.Step(0.02f);
        Assert.True(music.IsPlaying);
    }

    /// <summary>
    /// Inside this class the method's name hides the popup type, hence the full name in its body.
    /// </summary>
    private static int PopupBase() => Parkside.Client.UI.PopupBase.numSort;
}
