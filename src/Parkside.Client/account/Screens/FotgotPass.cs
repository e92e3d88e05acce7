/*
 * Puts three pages in one card and lets FotgotForm decide which is current and what each press
 * does. Text boxes write into the form as they change, buttons call its Press methods, and its
 * Changed event brings the state back through Refresh. When the form finishes, the popup opens a
 * login screen and then closes itself.
 */
using Myra.Graphics2D.UI;
using Parkside.Client.UI;

namespace Parkside.Client.Account;

/// <summary>The password recovery screen: e-mail, one-time code (valid 300 s), new password.</summary>
public sealed class FotgotPass : EntryPopup
{
    /// <summary>
    /// Indexed by Form.index: 0 for the mail page, 1 for the code, 2 for the new password. The
    /// order must match the form's.
    /// </summary>
    private readonly Widget?[] parrents = new Widget?[3];
    private Label? txtTimeLife;
    private Label[] imgTicks = [];
    private Theme? _theme;

    public FotgotForm Form { get; } = new();

    public Action? BackToLogin { get; set; }

    /// <summary>After a reset: the login screen with this e-mail in it, rather than a remembered old password.</summary>
    public Action<string>? SignInAs { get; set; }

    /// <summary>
    /// The e-mail of a completed reset, held from PasswordReset until Finished; null means the form
    /// ended without one.
    /// </summary>
    private string? _resetFor;

    public override void OnShow()
    {
        base.OnShow();
        Form.Activate();
    }

    protected override void CreateLogic()
    {
        Form.Changed += Refresh;
        Form.PasswordReset += mail => _resetFor = mail;
        Form.Finished += () =>
        {
            // Copied and cleared before use, because the popup is reused and a later Back would
            // otherwise sign in with the old address. Without a reset or a SignInAs handler,
            // BackToLogin is used.
            var reset = _resetFor;
            _resetFor = null;
            if (reset is not null && SignInAs is { } signIn)
                signIn(reset);
            else
                BackToLogin?.Invoke();
            OnClose();
        };
    }

    /// <summary>
    /// Gives the form its passing time in fixed steps.
    /// </summary>
    protected override void FixedUpdate() => Form.FixedStep(Runtime.Clock.FixedDeltaTime);

    protected override void BuildView(Panel root, Theme theme)
    {
        _theme = theme;
        var card = theme.MakeCard(540, out var body);
        body.Spacing = 12;
        body.Widgets.Add(theme.MakeHeader("Forgot password", out _));
        var pages = new Panel { HorizontalAlignment = HorizontalAlignment.Stretch };

        var mail = new VerticalStackPanel { Spacing = 12 };
        mail.Widgets.Add(theme.MakeText("Enter your e-mail address and we will send you a one-time code."));
        var tfMail = Widgets.Field(theme, mail, "E-mail", "you@example.com");
        // The text box may hold null when empty, so the form gets an empty string instead.
        tfMail.TextChanged += (_, _) => Form.Mail = tfMail.Text ?? "";
        mail.Widgets.Add(Widgets.Wide(theme.MakeButton("Send code", Form.PressMail)));
        parrents[0] = mail;

        var code = new VerticalStackPanel { Spacing = 12 };
        code.Widgets.Add(theme.MakeText("Enter the code from the e-mail."));
        var tfVerify = Widgets.Field(theme, code, "Code", "The code from the e-mail");
        tfVerify.TextChanged += (_, _) => Form.Code = tfVerify.Text ?? "";
        txtTimeLife = theme.MakeText("", theme.SmallFontSize, theme.Palette.Secondary);
        code.Widgets.Add(txtTimeLife);
        code.Widgets.Add(Widgets.Wide(theme.MakeButton("Verify", Form.PressVerify)));
        parrents[1] = code;

        var pass = new VerticalStackPanel { Spacing = 10 };
        var tfPass = Widgets.Field(theme, pass, "New password", "8 to 32 characters", password: true);
        var tfConfirm = Widgets.Field(theme, pass, "Confirm password", "Type it again", password: true);
        tfPass.TextChanged += (_, _) => Form.Password = tfPass.Text ?? "";
        tfConfirm.TextChanged += (_, _) => Form.ConfirmPassword = tfConfirm.Text ?? "";
        Widgets.OnEndEdit(tfPass, Form.EndEditPassword);
        Widgets.OnEndEdit(tfConfirm, Form.EndEditPassword);
        imgTicks = Widgets.RuleTicks(theme, pass);
        pass.Widgets.Add(Widgets.Wide(theme.MakeButton("Reset password", Form.PressResetPass)));
        parrents[2] = pass;

        // The pages share one Panel and overlap, so only Refresh's visibility switch separates
        // them.
        foreach (var p in parrents)
            pages.Widgets.Add(p!);
        body.Widgets.Add(pages);
        body.Widgets.Add(Widgets.Wide(theme.MakeButton("Back", Form.PressBack, "secondary")));
        root.Widgets.Add(card);
    }

    /// <summary>
    /// Copies the form's state to the widgets. The null checks let the form raise Changed before
    /// the view is built, or with no view at all.
    /// </summary>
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
            Widgets.ShowTicks(_theme, imgTicks, Form.boolRule, Form.HasChecked);
    }
}
