using Parkside.Client.Platform;
using Parkside.Client.Social;

namespace Parkside.Client.Net;

/// <summary>
/// What the network host and the entry screens ask of the notice service and the entry scene's
/// popups. The run-long notice service answers once it exists; until then the calls are logged.
/// </summary>
public interface INotices
{
    void OnShowToast(string content);

    void OnShowFullScreen(string content, bool hasBackGround);

    void DisableFullScreen();

    /// <summary>The notice popup; a null action hides its button.</summary>
    void OnShowPopup(string title, string content, Action? actionBtnLeft, string textBtnLeft, Action? actionBtnRight, string textBtnRight);

    void DisablePopup();
}

/// <summary>The current client's notice service: the one installed, else the live one, else the log.</summary>
public static class Notices
{
    public static INotices Current
    {
        get => ClientContext.Current.Notices ?? NotifyNotices.ForCurrent() ?? (INotices)LoggedNotices.Instance;
        set => ClientContext.Current.Notices = value;
    }

    /// <summary>Forgets an installed service (tests that start over).</summary>
    public static void Reset() => ClientContext.Current.Notices = null;
}

/// <summary>Stands in before the notice service exists: headless runs and tests without screens.</summary>
public sealed class LoggedNotices : INotices
{
    public static readonly LoggedNotices Instance = new();

    public void OnShowToast(string content) => ClientLog.Info("toast: " + content);

    public void OnShowFullScreen(string content, bool hasBackGround) => ClientLog.Info("wait: " + content);

    public void DisableFullScreen()
    {
    }

    public void OnShowPopup(string title, string content, Action? actionBtnLeft, string textBtnLeft, Action? actionBtnRight, string textBtnRight) =>
        ClientLog.Info("popup: " + title + " / " + content);

    public void DisablePopup()
    {
    }
}

/// <summary>The run-long notice service seen through <see cref="INotices"/>.</summary>
public sealed class NotifyNotices : INotices
{
    private static NotifyNotices? cached;
    private readonly Notify _notify;

    private NotifyNotices(Notify notify) => _notify = notify;

    /// <summary>The adapter of the live notice service, or null when there is none.</summary>
    public static NotifyNotices? ForCurrent()
    {
        var live = Notify.Instance;
        if (live is null)
            return null;
        if (cached?._notify != live)
            cached = new NotifyNotices(live);
        return cached;
    }

    public void OnShowToast(string content) => _notify.OnShowToast(content);

    public void OnShowFullScreen(string content, bool hasBackGround) => _notify.OnShowFullScreen(content, hasBackGround);

    public void DisableFullScreen() => _notify.DisableFullScreen();

    public void OnShowPopup(string title, string content, Action? actionBtnLeft, string textBtnLeft, Action? actionBtnRight, string textBtnRight) =>
        _notify.OnShowPopup(title, content, actionBtnLeft, textBtnLeft, actionBtnRight, textBtnRight);

    public void DisablePopup() => _notify.DisablePopup();
}
