using Parkside.Client.Net;
using Parkside.Client.Services;
using Parkside.Protocol;

namespace Parkside.Client.Account;

/// <summary>
/// Signing out from the world: the remembered login is forgotten, the device is not signed in
/// again by itself for the rest of the run, and the player is taken to the login screen, where
/// the e-mail form waits (how a player moves an account to another machine).
/// </summary>
public static class SignOut
{
    public const string Title = "Sign out";
    public const string Question = "Sign out of this account? You can sign in again with your e-mail and password.";
    public const string DeviceQuestion = "Sign out of this account? This device signs you in to it again the next time the game starts.";
    public const string WalletQuestion = "Sign out of this account? You can sign in again with your wallet.";

    /// <summary>The question, telling the way back that fits how the player signed in.</summary>
    public static string QuestionFor(SignInKind kind) => kind switch
    {
        SignInKind.Device => DeviceQuestion,
        SignInKind.Wallet => WalletQuestion,
        _ => Question,
    };

    /// <summary>Asks first; "Yes" signs out.</summary>
    public static void Ask(Action? beforeLeaving = null) =>
        Notices.Current.OnShowPopup(Title, QuestionFor(ClientContext.Current.SignedInBy), () =>
        {
            Notices.Current.DisablePopup();
            beforeLeaving?.Invoke();
            Now();
        }, "Yes", Notices.Current.DisablePopup, "No");

    public static void Now()
    {
        if (EntryContext.Current is { } ctx)
        {
            ctx.AccountStore.Forget();
            ctx.DeviceSignInOff = true;
        }
        ClientContext.Current.SignInAgain = null;
        ClientContext.Current.SignedInBy = SignInKind.None;
        ClientSend.Send(new CSLeftRoom(), important: true);
        Announcement.Instance?.TurnOff();
        World.TopUI.Instance?.DisableCurrency();
        SceneController.Instance?.LoadScene(SceneName.LoginScene, true);
        // The connection stays up, so nothing else opens the form on the new login scene.
        EntryScreens.Instance.ShowLoginScreen();
    }
}
