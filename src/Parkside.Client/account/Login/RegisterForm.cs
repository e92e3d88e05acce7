using Parkside.Client.Net;
using Parkside.Protocol;

namespace Parkside.Client.Account;

/// <summary>The registration screen without its widgets: the form page and the verification page with the resend countdown.</summary>
public sealed class RegisterForm : RulesPassword
{
    private readonly ResendCountdown _countdown = new();

    public string Email { get; set; } = "";

    public string Password { get; set; } = "";

    public string ConfirmPassword { get; set; } = "";

    public string Code { get; set; } = "";

    /// <summary>False: the registration page (parrentReg); true: the verification page (parrentVerify).</summary>
    public bool VerifyPageShown { get; private set; }

    public string ResendText { get; private set; } = "";

    public bool isWaitVerify => _countdown.isWaitVerify;

    /// <summary>Raised when what the screen shows changed (page, countdown text, ticks).</summary>
    public event Action? Changed;

    /// <summary>Raised by the cancel button: close and show the login screen.</summary>
    public event Action? Cancelled;

    /// <summary>End of editing a password field: re-evaluates the ticks.</summary>
    /// <summary>True once a password field was left (the ticks show a result from then on).</summary>
    public bool HasChecked { get; private set; }

    public void EndEditPassword(string text)
    {
        HasChecked = true;
        CheckRules(text);
        Changed?.Invoke();
    }

    /// <summary>What the server answers for an address it cannot use; said before sending one that cannot be an address.</summary>
    public const string InvalidEmail = "Invalid e-mail";

    public void PressRegister()
    {
        if (LoginRules.CheckRegister(Email, Password, ConfirmPassword, this) is { } toast)
        {
            Notices.Current.OnShowToast(toast);
            return;
        }
        if (!EmailRules.IsPlausible(Email))
        {
            Notices.Current.OnShowToast(LoginRules.ServerError(InvalidEmail));
            return;
        }
        VerifyPageShown = true;
        ResendText = _countdown.Start();
        Changed?.Invoke();
        var email = Email;
        Requests.TrySend(new CSRegister(email, Password), Requests.LongTimeout, answer =>
        {
            if (answer.success)
                Notices.Current.OnShowToast(LoginRules.CodeSentText(email));
            else
                OnAnswer(answer);
        });
    }

    /// <summary>One physics step while the countdown runs.</summary>
    public void FixedStep(float dt)
    {
        if (_countdown.Step(dt) is { } text)
        {
            ResendText = text;
            Changed?.Invoke();
        }
    }

    public void PressResend()
    {
        if (_countdown.Resend() is { } text)
        {
            ResendText = text;
            Changed?.Invoke();
        }
    }

    public void PressVerify()
    {
        var email = Email;
        Requests.TrySend(new CSVerifyEmail(Code), Requests.LongTimeout, answer =>
        {
            if (!answer.success)
            {
                OnAnswer(answer);
                return;
            }
            _countdown.Stop();
            Notices.Current.OnShowPopup(LoginRules.RegisteredTitle, LoginRules.RegisteredText(email));
            Registered?.Invoke(email);
        });
    }

    /// <summary>Raised when the code was confirmed: the account exists; back to the login form with this e-mail.</summary>
    public event Action<string>? Registered;

    public void PressBack()
    {
        _countdown.Stop();
        VerifyPageShown = false;
        Changed?.Invoke();
    }

    public void PressCancel() => Cancelled?.Invoke();

    /// <summary>Back to the registration page with the countdown stopped (each new opening).</summary>
    public void Reset()
    {
        _countdown.Stop();
        VerifyPageShown = false;
        Changed?.Invoke();
    }

    private static void OnAnswer(Parkside.Protocol.Net.CSSCResponse answer)
    {
        if (!answer.success)
            Notices.Current.OnShowToast(LoginRules.ServerError(answer.message));
    }
}
