/*
 * Drives the withdraw and deposit popup without a window. Open connects it to a user record, a
 * fixed wallet balance and a loading flag owned by the test. Button presses end up as messages in
 * the sent list, and a server answer is played by calling OnData on an SC message. Time passes
 * only through runtime.RunFor, which makes the delayed refresh exact to test.
 */
using Parkside.Client.UI;
using Parkside.Client.Wallet.Transfer;
using Parkside.Engine;
using Parkside.Protocol;

namespace Parkside.Client.Tests;

[Collection(SingletonCollection.Name)]
public sealed class TransferTests : HeadlessScreenTest
{
    private readonly UserData _user = new() { currency = new Currency { qrx = 1500, zpt = 42 } };
    private bool _loading;

    private WithDrawAndDeposit Open()
    {
        var popup = new Popup<WithDrawAndDeposit>().PopupBase;
        // Given as a function, so the popup reads the current record at each refresh and sees a
        // currency replaced later.
        popup.User = () => _user;
        popup.WalletQrx = () => "880";
        popup.SetLoading = on => _loading = on;
        popup.OnShow();
        return popup;
    }

    /// <summary>
    /// The dispatcher is process-wide, so listeners left under these keys would let a later test's
    /// answers reach this test's popup.
    /// </summary>
    public override void Dispose()
    {
        MessageDispatcher.Instance.RemoveAllListeners(DispatcherKey.WITHDRAW_QRX);
        MessageDispatcher.Instance.RemoveAllListeners(DispatcherKey.DEPOSIT_QRX);
        base.Dispose();
    }

    [Fact]
    public void Max_then_withdraw_sends_the_whole_in_game_balance_and_waits_under_the_pending_notice()
    {
        var popup = Open();
        // A withdrawal moves coins from game to wallet, so the game's 1500 is what is available
        // and the wallet's 880 is the balance. The deposit side mirrors this.
        Assert.Equal(("Available: 1500", "Balance: 880"), (popup.tWdQRXAvailable.Text, popup.tWdQRXBalance.Text));
        Assert.Equal(("Available: 880", "Balance: 1500"), (popup.tDpQRXAvailable.Text, popup.tDpQRXBalance.Text));
        popup.btnMaxWdQRX.Click();
        popup.btnWdQRX.Click();
        Assert.Equal(1500, Sent<CSQRXWithdraw>().amount);
        Assert.Equal(WithDrawAndDeposit.PendingText, notices.FullScreen);
        Assert.True(_loading);
        popup.WDMaxZPT();
        Assert.Equal("42", popup.wdZPTInput.Text);
    }

    /// <summary>
    /// Only parsing decides: 0 and -3 are whole numbers and are sent, while 1.5 is not. The last
    /// case is larger than a 32-bit integer, so the amount has to stay a long all the way.
    /// </summary>
    [Theory]
    [InlineData("", false, 0)]
    [InlineData("abc", false, 0)]
    [InlineData("1.5", false, 0)]
    [InlineData("0", true, 0)]
    [InlineData("-3", true, -3)]
    [InlineData("99999999999", true, 99999999999)]
    public void Only_whole_numbers_are_sent_and_the_client_sets_no_bound(string text, bool sends, long amount)
    {
        var popup = Open();
        popup.dpQRXInput.Text = text;
        popup.btnDpQRX.Click();
        // Counted from the whole list, because no deposit at all is an expected outcome for half
        // of the cases.
        var deposits = sent.Select(s => s.Message).OfType<CSQRXDeposit>().ToList();
        Assert.Equal(sends, deposits.Count == 1);
        if (sends)
            Assert.Equal(amount, deposits[0].amount);
        else
            Assert.Null(notices.FullScreen);
    }

    [Fact]
    public void A_success_refreshes_the_texts_one_second_later_so_a_currency_update_in_between_shows()
    {
        var popup = Open();
        popup.wdQRXInput.Text = "500";
        popup.PressBtnWithDrawQRX();
        new SCQRXWithdraw { s = 1, amount = 500 }.OnData();
        // Half of the one-second delay passes here, so the currency set next is not yet on screen.
        // The later 0.55 seconds bring the total to 1.05, just past the refresh.
        runtime.RunFor(0.5f, 0.05f);
        _user.currency = new Currency { qrx = 1000 };
        Assert.Equal("Available: 1500", popup.tWdQRXAvailable.Text);
        Assert.True(_loading);
        runtime.RunFor(0.55f, 0.05f);
        Assert.Equal("Available: 1000", popup.tWdQRXAvailable.Text);
        Assert.False(_loading);
        Assert.Null(notices.FullScreen);
        Assert.Equal(WithDrawAndDeposit.WithdrawSuccess, notices.Toasts[^1]);
    }

    [Fact]
    public void A_failure_clears_the_wait_at_once_with_its_toast()
    {
        var popup = Open();
        popup.dpQRXInput.Text = "5";
        popup.PressBtnDepositQRX();
        // Any wait ends in the same call, with no RunFor needed, unlike the success path.
        new SCQRXDeposit { s = 0 }.OnData();
        Assert.False(_loading);
        Assert.Null(notices.FullScreen);
        Assert.Equal(WithDrawAndDeposit.DepositFailed, notices.Toasts[^1]);
        // A different code, 2, is a failure too, and the toast appears although no withdrawal was
        // started in this test.
        new SCQRXWithdraw { s = 2 }.OnData();
        Assert.Equal(WithDrawAndDeposit.WithdrawFailed, notices.Toasts[^1]);
    }

    [Fact]
    public void Opening_again_after_toggling_sets_slide_0_before_any_slide()
    {
        var popup = Open();
        popup.SwicthWdAndDp(true);
        popup.SwicthWdAndDp(false);
        popup.OnClose();
        popup.OnShow();
        // The first show sets 0, the two toggles set 1 and 2, and the second show sets 0 again, so
        // a reopened popup does not start from the last slide.
        Assert.Equal([0, 1, 2, 0], popup.panelAnim.History);
        Assert.Equal(0, popup.panelAnim.GetInteger(WithDrawAndDeposit.SlideParameter));
    }
}
