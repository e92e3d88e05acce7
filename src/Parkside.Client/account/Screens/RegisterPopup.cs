using Myra.Graphics2D.UI;
using Parkside.Engine.UI;

namespace Parkside.Client.Account;

/// <summary>The registration screen: the form page and the e-mail verification page with its resend countdown.</summary>
public sealed class RegisterPopup : EntryPopup
{
    private Widget? parrentReg;
    private Widget? parrentVerify;
    private TextBox? tfUsername;
    private TextBox? tfPass;
    private TextBox? tfConfirmPass;
    private TextBox? tfVerify;
    private Label? txtBtnResend;
    private Label[] imgTicks = [];
    private UITheme? _theme;

    public RegisterForm Form { get; } = new();

    /// <summary>Shows the login screen again (the cancel button).</summary>
    public Action? BackToLogin { get; set; }

    public override void OnShow()
    {
        base.OnShow();
        Form.Reset();
    }

    protected override void OnCreate()
    {
        Form.Changed += Refresh;
        Form.Cancelled += () =>
        {
            OnClose();
            BackToLogin?.Invoke();
        };
    }

    protected override void FixedUpdate() => Form.FixedStep(Runtime.Clock.FixedDeltaTime);

    protected override void BuildView(UICanvas canvas, UITheme theme)
    {
        _theme = theme;
        var panel = theme.MakePanel(540);
        var root = new Panel();

        var reg = Widgets.Column(8);
        reg.Widgets.Add(Widgets.Title(theme, "Create an account"));
        tfUsername = Widgets.Field(theme, reg, "E-mail", "you@example.com");
        tfPass = Widgets.Field(theme, reg, "Password", "8 to 32 characters", password: true);
        tfConfirmPass = Widgets.Field(theme, reg, "Confirm password", "Type it again", password: true);
        tfUsername.TextChanged += (_, _) => Form.Email = tfUsername.Text ?? "";
        tfPass.TextChanged += (_, _) => Form.Password = tfPass.Text ?? "";
        tfConfirmPass.TextChanged += (_, _) => Form.ConfirmPassword = tfConfirmPass.Text ?? "";
        Widgets.OnEndEdit(tfPass, Form.EndEditPassword);
        Widgets.OnEndEdit(tfConfirmPass, Form.EndEditPassword);
        imgTicks = Widgets.RuleTicks(theme, reg);
        var buttons = Widgets.Row(12);
        var cancel = theme.MakeButton("Cancel", Form.PressCancel, "secondary");
        var register = theme.MakeButton("Register", PressRegister);
        cancel.Width = 200;
        register.Width = 200;
        buttons.Widgets.Add(cancel);
        buttons.Widgets.Add(register);
        reg.Widgets.Add(buttons);
        parrentReg = reg;

        var verify = Widgets.Column(10);
        verify.Widgets.Add(Widgets.Title(theme, "Check your e-mail"));
        verify.Widgets.Add(Widgets.Caption(theme, "We sent a code to your address. Enter it below."));
        tfVerify = Widgets.Field(theme, verify, "Code", "6 digits");
        tfVerify.TextChanged += (_, _) => Form.Code = tfVerify.Text ?? "";
        verify.Widgets.Add(Widgets.Wide(theme.MakeButton("Verify", Form.PressVerify)));
        var resend = theme.MakeButton("Resend code : ", Form.PressResend, "secondary");
        txtBtnResend = (Label)resend.Content;
        verify.Widgets.Add(Widgets.Wide(resend));
        var row = Widgets.Row(12);
        var back = theme.MakeButton("Back", Form.PressBack, "secondary");
        var cancel2 = theme.MakeButton("Cancel", Form.PressCancel, "danger");
        back.Width = 200;
        cancel2.Width = 200;
        row.Widgets.Add(back);
        row.Widgets.Add(cancel2);
        verify.Widgets.Add(row);
        verify.Visible = false;
        parrentVerify = verify;

        root.Widgets.Add(reg);
        root.Widgets.Add(verify);
        panel.Widgets.Add(root);
        panel.Top = 10;
        canvas.Add(panel);
    }

    private void PressRegister()
    {
        // The rules shown are those of the field left last; make sure a typed password counts.
        if (tfPass is not null && tfPass.IsKeyboardFocused)
            Form.EndEditPassword(tfPass.Text ?? "");
        Form.PressRegister();
    }

    private void Refresh()
    {
        if (parrentReg is null || parrentVerify is null || _theme is null)
            return;
        parrentReg.Visible = !Form.VerifyPageShown;
        parrentVerify.Visible = Form.VerifyPageShown;
        if (txtBtnResend is not null)
            txtBtnResend.Text = Form.ResendText;
        Widgets.ShowTicks(_theme, imgTicks, Form.boolRule);
    }
}
