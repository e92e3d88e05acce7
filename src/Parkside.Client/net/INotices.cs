using Parkside.Client.Platform;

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

/// <summary>Holder of the notice service in use.</summary>
public static class Notices
{
    private static INotices? current;

    public static INotices Current
    {
        get => current ?? LoggedNotices.Instance;
        set => current = value;
    }

    /// <summary>Forgets an installed service (tests that start over).</summary>
    public static void Reset() => current = null;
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
