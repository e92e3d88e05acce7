using Parkside.Client.Platform;
using Parkside.Engine;

namespace Parkside.Client.Account;

/// <summary>
/// The entry scene's popups, each made on first use and then reused. Name creation, the box shop
/// and the wallet sign-in belong to other screens; they plug in through <see cref="Openers"/>.
/// </summary>
public sealed class PopupManager : Behaviour
{
    private static PopupManager? instance;

    public PopupSlot<LoginPopup> loginPopup = null!;
    public PopupSlot<RegisterPopup> regPopup = null!;
    public PopupSlot<FotgotPass> forgotPass = null!;
    public PopupSlot<ChangeServer> changeServer = null!;
    public PopupSlot<ExitPopup> exitPopup = null!;

    /// <summary>How the popups that other screens own are opened (set once at start-up).</summary>
    public static EntryOpeners Openers { get; set; } = new();

    public static PopupManager? Instance => instance is { IsDestroyed: false } ? instance : null;

    public void ShowLogin() => loginPopup.PopupBase.OnShow();

    public void ShowRegister() => regPopup.PopupBase.OnShow();

    public void ShowForgot() => forgotPass.PopupBase.OnShow();

    public void ShowChangeServer() => changeServer.PopupBase.OnShow();

    public void ShowExit() => exitPopup.PopupBase.OnShow();

    public void ShowCreateName() => Run(Openers.CreateName, "name creation");

    public void ShowBuyBox() => Run(Openers.BuyBox, "box shop");

    public void ShowWalletSignIn() => Run(Openers.WalletSignIn, "wallet sign-in");

    protected override void Awake()
    {
        instance = this;
        loginPopup = new PopupSlot<LoginPopup>(() => Make<LoginPopup>(p =>
        {
            p.OpenRegister = ShowRegister;
            p.OpenForgot = ShowForgot;
            p.OpenWalletSignIn = ShowWalletSignIn;
        }));
        regPopup = new PopupSlot<RegisterPopup>(() => Make<RegisterPopup>(p => p.BackToLogin = ShowLogin));
        forgotPass = new PopupSlot<FotgotPass>(() => Make<FotgotPass>(p => p.BackToLogin = ShowLogin));
        changeServer = new PopupSlot<ChangeServer>(() => Make<ChangeServer>(null));
        exitPopup = new PopupSlot<ExitPopup>(() => Make<ExitPopup>(null));
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    private T Make<T>(Action<T>? wire)
        where T : EntryPopup, new()
    {
        // Made inactive so the wiring is in place before the popup wakes.
        var go = new GameObject(typeof(T).Name, Runtime);
        go.Transform.SetParent(Transform);
        go.SetActive(false);
        var popup = go.AddComponent<T>();
        wire?.Invoke(popup);
        go.SetActive(true);
        return popup;
    }

    private static void Run(Action? open, string what)
    {
        if (open is null)
            ClientLog.Warn(what + " is not available");
        else
            open();
    }
}

/// <summary>Openers of the popups the entry scene shows but other screens own.</summary>
public sealed class EntryOpeners
{
    public Action? CreateName { get; set; }

    public Action? BuyBox { get; set; }

    public Action? WalletSignIn { get; set; }
}
