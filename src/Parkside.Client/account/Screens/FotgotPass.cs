using Myra.Graphics2D.UI;
using Parkside.Engine.UI;

namespace Parkside.Client.Account;

/// <summary>The password recovery screen: e-mail, one-time code (valid 300 s), new password.</summary>
public sealed class FotgotPass : EntryPopup
{
    private readonly Widget?[] parrents = new Widget?[3];
    private Label? txtTimeLife;
    private Label[] imgTicks = [];
    private Button? btnBack;
    private UITheme? _theme;

    public FotgotForm Form { get; } = new();

    public Action? BackToLogin { get; set; }

    public override void OnShow()
    {
        base.OnShow();
        Form.Activate();
    }

    protected override void OnCreate()
    {
        Form.Changed += Refresh;
        Form.Finished += () =>
        {
            BackToLogin?.Invoke();
            OnClose();
        };
    }

    protected override void FixedUpdate() => Form.FixedStep(Runtime.Clock.FixedDeltaTime);

    protected override void BuildView(UICanvas canvas, UITheme theme)
    {
        _theme = theme;
        var panel = theme.MakePanel(540);
        var root = new Panel();

        var mail = Widgets.Column(10);
        mail.Widgets.Add(Widgets.Title(theme, "Forgot your password?"));
        mail.Widgets.Add(Widgets.Caption(theme, "Enter your e-mail and we will send you a one-time code."));
        var tfMail = Widgets.Field(theme, mail, "E-mail", "you@example.com");
        tfMail.TextChanged += (_, _) => Form.Mail = tfMail.Text ?? "";
        mail.Widgets.Add(Widgets.Wide(theme.MakeButton("Send code", Form.PressMail)));
        parrents[0] = mail;

        var code = Widgets.Column(10);
        code.Widgets.Add(Widgets.Title(theme, "Enter the code"));
        var tfVerify = Widgets.Field(theme, code, "Code", "6 digits");
        tfVerify.TextChanged += (_, _) => Form.Code = tfVerify.Text ?? "";
        txtTimeLife = Widgets.Caption(theme, "", theme.Palette.Secondary);
        code.Widgets.Add(txtTimeLife);
        code.Widgets.Add(Widgets.Wide(theme.MakeButton("Verify", Form.PressVerify)));
        parrents[1] = code;

        var pass = Widgets.Column(8);
        pass.Widgets.Add(Widgets.Title(theme, "Choose a new password"));
        var tfPass = Widgets.Field(theme, pass, "New password", "8 to 32 characters", password: true);
        var tfConfirm = Widgets.Field(theme, pass, "Confirm password", "Type it again", password: true);
        tfPass.TextChanged += (_, _) => Form.Password = tfPass.Text ?? "";
        tfConfirm.TextChanged += (_, _) => Form.ConfirmPassword = tfConfirm.Text ?? "";
        Widgets.OnEndEdit(tfPass, Form.EndEditPassword);
        Widgets.OnEndEdit(tfConfirm, Form.EndEditPassword);
        imgTicks = Widgets.RuleTicks(theme, pass);
        pass.Widgets.Add(Widgets.Wide(theme.MakeButton("Reset password", Form.PressResetPass)));
        parrents[2] = pass;

        var col = Widgets.Column(12);
        foreach (var p in parrents)
            root.Widgets.Add(p!);
        col.Widgets.Add(root);
        btnBack = theme.MakeButton("Back", Form.PressBack, "secondary");
        btnBack.Width = 200;
        btnBack.HorizontalAlignment = HorizontalAlignment.Center;
        col.Widgets.Add(btnBack);
        panel.Widgets.Add(col);
        canvas.Add(panel);
    }

    private void Refresh()
    {
        for (var i = 0; i < parrents.Length; i++)
        {
            if (parrents[i] is { } p)
                p.Visible = i == Form.index;
        }
        if (txtTimeLife is not null)
            txtTimeLife.Text = Form.TimeLifeText;
        if (_theme is not null)
            Widgets.ShowTicks(_theme, imgTicks, Form.boolRule);
    }
}
