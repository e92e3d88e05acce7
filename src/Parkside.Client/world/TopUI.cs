/*
 * Fills a row at the top right of the screen, piece by piece. TopUI.OnCreate makes the canvas and
 * the row, and ShowPingUI and ShowCurrency each create their object on the first call and only
 * reactivate it afterwards. Readings arrive through PingUI.Shown, while GameData.CurrencyUpdated
 * makes CurrencyUI read the user record again. Without a UiKit the row stays null and the Build
 * methods return early, but the game objects still exist and can be switched on and off.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Parkside.Client.Account;
using Parkside.Client.Net;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Engine.Graphics;
using Parkside.Protocol;

namespace Parkside.Client.World;

/// <summary>The currency bar: Gold shows the QRX balance, Hcoin the ZPT balance, grouped by thousands.</summary>
public sealed class CurrencyUI : Behaviour
{
    public UiText txtGold = new();
    public UiText txtHcoin = new();
    public Widget? view;

    /// <summary>
    /// Called again at each refresh, so a replaced user record is picked up without rewiring.
    /// </summary>
    public Func<UserData?> User { get; set; } = static () => GameData.Instance?.UserData;

    protected override void OnEnable()
    {
        base.OnEnable();
        // The widget hangs in TopUI's row, not under this object, so its visibility has to follow
        // the object by hand here and in OnDisable.
        if (view is not null)
            view.Visible = true;
        AutoUpdate();
    }

    protected override void OnDisable()
    {
        if (view is not null)
            view.Visible = false;
        base.OnDisable();
    }

    /// <summary>Writes both balances; nothing changes before the record has a currency.</summary>
    public void AutoUpdate()
    {
        // Covers a missing user and a missing currency alike; the labels then keep their last
        // text.
        if (User()?.currency is not { } c)
            return;
        txtGold.Text = Constant.NumberFormat(c.qrx);
        txtHcoin.Text = Constant.NumberFormat(c.zpt);
    }
}

/// <summary>The run-long top bar: the response-time indicator and the currency bar, made on first use.</summary>
public sealed class TopUI : SingletonDontDestroy<TopUI>
{
    public ScreenCanvas? safeAreaPanel;
    public PingUI? pingUI;
    public CurrencyUI? currencyUI;

    [NotCloned]
    private HorizontalStackPanel? _bar;

    /// <summary>The row of pills at the top right (null without a window).</summary>
    public Widget? Bar => _bar;

    [NotCloned]
    private Label? _pingText;

    [NotCloned]
    private Panel[] _bars = [];

    protected override void OnCreate()
    {
        base.OnCreate();
        // A duplicate must leave before it adds a second canvas or subscribes, or each event would
        // be handled twice.
        if (IsDuplicate)
            return;
        safeAreaPanel = GameObject.AddComponent<ScreenCanvas>();
        safeAreaPanel.sortingOrder = 50;
        if (UiKit.For(Runtime) is { } kit)
        {
            _bar = new HorizontalStackPanel { Spacing = 12, HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Top, Margin = new Thickness(0, 14, 18, 0) };
            safeAreaPanel.Root.Widgets.Add(_bar);
        }
        if (GameData.Instance is { } store)
            store.CurrencyUpdated += _ => UpdateCurrency();
        EntryScreens.TopBalancesHidden += DisableCurrency;
    }

    protected override void Start() => ShowPingUI();

    protected override void OnDestroy()
    {
        // The event belongs to a type and would otherwise keep this destroyed object reachable and
        // call it. For a duplicate, which never subscribed, the removal does nothing.
        EntryScreens.TopBalancesHidden -= DisableCurrency;
        // A duplicate being destroyed must not clear the reference to the live instance.
        if (instance == this)
            instance = null;
        base.OnDestroy();
    }

    public void ShowPingUI()
    {
        if (pingUI is null)
        {
            var go = new GameObject("PingUI");
            go.Transform.SetParent(Transform);
            pingUI = go.AddComponent<PingUI>();
            // Subscribed inside the null check, so repeated calls do not repaint the bars more
            // than once per reading.
            pingUI.Shown += ShowReading;
            BuildPing();
        }
        pingUI.GameObject.SetActive(true);
    }

    public void ShowCurrency()
    {
        if (currencyUI is null)
        {
            var go = new GameObject("CurrencyUI");
            // Kept inactive until BuildCurrency has set the labels and the view, which OnEnable
            // uses.
            go.SetActive(false);
            go.Transform.SetParent(Transform);
            currencyUI = go.AddComponent<CurrencyUI>();
            BuildCurrency(currencyUI);
        }
        currencyUI.GameObject.SetActive(true);
        currencyUI.AutoUpdate();
    }

    /// <summary>
    /// Does nothing before the first ShowCurrency, which reads the balances itself, so an earlier
    /// update is not lost.
    /// </summary>
    public void UpdateCurrency() => currencyUI?.AutoUpdate();

    public void DisableCurrency() => currencyUI?.GameObject.SetActive(false);

    private void BuildPing()
    {
        if (_bar is null || UiKit.For(Runtime) is not { } kit)
            return;
        var pill = Pill(kit);
        var row = new HorizontalStackPanel { Spacing = 4, VerticalAlignment = VerticalAlignment.Center };
        var bars = new List<Panel>();
        for (int i = 0; i < PingScale.IndicatorBars; i++)
        {
            // Bar i is 8 + 6 * i high, so 8, 14, 20 and so on; bottom alignment makes them rise
            // like steps.
            var b = new Panel { Width = 7, Height = 8 + i * 6, VerticalAlignment = VerticalAlignment.Bottom, Background = new SolidBrush(PingScale.UnlitBar) };
            bars.Add(b);
            row.Widgets.Add(b);
        }
        _bars = [.. bars];
        _pingText = kit.Theme.Base.MakeLabel("...", kit.Theme.SmallFontSize, Color.White);
        _pingText.VerticalAlignment = VerticalAlignment.Center;
        row.Widgets.Add(_pingText);
        pill.Widgets.Add(row);
        // Inserted at the front, so the indicator stays left of the balances whichever is built
        // first.
        _bar.Widgets.Insert(0, pill);
    }

    private void ShowReading(IndicatorReading reading)
    {
        // Readings still arrive when no pill was built, so they are dropped here.
        if (_pingText is null)
            return;
        _pingText.Text = reading.Text;
        _pingText.TextColor = reading.Colour;
        for (int i = 0; i < _bars.Length; i++)
            _bars[i].Background = new SolidBrush(reading.BarColour(i));
    }

    private void BuildCurrency(CurrencyUI ui)
    {
        if (_bar is null || UiKit.For(Runtime) is not { } kit)
            return;
        var row = new HorizontalStackPanel { Spacing = 10 };
        // Coin has already placed the label in the row; wrapping it in UiText lets AutoUpdate
        // write to it.
        ui.txtGold = new UiText(Coin(kit, row, new Color(0xFF, 0xC8, 0x3C), "G"));
        ui.txtHcoin = new UiText(Coin(kit, row, new Color(0x5C, 0xC8, 0xF0), "H"));
        ui.view = row;
        // Stays hidden until CurrencyUI.OnEnable shows it.
        row.Visible = false;
        _bar.Widgets.Add(row);
    }

    private static Label Coin(UiKit kit, HorizontalStackPanel row, Color colour, string mark)
    {
        var pill = Pill(kit);
        var inner = new HorizontalStackPanel { Spacing = 8, VerticalAlignment = VerticalAlignment.Center };
        var badge = new Panel { Width = 26, Height = 26, Background = new SolidBrush(colour), VerticalAlignment = VerticalAlignment.Center };
        badge.Widgets.Add(new Label { Text = mark, TextColor = new Color(0x3B, 0x2A, 0x3E), HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center, Font = Fonts.Get(16) });
        inner.Widgets.Add(badge);
        var text = kit.Theme.Base.MakeLabel("0", kit.Theme.FontSize, Color.White);
        // Keeps the pill from shrinking around short numbers such as the initial 0.
        text.MinWidth = 64;
        text.VerticalAlignment = VerticalAlignment.Center;
        inner.Widgets.Add(text);
        pill.Widgets.Add(inner);
        row.Widgets.Add(pill);
        return text;
    }

    internal static Panel Pill(UiKit kit) => new()
    {
        Background = kit.Theme.Patch(ThemeArt.Toast),
        Padding = new Thickness(14, 8),
        VerticalAlignment = VerticalAlignment.Center,
    };
}
