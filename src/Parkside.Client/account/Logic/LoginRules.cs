namespace Parkside.Client.Account;

/// <summary>Where the player goes once the profile has arrived.</summary>
public enum EntryRoute
{
    CreateName,
    BoxShop,
    CityCenter,
}

/// <summary>The login and registration form checks and their toasts.</summary>
public static class LoginRules
{
    public const string FillOutForm = "Please fill out the form";
    public const string WrongPassOrAccount = "Wrong pass or account";
    public const string LoginFailed = "Login Failed!";
    public const string RestartGame = "Login failed. Please restart the game!";
    public const string PasswordIncorrect = "Password incorrect";
    public const string InvalidPassword = "Invalid password";

    public static string ServerError(string? message) => "Error message : " + message;

    public const string LoginFailedTitle = "Sign-in failed";
    public const string TooManyAttempts = "Too many attempts";

    /// <summary>What a refused e-mail sign-in says: what happened and what to do.</summary>
    public static string LoginFailedText(string? serverMessage) =>
        serverMessage is not null && serverMessage.StartsWith(TooManyAttempts, StringComparison.OrdinalIgnoreCase)
            ? "Too many tries with this e-mail. Wait a few minutes, then try again or use \"Forgot password?\"."
            : WrongPassOrAccount + ".\nCheck the e-mail and the password, or use \"Forgot password?\" to set a new one.";

    public const string RegisteredTitle = "Account created";

    public static string RegisteredText(string email) => "Your account " + email + " is ready. Sign in with your e-mail and password.";

    public static string CodeSentText(string email) => "A confirmation code was sent to " + email + ".";

    /// <summary>The toast for the e-mail sign-in, or null to send it.</summary>
    public static string? CheckLogin(string? email, string? password) =>
        string.IsNullOrEmpty(email) || string.IsNullOrEmpty(password) ? FillOutForm : null;

    /// <summary>The toast for the register button, or null to send; the rules are those last evaluated.</summary>
    public static string? CheckRegister(string? email, string? password, string? confirm, RulesPassword rules)
    {
        if (string.IsNullOrEmpty(email) || string.IsNullOrEmpty(password) || string.IsNullOrEmpty(confirm))
            return FillOutForm;
        if (password != confirm)
            return PasswordIncorrect;
        return rules.CheckCantReg() ? null : InvalidPassword;
    }

    /// <summary>A name longer than 3 characters leads to the city or the box shop; otherwise to name creation.</summary>
    public static EntryRoute Route(string? displayName, bool hasCharacter)
    {
        if (displayName is not { Length: > 3 })
            return EntryRoute.CreateName;
        return hasCharacter ? EntryRoute.CityCenter : EntryRoute.BoxShop;
    }
}
