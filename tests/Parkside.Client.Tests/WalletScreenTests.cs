/*
 * Tests wallet sign-in, first without a window and then with one. MobileWallet leads the flow: the
 * player approves a number, the address goes to the server, the server's text comes back for a
 * second approval, and its signature goes out as CSMMVerify. Only a successful answer to that
 * leads to the request for the user record. The tests play the server by calling OnData or by
 * answering the stored future, and they reach the player's side through the SigningPrompt buttons.
 */
using Parkside.Client.Account;
using Parkside.Client.UI;
using Parkside.Client.Wallet;
using Parkside.Engine;
using Parkside.Protocol;
using Parkside.Protocol.Net;

namespace Parkside.Client.Tests;

[Collection(SingletonCollection.Name)]
public sealed class WalletScreenTests : HeadlessScreenTest
{
    private readonly TempAppData _data = new();
    private readonly GameData _store;

    public WalletScreenTests()
    {
        _store = new GameObject("store", runtime).AddComponent<GameData>();
        // The dispatcher is process-wide, so a listener left by an earlier test is removed before
        // this test's wallet adds its own.
        MessageDispatcher.Instance.RemoveAllListeners(DispatcherKey.MM_AUTH);
    }

    public override void Dispose()
    {
        // Inactive objects are included because closed prompts stay in the scene hidden. Destroy
        // is completed by the step that follows, which must run before the base class tears down
        // the runtime.
        foreach (var b in Behaviour.FindObjectsOfType<Behaviour>(includeInactive: true))
            Behaviour.Destroy(b.GameObject);
        runtime.Step(0.01f);
        MessageDispatcher.Instance.RemoveAllListeners(DispatcherKey.MM_AUTH);
        _data.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The object stays inactive until appData is set, so the wallet does not wake up without its
    /// folder. Adding the component to an active object would break that order.
    /// </summary>
    private MobileWallet MakeWallet()
    {
        var go = new GameObject("wallet", runtime);
        go.SetActive(false);
        var wallet = go.AddComponent<MobileWallet>();
        wallet.appData = _data;
        go.SetActive(true);
        return wallet;
    }

    /// <summary>
    /// Single also checks that there is exactly one prompt. Hidden ones are searched too, as a
    /// prompt is deactivated after its answer and not destroyed.
    /// </summary>
    private static SigningPrompt Prompt() =>
        Behaviour.FindObjectsOfType<SigningPrompt>(includeInactive: true).Single();

    [Fact]
    public void Both_texts_are_shown_for_approval_and_the_address_travels_as_given_then_in_lower_case()
    {
        var wallet = MakeWallet();
        var screen = Popup<WalletSignInPopup>.Create();
        screen.OnShow();
        Assert.Equal(WalletSignInPopup.NoWalletYet, screen.txtAddress.Text);

        screen.btnConnect.Click();
        var prompt = Prompt();
        Assert.True(prompt.IsAsking);
        // No server message has arrived yet, so this first text is made by the client and consists
        // of digits only.
        Assert.Matches("^[0-9]+$", prompt.txtMessage.Text);
        Assert.Equal("Approve the request in your wallet…", screen.txtState.Text);
        prompt.btnApprove.Click();

        var address = Sent<CSLoginMetamask>().address!;
        Assert.Matches("^0x[0-9a-fA-F]{40}$", address);
        Assert.NotEqual(address.ToLowerInvariant(), address); // checksum case
        Assert.Equal(address, _store.userAccount!.publishKey);
        Assert.Equal(address, prompt.txtAddress.Text);

        // Plays the server's challenge. The prompt has to show this text unchanged, since it is
        // what the player is about to sign.
        new SCLoginMetamask { message = "parkside-login:4711" }.OnData();
        Assert.Equal("parkside-login:4711", prompt.txtMessage.Text);
        prompt.btnApprove.Click();

        // Each sent entry pairs a message with its future, and the future is needed below to play
        // the server's answer.
        var (message, future) = sent.Single(s => s.Message is CSMMVerify);
        var verify = (CSMMVerify)message;
        Assert.Equal(address.ToLowerInvariant(), verify.address);
        // Recovering the signer from the signature proves that the server's text was signed, and
        // not the earlier number, with the key of the address shown. Case is ignored because it
        // does not change which address is meant.
        Assert.Equal(address, LocalWalletGateway.Recover("parkside-login:4711", verify.signature!), StringComparer.OrdinalIgnoreCase);
        Answer(future, success: true);
        // The user record is requested only after the answer, and the sign-in is not complete
        // until that record arrives.
        Assert.Equal(0, Sent<CSUserData>().id);
        Assert.Equal(WalletSignInState.WaitingForUserRecord, wallet.State);
        Assert.Empty(notices.Toasts);
    }

    [Fact]
    public void Refusing_to_sign_ends_the_sign_in_silently()
    {
        var wallet = MakeWallet();

        wallet.ConnectMetamask();
        Prompt().btnRefuse.Click();

        // The refusal comes at the first prompt, before the address is sent, so the server hears
        // nothing of the attempt.
        Assert.Empty(sent);
        Assert.Empty(notices.Toasts);
        Assert.Equal(WalletSignInState.NotSignedIn, wallet.State);
        Assert.False(Prompt().GameObject.ActiveSelf);
    }

    [Fact]
    public void A_refused_verification_toasts_login_failed_and_the_player_may_start_again()
    {
        var wallet = MakeWallet();
        wallet.ConnectMetamask();
        Prompt().btnApprove.Click();
        new SCLoginMetamask { message = "challenge" }.OnData();
        Prompt().btnApprove.Click();

        // Here both prompts were approved and the server says no. The state must return to
        // NotSignedIn, or the player could not start again.
        Answer(sent.Single(s => s.Message is CSMMVerify).Future, success: false, "bad signature");

        Assert.Equal(["Login Failed!"], notices.Toasts);
        Assert.DoesNotContain(sent, s => s.Message is CSUserData);
        Assert.Equal(WalletSignInState.NotSignedIn, wallet.State);
    }

    [Fact]
    public void A_second_driver_clears_the_dispatcher_and_takes_over()
    {
        var first = MakeWallet();
        // An unrelated listener used as a marker. A waking wallet clears the whole dispatcher and
        // then adds its own listeners, so anything registered earlier has to be registered again.
        MessageDispatcher.Instance.AddListener("SOMETHING_ELSE", _ => { });

        var second = MakeWallet();

        Assert.Same(second, MobileWallet.Instance);
        Assert.False(MessageDispatcher.Instance.HasListeners("SOMETHING_ELSE"));
        Assert.True(MessageDispatcher.Instance.HasListeners(DispatcherKey.MM_AUTH));
        Assert.False(first.IsDestroyed);
    }
}

/// <summary>The wallet screens in a real window; pictures go to bin/…/screenshots.</summary>
[Collection(UiStatics.Name)]
public sealed class WalletWindowTests : IDisposable
{
    private readonly Parkside.Engine.Host.HeadedHarness _window = ScreenWindow.Start();
    private readonly TempAppData _data = new();

    public void Dispose()
    {
        // The window closes first, so that the wallet is no longer running when its data folder is
        // deleted.
        _window.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void The_sign_in_screen_and_the_signing_prompt_draw()
    {
        var h = _window;
        var go = new GameObject("wallet");
        go.SetActive(false);
        var wallet = go.AddComponent<MobileWallet>();
        wallet.appData = _data;
        go.SetActive(true);
        var screen = Popup<WalletSignInPopup>.Create();
        screen.OnShow();
        // The screen needs some frames to be laid out and drawn before the picture is taken and
        // before the button has a position to click.
        h.Step(3);
        h.Screenshot(ScreenWindow.Shot("wallet-sign-in.png"));

        // Clicks at the button's place in the window instead of calling Click on it, so layout and
        // input handling are tested as well.
        h.Click(ScreenWindow.Centre(screen.btnConnect.Widget!));
        h.Step(3);
        h.Screenshot(ScreenWindow.Shot("wallet-signing-prompt.png"));
        // Hidden objects are not asked for here, so the prompt has to be active as well as asking.
        Assert.Contains(Behaviour.FindObjectsOfType<SigningPrompt>(), p => p.IsAsking);
    }
}
