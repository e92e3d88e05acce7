using Myra.Graphics2D.UI;
using Parkside.Engine;
using Parkside.Engine.UI;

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

    public void PressForgot()
    {
        OpenForgot?.Invoke();
        OnClose();
    }

    protected override void OnCreate()
    {
        var ctx = EntryContext.Current ?? throw new InvalidOperationException("no entry context");
        var popups = PopupManager.Instance;
        Flow = new LoginFlow(this, new LoginServices
        {
            AccountStore = ctx.AccountStore,
            DeviceId = () => ctx.DeviceId,
            Urls = ctx.Urls,
            OpenCreateName = () => popups?.ShowCreateName(),
            OpenBoxShop = () => popups?.ShowBuyBox(),
        });
        Flow.FormChanged += PullForm;
    }

    protected override void OnDestroy()
    {
        Flow?.Close();
        base.OnDestroy();
    }

    protected override void BuildView(UICanvas canvas, UITheme theme)
    {
        var panel = theme.MakePanel(520);
        var col = Widgets.Column(10);
        col.Widgets.Add(Widgets.Title(theme, "Welcome to Parkside"));
        col.Widgets.Add(CenteredCaption(theme, "Sign in to walk the city and play"));
        tfEmail = Widgets.Field(theme, col, "E-mail", "you@example.com");
        tfPass = Widgets.Field(theme, col, "Password", "Your password", password: true);
        tfEmail.TextChanged += (_, _) => Flow.Email = tfEmail.Text ?? "";
        tfPass.TextChanged += (_, _) => Flow.Password = tfPass.Text ?? "";
        remember = new CheckButton { Content = theme.MakeLabel("Remember me", theme.SmallFontSize), IsChecked = true };
        remember.IsCheckedChanged += (_, _) => Flow.Remember = remember.IsChecked;
        col.Widgets.Add(remember);
        col.Widgets.Add(Widgets.Wide(theme.MakeButton("Login", () => Flow.PressLogin())));
        var row = Widgets.Row(12);
        row.HorizontalAlignment = HorizontalAlignment.Stretch;
        var reg = theme.MakeButton("Register", PressRegister, "secondary");
        var forgot = theme.MakeButton("Forgot password?", PressForgot, "secondary");
        reg.Width = 228;
        forgot.Width = 228;
        row.Widgets.Add(reg);
        row.Widgets.Add(forgot);
        col.Widgets.Add(row);
        btnLoginMetaMask = theme.MakeButton("MetaMask", () => OpenWalletSignIn?.Invoke(), "accent");
        btnLoginMetaMask.Visible = false;
        col.Widgets.Add(btnLoginMetaMask);
        col.Widgets.Add(CenteredCaption(theme, "or"));
        col.Widgets.Add(Widgets.Wide(theme.MakeButton("Sign in with a wallet", () => OpenWalletSignIn?.Invoke(), "accent")));
        panel.Widgets.Add(col);
        panel.HorizontalAlignment = HorizontalAlignment.Center;
        panel.VerticalAlignment = VerticalAlignment.Center;
        panel.Top = 20;
        canvas.Add(panel);
    }

    private static Label CenteredCaption(UITheme theme, string text)
    {
        var l = Widgets.Caption(theme, text);
        l.HorizontalAlignment = HorizontalAlignment.Center;
        return l;
    }

    private void PullForm()
    {
        if (tfEmail is not null)
            tfEmail.Text = Flow.Email;
        if (tfPass is not null)
            tfPass.Text = Flow.Password;
        if (remember is not null)
            remember.IsChecked = Flow.Remember;
    }
}
