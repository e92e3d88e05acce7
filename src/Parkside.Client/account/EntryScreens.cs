using Parkside.Client.Net;
using Parkside.Protocol;

namespace Parkside.Client.Account;

/// <summary>The network host's screens: the entry scene's popups (waiting for that scene when a load is under way) and the top bar.</summary>
public sealed class EntryScreens : INetHostScreens
{
    public static readonly EntryScreens Instance = new();

    /// <summary>Hides the top bar's balances (the world's top bar hooks in here).</summary>
    public static event Action? TopBalancesHidden
    {
        add => ClientContext.Current.TopBalancesHidden += value;
        remove => ClientContext.Current.TopBalancesHidden -= value;
    }

    /// <summary>A screen to open over the login screen the first time it shows ("register", "forgot", "picker").</summary>
    public static string? FirstScreen
    {
        get => ClientContext.Current.FirstScreen;
        set => ClientContext.Current.FirstScreen = value;
    }

    public void ShowLoginScreen() => WhenInLoginScene(p =>
    {
        p.ShowLogin();
        var first = FirstScreen;
        FirstScreen = null;
        switch (first)
        {
            case "register":
                p.loginPopup.PopupBase.PressRegister();
                break;
            case "forgot":
                p.loginPopup.PopupBase.PressForgot();
                break;
            case "picker":
                p.ShowChangeServer();
                break;
        }
    });

    public void ShowServerPicker() => WhenInLoginScene(p => p.ShowChangeServer());

    public void HideTopBalances() => ClientContext.Current.HideTopBalances();

    private static void WhenInLoginScene(Action<PopupManager> show)
    {
        var scenes = SceneController.Instance;
        if (scenes is null || (scenes.isDone && scenes.IsCurrentScene(SceneName.LoginScene)))
        {
            show(PopupManager.Instance);
            return;
        }
        void OnLoaded(string name)
        {
            if (name != nameof(SceneName.LoginScene))
                return;
            scenes.SceneLoaded -= OnLoaded;
            show(PopupManager.Instance);
        }
        scenes.SceneLoaded += OnLoaded;
    }
}
