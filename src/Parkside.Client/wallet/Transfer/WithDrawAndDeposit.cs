/*
 * Runs a popup with a withdraw page and a deposit page for QRX. A press on either page's action
 * button parses the amount, sends the request and puts up the pending overlay and loading flag.
 * The server's answer comes back through MessageDispatcher to Answer, which takes both down again,
 * at once on failure and after a short routine on success. Page switching goes through
 * SwicthWdAndDp, which sets tgWdAndDp and then the slide value, whose Changed event makes ShowPage
 * swap the panels. OnCreate has to build the view before it wires buttons, since building replaces
 * the control fields.
 */
using System.Collections;
using System.Globalization;
using Myra.Graphics2D.UI;
using Parkside.Client.Account;
using Parkside.Client.Net;
using Parkside.Client.Services;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Protocol;
using Parkside.Protocol.Net;

namespace Parkside.Client.Wallet.Transfer;

/// <summary>The page slider of the popup: an integer parameter "slide" (0 no slide, 1 to deposit, 2 back to withdraw).</summary>
public sealed class SlideAnimator
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);

    /// <summary>Every value set, in order (what the slide did).</summary>
    public List<int> History { get; } = [];

    public event Action<int>? Changed;

    /// <summary>
    /// The value is stored and logged before Changed is raised, so a handler that reads GetInteger
    /// or History sees the new state. Setting the same value again still logs and raises.
    /// </summary>
    public void SetInteger(string name, int value)
    {
        _ints[name] = value;
        History.Add(value);
        Changed?.Invoke(value);
    }

    /// <summary>
    /// A name that was never set reads as 0, the same as "no slide".
    /// </summary>
    public int GetInteger(string name) => _ints.GetValueOrDefault(name);
}

/// <summary>
/// Moves QRX between the in-game balance and the player's wallet: sends the amount, waits under
/// "Pending transaction..." and reports the server's answer. Balances only change by the server's update.
/// </summary>
public sealed class WithDrawAndDeposit : PopupBase
{
    public const string PendingText = "Pending transaction...";
    public const string WithdrawSuccess = "Withdraw Success!";
    public const string WithdrawFailed = "WithDraw Faild!";
    public const string DepositSuccess = "Deposit Success!";
    public const string DepositFailed = "Deposit Faild!";
    public const string SlideParameter = "slide";

    /// <summary>
    /// True while the deposit page is chosen, false for withdraw. ShowPage reads this and not the
    /// slide number.
    /// </summary>
    public bool tgWdAndDp;
    public SlideAnimator panelAnim = new();
    /// <summary>
    /// Set by OnShow and used up by the next SwicthWdAndDp call, so that opening the popup doesn't
    /// count as a slide.
    /// </summary>
    public bool firstShow;
    public UiText wdQRXInput = new(), wdZPTInput = new(), dpQRXInput = new(), dpZPTInput = new();
    public UiText tWdQRXAvailable = new(), tWdQRXBalance = new(), tDpQRXAvailable = new(), tDpQRXBalance = new();
    public UiText tWdZPTAvailable = new(), tWdZPTBalance = new(), tDpZPTAvailable = new(), tDpZPTBalance = new();
    public UiButton btnWdQRX = new(), btnWdZPT = new(), btnMaxWdQRX = new(), btnMaxWdZPT = new();
    public UiButton btnDpQRX = new(), btnDpZPT = new(), btnMaxDp = new();

    /// <summary>The signed-in player (the store's by default).</summary>
    public Func<UserData?> User { get; set; } = static () => GameData.Instance?.UserData;

    /// <summary>The wallet's QRX balance text (the store's by default).</summary>
    public Func<string> WalletQrx { get; set; } = static () => GameData.Instance?.balanceOfQRX ?? "";

    /// <summary>Sets the network host's loading flag (no host: nothing).</summary>
    public Action<bool> SetLoading { get; set; } = static on =>
    {
        if (NetMonobehavior.Instance is { } host)
            host.isLoading = on;
    };

    /// <summary>
    /// Both stay null when no UI kit is found and no view is built; ShowPage then does nothing.
    /// </summary>
    [NotCloned]
    private Panel? _withdrawPage, _depositPage;

    /// <summary>
    /// Set as the last step of OnCreate, so OnDestroy removes the listeners only if they were
    /// added.
    /// </summary>
    [NotCloned]
    private bool _started;

    public override void OnCreate()
    {
        base.OnCreate();
        // Has to precede the SetOnClick calls: BuildView puts new UiButton objects into the
        // fields, and handlers set earlier would stay on the discarded ones.
        if (cs is not null && UiKit.For(Runtime) is { } kit)
            BuildView(cs.Root, kit.Theme);
        btnMaxWdQRX.SetOnClick(WDMaxQRX);
        btnMaxWdZPT.SetOnClick(WDMaxZPT);
        btnWdQRX.SetOnClick(PressBtnWithDrawQRX);
        btnDpQRX.SetOnClick(PressBtnDepositQRX);
        panelAnim.Changed += ShowPage;
        // The listeners are held from creation to destruction, not per showing, so an answer is
        // not tied to the popup being open.
        MessageDispatcher.Instance.AddListener(DispatcherKey.WITHDRAW_QRX, OnWithdrawMessage);
        MessageDispatcher.Instance.AddListener(DispatcherKey.DEPOSIT_QRX, OnDepositMessage);
        _started = true;
    }

