using System.Runtime.CompilerServices;
using Parkside.Client.Account;
using Parkside.Client.UI;
using Parkside.Client.Wallet;
using Parkside.Engine;

namespace Parkside.Client.Services;

/// <summary>
/// Makes the run-long pieces of this folder and the wallet at start-up: the wallet sign-in driver
/// (first, since it clears the dispatcher), the app-services start-up and the announcement ticker;
/// and lets the login screen open the wallet sign-in.
/// </summary>
public static class RunLongServices
{
    // One record per runtime: a popup made by one window's runtime is no use to another's.
    private static readonly ConditionalWeakTable<Runtime, Popup<WalletSignInPopup>> WalletScreens = new();

    public static void Ensure(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (MobileWallet.Instance is null)
            new GameObject(nameof(MobileWallet), runtime).AddComponent<MobileWallet>();
        if (VelmoRemote.Instance is null)
            new GameObject(nameof(VelmoRemote), runtime).AddComponent<VelmoRemote>();
        if (Announcement.Instance is null)
            new GameObject(nameof(Announcement), runtime).AddComponent<Announcement>();
        PopupManager.Openers.WalletSignIn ??= ShowWalletSignIn;
        ScreenPreview.StartIfAsked(runtime);
    }

    /// <summary>Opens the wallet sign-in screen above the login screen.</summary>
    public static void ShowWalletSignIn() =>
        WalletScreens.GetValue(Runtime.RequireCurrent(), _ => new Popup<WalletSignInPopup>()).PopupBase.OnShow();
}
