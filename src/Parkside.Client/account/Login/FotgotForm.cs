using Microsoft.Xna.Framework;
using Parkside.Client.Net;
using Parkside.Protocol;
using Parkside.Protocol.Net;

namespace Parkside.Client.Account;

/// <summary>The recovery screen without its widgets: e-mail, one-time code with its 300-second countdown, new password.</summary>
public sealed class FotgotForm : RulesPassword
{
    public const int PageMail = 0;
    public const int PageCode = 1;
    public const int PagePassword = 2;

    private readonly OtpCountdown _countdown = new();

    public string Mail { get; set; } = "";

    public string Code { get; set; } = "";

    public string Password { get; set; } = "";

    public string ConfirmPassword { get; set; } = "";

    /// <summary>The page shown (0 e-mail, 1 code, 2 new password).</summary>
    public int index { get; private set; }

    public string TimeLifeText { get; private set; } = "";

    /// <summary>Where the back button sits on the current page.</summary>
    public Vector2 BackButtonPosition { get; private set; } = new(-100, -80);

    public event Action? Changed;

    /// <summary>Raised when the screen is done (reset or back from page 0): show the login screen and close.</summary>
    public event Action? Finished;

    /// <summary>Raised with the account's e-mail when its new password was taken, just before <see cref="Finished"/>.</summary>
    public event Action<string>? PasswordReset;

    /// <summary>Each time the screen becomes active.</summary>
    public void Activate() => ShowPage(PageMail);

    public void ShowPage(int page)
    {
        index = Math.Clamp(page, PageMail, PagePassword);
        BackButtonPosition = index == PagePassword ? new Vector2(-100, -125) : new Vector2(-100, -80);
        if (index != PageCode)
            TimeLifeText = "";
        Changed?.Invoke();
    }

    /// <summary>True once a password field was left (the ticks show a result from then on).</summary>
    public bool HasChecked { get; private set; }

    public void EndEditPassword(string text)
    {
        HasChecked = true;
        CheckRules(text);
        Changed?.Invoke();
    }

    public void PressMail()
    {
        // Recovery shows no failure text; an address that cannot be one is not sent.
        if (string.IsNullOrEmpty(Mail) || !EmailRules.IsPlausible(Mail))
            return;
        Requests.TrySend(new CSForgotPass(Mail), Requests.ShortTimeout, answer =>
        {
            if (!answer.success)
            {
                LogUtil.debug("forgot password refused: " + answer.message);
                return;
            }
            _countdown.Restart();
            ShowPage(PageCode);
        });
    }

    /// <summary>One physics step; the countdown runs only while the code page shows.</summary>
    public void FixedStep(float dt)
    {
        if (index != PageCode)
            return;
        if (_countdown.Step(dt) is { } text)
        {
            TimeLifeText = text;
            Changed?.Invoke();
        }
    }

    public void PressVerify()
    {
        if (string.IsNullOrEmpty(Code))
            return;
        Requests.TrySend(new CSVerifyForgot(Code), Requests.ShortTimeout, answer =>
        {
            if (answer.success)
                ShowPage(PagePassword);
            else
                LogUtil.debug("recovery code refused: " + answer.message);
        });
    }

    public void PressResetPass()
    {
        if (Password != ConfirmPassword)
            return;
        Requests.TrySend(new CSResetPass(Password), Requests.ShortTimeout, answer =>
        {
            if (answer.success)
            {
                PasswordReset?.Invoke(Mail);
                Finished?.Invoke();
            }
            else
                LogUtil.debug("new password refused: " + answer.message);
        });
    }

    public void PressBack()
    {
        if (index > PageMail)
            ShowPage(index - 1);
        else
            Finished?.Invoke();
    }
}