    public override void OnShow()
    {
        if (!GameObject.ActiveSelf)
            GameObject.SetActive(true);
        base.OnShow();
        // Must be set before RefeshUI, which switches to the withdraw page: with the flag up that
        // sends slide 0, without it slide 2.
        firstShow = true;
        RefeshUI();
    }

    protected override void OnDestroy()
    {
        if (_started)
        {
            MessageDispatcher.Instance.RemoveListener(DispatcherKey.WITHDRAW_QRX, OnWithdrawMessage);
            MessageDispatcher.Instance.RemoveListener(DispatcherKey.DEPOSIT_QRX, OnDepositMessage);
        }
        base.OnDestroy();
    }

    /// <summary>
    /// Goes back to the withdraw page and rewrites the balance texts; typed amounts are left as
    /// they are.
    /// </summary>
    public void RefeshUI()
    {
        SwicthWdAndDp(false);
        WriteQrxTexts();
    }

    /// <summary>
    /// Opening the popup, then pressing Deposit, then Withdraw sends 0, 1, 2. tgWdAndDp is set
    /// first because SetInteger calls ShowPage before it returns.
    /// </summary>
    public void SwicthWdAndDp(bool on)
    {
        tgWdAndDp = on;
        if (firstShow)
        {
            firstShow = false;
            panelAnim.SetInteger(SlideParameter, 0);
        }
        else
            panelAnim.SetInteger(SlideParameter, on ? 1 : 2);
    }

    /// <summary>
    /// Fills in the in-game amount, or 0 when there is no user or currency record. It is written in
    /// the invariant culture, the one Press parses with.
    /// </summary>
    public void WDMaxQRX() => wdQRXInput.Text = (User()?.currency?.qrx ?? 0).ToString(CultureInfo.InvariantCulture);

    public void WDMaxZPT() => wdZPTInput.Text = (User()?.currency?.zpt ?? 0).ToString(CultureInfo.InvariantCulture);

    public void PressBtnWithDrawQRX() => Press(wdQRXInput, amount => new CSQRXWithdraw(amount));

    public void PressBtnDepositQRX() => Press(dpQRXInput, amount => new CSQRXDeposit(amount));

    public void OnWithdrawQRX(SCQRXWithdraw answer) => Answer(answer.s, WithdrawSuccess, WithdrawFailed);

    public void OnDepositQRX(SCQRXDeposit answer) => Answer(answer.s, DepositSuccess, DepositFailed);

    /// <summary>
    /// A payload of another type under this key is ignored.
    /// </summary>
    private void OnWithdrawMessage(DispatcherMessage m)
    {
        if (m.Data is SCQRXWithdraw w)
            OnWithdrawQRX(w);
    }

    private void OnDepositMessage(DispatcherMessage m)
    {
        if (m.Data is SCQRXDeposit d)
            OnDepositQRX(d);
    }

