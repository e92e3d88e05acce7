using System.Diagnostics;
using Parkside.Client.Account;
using Parkside.Client.Net;
using Parkside.Client.Platform;
using Parkside.Engine;
using Parkside.Protocol;
using Parkside.Protocol.Net;

namespace Parkside.EndToEnd;

/// <summary>Toasts and notices of one client run, kept for the test to read.</summary>
internal sealed class SeenNotices : INotices
{
    public readonly List<string> Toasts = [];
    public readonly List<(string Title, string Text)> Popups = [];
    public string? FullScreen;

    public void OnShowToast(string content) => Toasts.Add(content);

    public void OnShowFullScreen(string content, bool hasBackGround) => FullScreen = content;

    public void DisableFullScreen() => FullScreen = null;

    public void OnShowPopup(string title, string content, Action? actionBtnLeft, string textBtnLeft, Action? actionBtnRight, string textBtnRight) =>
        Popups.Add((title, content));

    /// <summary>True once a notice popup with <paramref name="title"/> has said <paramref name="part"/>.</summary>
    public bool Said(string title, string part) => Popups.Exists(p => p.Title == title && p.Text.Contains(part, StringComparison.Ordinal));

    public void DisablePopup()
    {
    }
}

/// <summary>
/// One run of the client without a window: the real entry scene, screens' logic, network host and
/// session against a real server on loopback, its frames stepped in real time. The installation
/// (app data folder and preferences file) outlives the run, so a second run is a restart.
/// Each client has its own network context; the one stepped last is the current one, so a test
/// can run two side by side.
/// </summary>
internal sealed class EntryClient : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly Runtime Runtime;
    public readonly ClientContext Context = new();
    public readonly SeenNotices Notices = new();

    public EntryClient(string installFolder)
    {
        NetContext.Current = Context;
        Runtime = new Runtime();
        InstallFolder = installFolder;
        EngineLog.Sink = null;
        AppPaths.Root = installFolder;
        Preferences.Store = new PreferenceStore(PrefsFile);
        Parkside.Client.Net.Notices.Current = Notices;
        MessageDispatcher.Instance.RemoveAllListeners();
        SocketClient.Instance.ClearActiveSession();
        ClientHooks.Current = null;
        EntryContext.Current = new EntryContext(new FolderAppData(installFolder), EnginePrefs.Instance);
        EntryGame.RegisterScenes(Runtime);
        Runtime.Scenes.LoadScene(LoginScene.SceneKey);
    }

    public string InstallFolder { get; }

    public string PrefsFile => Path.Combine(InstallFolder, Preferences.FileName);

    public PopupManager Popups => PopupManager.Instance;

    public string Scene => Runtime.Scenes.ActiveSceneName;

    /// <summary>The server has answered the session's presentation.</summary>
    public bool Connected => SocketClient.Instance.session is { isStarted: true } s && s == NetMonobehavior.Instance?.session;

    /// <summary>Makes this client the current one (its runtime and network context) for what the test does next.</summary>
    public EntryClient Current()
    {
        Runtime.Current = Runtime;
        NetContext.Current = Context;
        return this;
    }

    /// <summary>Steps one frame of <paramref name="seconds"/> with this client current.</summary>
    public void Step(float seconds)
    {
        Current();
        Runtime.Step(seconds);
    }

    /// <summary>Steps frames in real time until <paramref name="condition"/> holds; fails the test after <paramref name="seconds"/>.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 10)
    {
        Current();
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException("Timed out waiting for " + what + " (scene " + Scene + ", toasts: " + string.Join(" | ", Notices.Toasts) + ")");
            Thread.Sleep(2);
            var now = clock.Elapsed;
            Runtime.Step((float)(now - last).TotalSeconds);
            last = now;
        }
    }

    /// <summary>Steps frames in real time for a while (to let something not happen).</summary>
    public void For(double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        Until(() => DateTime.UtcNow >= end, "time to pass", seconds + 5);
    }

    public void Dispose()
    {
        Current();
        Runtime.Quit();
        foreach (var go in Runtime.AllObjects.ToArray())
            Runtime.DestroyImmediate(go);
        Preferences.Store.Save();
        Parkside.Client.Net.Notices.Reset();
        MessageDispatcher.Instance.RemoveAllListeners();
        SocketClient.Instance.ClearActiveSession();
        UDPNetworkManager.ResetInstance();
        Context.Shutdown();
        AppPaths.Root = null;
    }
}
