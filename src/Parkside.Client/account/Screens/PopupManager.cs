using Parkside.Client.Account.FirstCharacter;
using Parkside.Client.UI;

namespace Parkside.Client.Account;

/// <summary>
/// The entry scene's popups, each made on first use and then reused. Name creation, the box shop
/// and the wallet sign-in are screens of their own subsystems; they plug in through <see cref="Openers"/>.
/// </summary>
public sealed class PopupManager : Singleton<PopupManager>
{
    public Popup<LoginPopup> loginPopup = null!;
    public Popup<RegisterPopup> regPopup = null!;
    public Popup<FotgotPass> forgotPass = null!;
    public Popup<ChangeServer> changeServer = null!;
    public Popup<ExitPopup> exitPopup = null!;
    public Popup<CreateName> createNamePopup = null!;
    public Popup<BuyCharacterPopup> buyBoxPopup = null!;

    /// <summary>How the popups that other screens own are opened (set once at start-up).</summary>
    public static EntryOpeners Openers
    {
        get => Net.ClientContext.Current.Openers;
        set => Net.ClientContext.Current.Openers = value;
    }

    public void ShowLogin() => loginPopup.PopupBase.OnShow();

    /// <summary>The e-mail login, with the automatic device sign-in off for the rest of the run.</summary>
    public void ShowEmailLogin(string? email = null)
    {
        if (EntryContext.Current is { } ctx) ctx.DeviceSignInOff = true;
        var login = loginPopup.PopupBase;
        login.OnShow();
        if (!string.IsNullOrEmpty(email)) login.Flow.Prefill(email);
    }

    /// <summary>The remembered password of that account no longer works: forget it and offer the e-mail login.</summary>
    private void AfterPasswordReset(string email)
    {
        if (EntryContext.Current?.AccountStore is { } store && store.Load() is { } saved
            && string.Equals(saved.userName, email, StringComparison.OrdinalIgnoreCase))
            store.Forget();
        ShowEmailLogin(email);
    }

    public void ShowRegister() => regPopup.PopupBase.OnShow();

    public void ShowForgot() => forgotPass.PopupBase.OnShow();

    public void ShowChangeServer() => changeServer.PopupBase.OnShow();

    public void ShowExit() => exitPopup.PopupBase.OnShow();

    public void ShowCreateName() => createNamePopup.PopupBase.OnShow();

    public void ShowBuyBox() => buyBoxPopup.PopupBase.OnShow();

    public const string WalletUnavailable = "Wallet sign-in is not available yet";

    public void ShowWalletSignIn()
    {
        if (Openers.WalletSignIn is { } open)
            open();
        else
            Net.Notices.Current.OnShowToast(WalletUnavailable);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        loginPopup = new Popup<LoginPopup>(() => Make<LoginPopup>(p =>
        {
            p.OpenRegister = ShowRegister;
            p.OpenForgot = ShowForgot;
            p.OpenWalletSignIn = ShowWalletSignIn;
        }));
        regPopup = new Popup<RegisterPopup>(() => Make<RegisterPopup>(p =>
        {
            p.BackToLogin = ShowLogin;
            p.SignInAs = email => ShowEmailLogin(email);
        }));
        forgotPass = new Popup<FotgotPass>(() => Make<FotgotPass>(p =>
        {
            p.BackToLogin = ShowLogin;
            p.SignInAs = AfterPasswordReset;
        }));
        changeServer = new Popup<ChangeServer>(() => Make<ChangeServer>(null));
        exitPopup = new Popup<ExitPopup>(() => Make<ExitPopup>(null));
        createNamePopup = new Popup<CreateName>(() =>
        {
            var popup = Adopt(Popup<CreateName>.Create());
            popup.HaveAccount = () => ShowEmailLogin();
            return popup;
        });
        buyBoxPopup = new Popup<BuyCharacterPopup>(() => Adopt(Popup<BuyCharacterPopup>.Create()));
    }

    private T Make<T>(Action<T>? wire)
        where T : EntryPopup, new()
    {
        var popup = Adopt(Popup<T>.Create());
        wire?.Invoke(popup);
        return popup;
    }

    private T Adopt<T>(T popup)
        where T : PopupBase
    {
        popup.GameObject.Transform.SetParent(Transform);
        return popup;
    }
}

/// <summary>Openers of the popups the entry scene shows but other subsystems own.</summary>
public sealed class EntryOpeners
{
    public Action? WalletSignIn { get; set; }
}
