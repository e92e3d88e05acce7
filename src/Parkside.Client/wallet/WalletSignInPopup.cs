/*
 * Shows how far the wallet sign-in has got and lets the player start it. While open, the screen is
 * subscribed to the StateChanged event of one MobileWallet, held in _wallet; each change runs
 * Refresh, which rewrites the address, the state line and the button's visibility. Connect only
 * starts the driver, and progress comes back through that event. Bind is the one place that
 * subscribes and unsubscribes, called with the driver on show and with null on close.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Parkside.Client.Services;
using Parkside.Client.Settings;
using Parkside.Client.UI;
using Parkside.Engine;

namespace Parkside.Client.Wallet;

/// <summary>
/// The wallet sign-in screen: the wallet account (<see cref="UserAccount"/>) this device signs
/// with, the button that starts the sign-in and where it has got to. The login screen opens it
/// through <c>PopupManager.Openers.WalletSignIn</c>.
/// </summary>
public sealed class WalletSignInPopup : PopupBase
{
    public const string NoWalletYet = "A wallet is made for you the first time you sign in.";

    [NotCloned]
    public UiButton btnConnect = new(), btnBack = new();

    [NotCloned]
    public UiText txtAddress = new(), txtState = new();

    /// <summary>
    /// Change it only through Bind, or the event subscription will no longer match the driver held
    /// here.
    /// </summary>
    [NotCloned]
    private MobileWallet? _wallet;

    public override void OnCreate()
    {
        base.OnCreate();
        // Build assigns new buttons, so the click handlers have to be attached after it.
        if (cs?.Kit is { } kit) Build(kit, cs.Root);
        btnConnect.SetOnClick(Connect);
        btnBack.SetOnClick(() =>
        {
            AudioManager.PlayIfAny(AudioManager.SoundName.NegativeClick);
            OnClose();
        });
    }

    public override void OnShow()
    {
        base.OnShow();
        // Binding comes first because Refresh reads the address from _wallet. Refresh is then
        // called by hand, since the event reports only later changes.
        Bind(MobileWallet.Instance);
        Refresh(_wallet?.State ?? WalletSignInState.NotSignedIn);
    }

    public override void OnClose()
    {
        // The driver is kept across scene loads, so without this it would go on calling a closed
        // screen and hold a reference to it.
        Bind(null);
        base.OnClose();
    }

    public void Connect()
    {
        AudioManager.PlayIfAny(AudioManager.SoundName.Click);
        if (MobileWallet.Instance is not { } wallet)
        {
            txtState.Text = "The wallet is not available.";
            return;
        }
        // Covers a driver that was made after the screen opened; for the one already bound it does
        // nothing.
        Bind(wallet);
        // A press in the middle of a sign-in, say in SigningChallenge, stops here and does not
        // start a second run beside the first.
        if (wallet.State is not (WalletSignInState.NotSignedIn or WalletSignInState.WaitingForUserRecord))
            return;
        wallet.ConnectMetamask();
    }

    /// <summary>What the screen says for each step of the sign-in.</summary>
    public static string Describe(WalletSignInState state) => state switch
    {
        WalletSignInState.SigningTimestamp or WalletSignInState.SigningChallenge => "Approve the request in your wallet…",
        WalletSignInState.RecoveringAddress => "Reading your wallet address…",
        WalletSignInState.WaitingForChallenge or WalletSignInState.WaitingForVerification => "Checking with the server…",
        WalletSignInState.WaitingForUserRecord => "Signed in. Loading your profile…",
        _ => "",
    };

    private void Bind(MobileWallet? wallet)
    {
        // Without this check, binding the same driver again would needlessly drop and renew the
        // subscription.
        if (_wallet == wallet) return;
        if (_wallet is not null) _wallet.StateChanged -= Refresh;
        _wallet = wallet;
        if (_wallet is not null) _wallet.StateChanged += Refresh;
    }

    private void Refresh(WalletSignInState state)
    {
        // A null address and an empty one both show the "no wallet yet" text.
        txtAddress.Text = _wallet?.Address is { Length: > 0 } address ? address : NoWalletYet;
        txtState.Text = Describe(state);
        // The button shows only in NotSignedIn, so it disappears once a run is under way and
        // returns if the state falls back.
        btnConnect.Visible = state is WalletSignInState.NotSignedIn;
    }

    private void Build(UiKit kit, Panel root)
    {
        ScreenParts.Backdrop(root, 150);
        var body = ScreenParts.Card(kit, root, 600, "Wallet sign-in", spacing: 12);
        body.Widgets.Add(ScreenParts.Centred(ScreenParts.Picture(kit, IconArt.Wallet)));
        body.Widgets.Add(ScreenParts.Text(kit, "Sign in with the wallet kept on this device. Each step asks for your approval first."));
        body.Widgets.Add(ScreenParts.Text(kit, "Wallet account", kit.Theme.SmallFontSize, kit.Theme.Palette.TextMuted));
        var address = ScreenParts.Text(kit, NoWalletYet, kit.Theme.SmallFontSize + 2);
        // The wrapper is what Refresh writes to; the label starts with the "no wallet yet" text
        // until then.
        txtAddress = new UiText(address);
        body.Widgets.Add(address);
        var state = ScreenParts.Text(kit, "", kit.Theme.SmallFontSize + 2, kit.Theme.Palette.Secondary);
        txtState = new UiText(state);
        body.Widgets.Add(state);
        btnBack = ScreenParts.Button(kit, "BACK", "secondary", 160);
        btnConnect = ScreenParts.Button(kit, "SIGN IN WITH WALLET", "accent", 280);
        var buttons = ScreenParts.ButtonRow(6, btnBack, btnConnect);
        body.Widgets.Add(buttons);
    }
}