    /// <summary>
    /// Shared by both action buttons; make wraps the parsed amount in the right request. " 250 " is
    /// trimmed and sent as 250, while an empty field, "2.5", "1,000" or a number too large for a
    /// long ends the method with nothing sent and no message shown.
    /// </summary>
    private void Press(UiText field, Func<long, CSMessage> make)
    {
        var text = field.Text.Trim();
        if (text.Length == 0 || !long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount))
            return;
        ClientSend.Send(make(amount));
        // The overlay and the loading flag stay up until Answer, or the routine it starts, takes
        // them down; a new way out of a transfer has to clear both.
        Notices.Current.OnShowFullScreen(PendingText, true);
        SetLoading(true);
    }

    /// <summary>
    /// Only s == 1 is success; any other value clears the waiting state at once and shows the
    /// failure toast.
    /// </summary>
    private void Answer(int s, string success, string failure)
    {
        if (s == 1)
        {
            // A routine of the run-long host survives this popup being closed in the meantime.
            var runner = (Behaviour?)NetMonobehavior.Instance ?? this;
            runner.StartRoutine(AfterSuccess(success));
            return;
        }
        SetLoading(false);
        Notices.Current.DisableFullScreen();
        Notices.Current.OnShowToast(failure);
    }

    /// <summary>
    /// The overlay and loading flag stay for one more second. The balances are read after that
    /// wait, so an update arriving within it is already in the texts when the overlay goes.
    /// </summary>
    private IEnumerator AfterSuccess(string toast)
    {
        yield return new WaitForSeconds(1f);
        SetLoading(false);
        WriteQrxTexts();
        Notices.Current.DisableFullScreen();
        Notices.Current.OnShowToast(toast);
    }

    /// <summary>
    /// The two pages mirror each other: "Available" is the side the QRX leaves and "Balance" the
    /// side it reaches. With 120 in game and "35" in the wallet, withdraw shows Available: 120 and
    /// Balance: 35, deposit the reverse.
    /// </summary>
    private void WriteQrxTexts()
    {
        var inGame = (User()?.currency?.qrx ?? 0).ToString(CultureInfo.InvariantCulture);
        var wallet = WalletQrx();
        tWdQRXAvailable.Text = "Available: " + inGame;
        tWdQRXBalance.Text = "Balance: " + wallet;
        tDpQRXAvailable.Text = "Available: " + wallet;
        tDpQRXBalance.Text = "Balance: " + inGame;
    }

    /// <summary>
    /// The slide value is not used for the choice, since 0 and 2 both mean the withdraw page.
    /// </summary>
    private void ShowPage(int slide)
    {
        if (_withdrawPage is null || _depositPage is null)
            return;
        _withdrawPage.Visible = !tgWdAndDp;
        _depositPage.Visible = tgWdAndDp;
    }

    private void BuildView(Panel root, Theme theme)
    {
        var dim = Theme.MakeDimmer();
        root.Widgets.Add(dim);
        var card = theme.MakeCard(620, out var body);
        dim.Widgets.Add(card);
        body.Widgets.Add(theme.MakeHeader("Gold transfer", out _));
        var tabs = new HorizontalStackPanel { Spacing = 12, HorizontalAlignment = HorizontalAlignment.Center };
        tabs.Widgets.Add(theme.MakeButton("Withdraw", () => SwicthWdAndDp(false), "secondary", 200));
        tabs.Widgets.Add(theme.MakeButton("Deposit", () => SwicthWdAndDp(true), "secondary", 200));
        body.Widgets.Add(tabs);
        _withdrawPage = Page(theme, "QRX to your wallet", out var wdQrx, out var wdAvail, out var wdBal, out var wdMax, out var wdGo, "Withdraw", out var wdZpt);
        _depositPage = Page(theme, "QRX from your wallet", out var dpQrx, out var dpAvail, out var dpBal, out var dpMax, out var dpGo, "Deposit", out var dpZpt);
        // From here the default fields are replaced by wrappers round the real controls, so later
        // writes to Text reach the screen.
        wdQRXInput = new UiText(wdQrx);
        wdZPTInput = new UiText(wdZpt);
        dpQRXInput = new UiText(dpQrx);
        dpZPTInput = new UiText(dpZpt);
        tWdQRXAvailable = new UiText(wdAvail);
        tWdQRXBalance = new UiText(wdBal);
        tDpQRXAvailable = new UiText(dpAvail);
        tDpQRXBalance = new UiText(dpBal);
        btnMaxWdQRX = new UiButton(wdMax);
        btnWdQRX = new UiButton(wdGo);
        btnMaxDp = new UiButton(dpMax);
        btnDpQRX = new UiButton(dpGo);
        var pages = new Panel();
        pages.Widgets.Add(_withdrawPage);
        pages.Widgets.Add(_depositPage);
        // Both pages share one panel and would overlap; hiding this one matches tgWdAndDp starting
        // as false.
        _depositPage.Visible = false;
        body.Widgets.Add(pages);
        var close = theme.MakeButton("Close", OnClose, "danger");
        close.HorizontalAlignment = HorizontalAlignment.Center;
        body.Widgets.Add(close);
    }

    /// <summary>
    /// Builds the layout both pages share and hands its controls back through the out parameters.
    /// Max and the action button are made without handlers, as clicks are attached later through
    /// the UiButton wrappers.
    /// </summary>
    private static Panel Page(Theme theme, string title, out TextBox qrx, out Label available, out Label balance, out Button max, out Button go, string action, out TextBox zpt)
    {
        var page = new VerticalStackPanel { Spacing = 10 };
        page.Widgets.Add(theme.MakeText(title));
        available = theme.MakeText("Available: 0");
        balance = theme.MakeText("Balance: ");
        page.Widgets.Add(available);
        page.Widgets.Add(balance);
        var row = new HorizontalStackPanel { Spacing = 10, HorizontalAlignment = HorizontalAlignment.Center };
        qrx = theme.MakeTextBox("Amount");
        qrx.Width = 240;
        max = theme.MakeButton("Max", null, "secondary", 100);
        go = theme.MakeButton(action, null, "primary", 150);
        row.Widgets.Add(qrx);
        row.Widgets.Add(max);
        row.Widgets.Add(go);
        page.Widgets.Add(row);
        zpt = theme.MakeTextBox("Hcoin amount");
        zpt.Visible = false;
        page.Widgets.Add(zpt);
        var holder = new Panel();
        holder.Widgets.Add(page);
        return holder;
    }
}
