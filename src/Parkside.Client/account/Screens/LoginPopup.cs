using Myra.Graphics2D.UI;
using Parkside.Client.UI;

namespace Parkside.Client.Account;

/// <summary>The login screen: e-mail and password with the remembered account, registration, recovery, and the wallet sign-in.</summary>
public sealed class LoginPopup : EntryPopup
{
    private TextBox? tfEmail;
    private TextBox? tfPass;
    private CheckButton? remember;
    private Button? btnLoginMetaMask;

    public LoginFlow Flow { get; private set; } = null!;

    /// <summary>Opened by the wallet button below the form (the popup's own wallet button stays hidden).</summary>
    public Action? OpenWalletSignIn { get; set; }

    public Action? OpenRegister { get; set; }

    public Action? OpenForgot { get; set; }

    public override void OnShow()
    {
        base.OnShow();
        Flow.Open();
        if (btnLoginMetaMask is not null)
            btnLoginMetaMask.Visible = Flow.WalletButtonVisible;
    }

    /// <summary>The register button: opens the registration screen and hides this one.</summary>
    public void PressRegister()
    {
        OpenRegister?.Invoke();
        OnClose();
    }

    /// <summary>The forgot button: opens the recovery screen and hides this one.</summary>
    public void PressForgot()
    {
        OpenForgot?.Invoke();
        OnClose();
    }

    public void PressWallet() => OpenWalletSignIn?.Invoke();

    protected override void CreateLogic()
    {
        var ctx = EntryContext.Current ?? throw new InvalidOperationException("no entry context");
        Flow = new LoginFlow(this, new LoginServices
        {
            AccountStore = ctx.AccountStore,
            DeviceId = () => ctx.DeviceId,
            Urls = ctx.Urls,
            OpenCreateName = () => PopupManager.Instance.ShowCreateName(),
            OpenBoxShop = () => PopupManager.Instance.ShowBuyBox(),
            DeviceSignInAllowed = () => !ctx.DeviceSignInOff,
        });
        Flow.FormChanged += PullForm;
    }

    protected override void OnDestroy()
    {
        Flow?.Close();
        base.OnDestroy();
    }

    protected override void BuildView(Panel root, Theme theme)
    {
        var card = theme.MakeCard(500, out var body);
        body.Spacing = 12;
        body.Widgets.Add(theme.MakeHeader("Parkside", out _));
        body.Widgets.Add(Widgets.Centered(theme, "Sign in to walk the city and play"));
        tfEmail = Widgets.Field(theme, body, "E-mail", "you@example.com");
        tfPass = Widgets.Field(theme, body, "Password", "Your password", password: true);
        tfEmail.TextChanged += (_, _) => Flow.Email = tfEmail.Text ?? "";
        tfPass.TextChanged += (_, _) => Flow.Password = tfPass.Text ?? "";
        remember = new CheckButton { Content = theme.Base.MakeLabel("Remember me", theme.SmallFontSize), IsChecked = true };
        remember.IsCheckedChanged += (_, _) => Flow.Remember = remember.IsChecked;
        body.Widgets.Add(remember);
        body.Widgets.Add(Widgets.Wide(theme.MakeButton("Login", () => Flow.PressLogin())));
        body.Widgets.Add(Widgets.Pair(theme.MakeButton("Register", PressRegister, "secondary"),
            theme.MakeButton("Forgot password?", PressForgot, "secondary")));
        // The popup's own wallet button stays hidden and out of the layout; the wide one below replaces it.
        btnLoginMetaMask = theme.MakeButton("MetaMask", PressWallet, "accent");
        btnLoginMetaMask.Visible = false;
        body.Widgets.Add(Widgets.Centered(theme, "or"));
        body.Widgets.Add(Widgets.Wide(theme.MakeButton("Sign in with a wallet", PressWallet, "accent")));
        root.Widgets.Add(card);
    }

    private void PullForm()
    {
        // An empty text is set as none, so the field shows its hint.
        if (tfEmail is not null)
            tfEmail.Text = Flow.Email.Length == 0 ? null : Flow.Email;
        if (tfPass is not null)
            tfPass.Text = Flow.Password.Length == 0 ? null : Flow.Password;
        if (remember is not null)
            remember.IsChecked = Flow.Remember;
    }
}
