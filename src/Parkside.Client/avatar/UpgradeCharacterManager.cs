/*
 * Lets the player raise one of six character attributes at a time and shows what the next level
 * brings and costs. Building the view swaps the placeholder bars and texts for ones bound to
 * widgets; the popup then fills them from the user record and requests the price rows. Clicking an
 * attribute opens the detail panel, the Upgrade button sends a request, and stats change only when
 * a successful answer carries new ones. The selected attribute number and the panel's shown flag
 * are shared by the click, price and answer handlers. The scene builder hosts the same popup with
 * its own close action, and a registration method ties scene names to builders.
 */
using System.Globalization;
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Parkside.Client.Account;
using Parkside.Client.Net;
using Parkside.Client.Services;
using Parkside.Client.Settings;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Protocol;

namespace Parkside.Client.Avatar;

/// <summary>
/// The character upgrade: six attribute bars, the chosen attribute's current and next level,
/// value and price, and the upgrade request. The server decides; the price table is its own.
/// </summary>
public sealed class UpgradeCharacterManager : ScreenPopup
{
    public const string MaxLimit = "This attribute has reached its maximum limit!";
    public const string UpgradeFail = "Upgrade Fail!";
    public const string UpgradeSuccess = "Upgrade Success!";
    public const string NotYours = "Character does not belong to this account!";
    public const string MaxLevel = "Max Level!";
    public const string Hint = "Choose an attribute to see its next level.";

    /// <summary>
    /// Indexed by attribute number, which runs from 1 to 6; the empty slot 0 keeps index and number
    /// equal. The order must agree with LevelOf, BarOf, Values and the colours in BuildStats.
    /// </summary>
    public static readonly string[] statName = ["", "HP", "Speed", "Critical", "Damage", "Bomb Length", "Bomb Number"];

    /// <summary>Price-table type by attribute number: damage and critical swap places.</summary>
    public static readonly int[] PriceTypeOf = [0, 1, 2, 4, 3, 5, 6];

    /// <summary>
    /// The record the popup currently works from. OnShow swaps it when GameData holds a different
    /// one, so read it at the time of use and don't keep a copy.
    /// </summary>
    public UserData? userData;
    public string displayName = "";
    /// <summary>
    /// Placeholders that let the stat methods run without a view. BuildStats replaces all six, so a
    /// reference taken earlier, or a value set earlier, doesn't reach the bars on screen.
    /// </summary>
    public UpgradeStatBar hp = new(), speed = new(), damage = new(), critical = new(), bombLength = new(), bombNum = new();
    public bool pUpgradeShown;
    /// <summary>
    /// These start out the same way as the bars: BuildPortrait, BuildDetail and LevelBox put in
    /// instances wrapping real labels, and text written before that is not carried over.
    /// </summary>
    public UiText txtStatUpgrade1 = new(), txtStatUpgrade2 = new(), tCurrentLevel = new(), tUpgradeLevel = new(),
        currentStat = new(), statUpgraded = new(), tPriceUpgrade = new(), txtDisplayName = new(), txtBalance = new();
    /// <summary>
    /// Holds -1 until a first click. Hiding the panel doesn't reset it, so test pUpgradeShown as
    /// well to know whether a choice is on display.
    /// </summary>
    public int statSelected = -1;
    /// <summary>
    /// Empty until OnConfigs receives the rows; until then GetPrice yields 0 for everything.
    /// </summary>
    public List<UpgradeConfig> configs = [];

    /// <summary>What the close button does: hide the popup in the hub, go back to the lobby in the upgrade scene.</summary>
    public Action? closeAction;

    [NotCloned]
    private CharacterAvatar? _avatar;

    /// <summary>
    /// The two share one holder and take turns: ShowPanel makes exactly one visible.
    /// </summary>
    [NotCloned]
    private Widget? _pUpgrade, _hint;

    [NotCloned]
    private Image? _img1, _img2;

    [NotCloned]
    private readonly List<(int Stat, Button Button)> _statButtons = [];

    /// <summary>
    /// Attributes 1 to 4 go up to level 10 and the two bomb attributes up to 5. Numbers outside 1
    /// to 6 also give 5, so callers check the range themselves.
    /// </summary>
    public static int MaxLevelOf(int stat) => stat is >= 1 and <= 4 ? 10 : 5;

    public static int LevelOf(Stats s, int stat) => stat switch
    {
        1 => s.lvHp,
        2 => s.lvSpeed,
        3 => s.lvCritical,
        4 => s.lvBombD,
        5 => s.lvBombL,
        6 => s.lvBombN,
        _ => 0,
    };

    /// <summary>
    /// Falls back to a fresh Stats when there is no user, character or stats, so callers needn't
    /// test for null. Changes made to that fallback object would be lost.
    /// </summary>
    private Stats CurrentStats => userData?.character?.stats ?? new Stats();

    /// <summary>
    /// Follows the attribute numbers, so 3 is critical and 4 is damage, although the field list
    /// declares them the other way round. Any unlisted number ends up at the bomb number bar.
    /// </summary>
    public UpgradeStatBar BarOf(int stat) => stat switch
    {
        1 => hp,
        2 => speed,
        3 => critical,
        4 => damage,
        5 => bombLength,
        _ => bombNum,
    };

    public override void OnCreate()
    {
        base.OnCreate();
        userData = GameData.Instance?.UserData;
        // Filling has to come after the view is built: SetSkin does nothing while _avatar is null,
        // and the bars and texts would still be placeholders.
        if (userData?.character?.avatar is { } look) SetSkin(look);
        UpdateStats(CurrentStats);
        displayName = userData?.displayName ?? "";
        txtDisplayName.Text = displayName;
        ClientSend.Send(new CSGetUpgradeConfig(), important: true);
        MessageDispatcher.Instance.AddListener(GameDispatcherKey.UPGRADE_CHARACTER, OnUpgradeAnswer);
        MessageDispatcher.Instance.AddListener(GameDispatcherKey.UPGRADE_CONFIGS, OnConfigs);
        statSelected = -1;
        ShowPanel(false);
        // Each subscription made in this method has its counterpart in OnDestroy; add or remove
        // them in pairs.
        if (GameData.Instance is { } store) store.CurrencyUpdated += OnCurrency;
        ShowBalance();
    }

    private void OnCurrency(Currency _) => ShowBalance();

    /// <summary>The Gold the upgrades are paid from, shown beside the price (the top bar is under the popup).</summary>
    public void ShowBalance()
    {
        // Prefers the live record in GameData, then the popup's own record, and shows 0 when
        // neither has a currency.
        var gold = GameData.Instance?.UserData?.currency?.qrx ?? userData?.currency?.qrx ?? 0;
        txtBalance.Text = "Your Gold: " + Constant.NumberFormat(gold);
    }

    public override void OnShow()
    {
        base.OnShow();
        // The record may have been replaced since the popup was made (a new sign-in, a saved look).
        if (GameData.Instance?.UserData is { } user && user != userData)
        {
            userData = user;
            if (user.character?.avatar is { } look) SetSkin(look);
            // Uses UpdateStats and not SetNewStats because another character can have different
            // upper ends, which SetNewStats leaves untouched.
            UpdateStats(CurrentStats);
            txtDisplayName.Text = displayName = user.displayName ?? "";
        }
        ShowBalance();
        AudioManager.Instance?.Play(AudioManager.SoundName.PopupFloat);
    }

    protected override void OnDestroy()
    {
        // GameData and the dispatcher can outlive the popup. Without these removals they would
        // keep it referenced and go on calling handlers on a destroyed screen.
        if (GameData.Instance is { } store) store.CurrencyUpdated -= OnCurrency;
        MessageDispatcher.Instance.RemoveListener(GameDispatcherKey.UPGRADE_CHARACTER, OnUpgradeAnswer);
        MessageDispatcher.Instance.RemoveListener(GameDispatcherKey.UPGRADE_CONFIGS, OnConfigs);
        base.OnDestroy();
    }

    protected override void Update()
    {
        float dt = Runtime.Clock.DeltaTime;
        foreach (var bar in new[] { hp, speed, critical, damage, bombLength, bombNum }) bar.Step(dt);
    }

    public void SetSkin(Protocol.Avatar avatar) => _avatar?.SetSkin(avatar);

    /// <summary>
    /// Gives each bar its present value and the value it would have at the top level: present value
    /// plus the gain per level times the levels left. With 300 HP at level 4 the end is 300 + 50 *
    /// 6 = 600. The gains per level must match those in Values, or the bars and the detail panel
    /// disagree.
    /// </summary>
    public void UpdateStats(Stats s)
    {
        ArgumentNullException.ThrowIfNull(s);
        hp.Set(s.hp, s.hp + 50 * (10 - s.lvHp), false);
        speed.Set((float)s.speed, (float)(s.speed + 0.1 * (10 - s.lvSpeed)), false);
        // Critical is stored as a fraction and shown in percent, hence the factor 100. At 0.05 and
        // level 3 the bar gets 5 with an end of (0.05 + 0.07) * 100 = 12.
        critical.Set((float)(s.critical * 100), (float)((s.critical + 0.01 * (10 - s.lvCritical)) * 100), true);
        damage.Set(s.bombDamage, s.bombDamage + 20 * (10 - s.lvBombD), false);
        bombLength.Set(s.bombLength, s.bombLength + (5 - s.lvBombL), false);
        bombNum.Set(s.bombNumb, s.bombNumb + (5 - s.lvBombN), false);
    }

    /// <summary>
    /// Passes only new present values. The ends set by UpdateStats still hold after an ordinary
    /// upgrade: 350 HP at level 5 gives 350 + 50 * 5 = 600, the same end as 300 at level 4.
    /// </summary>
    public void SetNewStats(Stats s)
    {
        ArgumentNullException.ThrowIfNull(s);
        hp.MoveTo(s.hp);
        speed.MoveTo((float)s.speed);
        critical.MoveTo((float)(s.critical * 100));
        damage.MoveTo(s.bombDamage);
        bombLength.MoveTo(s.bombLength);
        bombNum.MoveTo(s.bombNumb);
    }

    /// <summary>
    /// Out-of-range numbers give false, so PressBtnStat needs its own range check afterwards. HP
    /// counts as full at level 10, bomb length already at level 5.
    /// </summary>
    public bool CheckMaxLv(int stat) => stat is >= 1 and <= 6 && LevelOf(CurrentStats, stat) >= MaxLevelOf(stat);

    /// <summary>
    /// Expects the price-table type, so map an attribute number through PriceTypeOf first. A row is
    /// stored under the level it leads to: going from level 3 to 4 reads the row with level 4. A
    /// missing row gives 0.
    /// </summary>
    public int GetPrice(int type, int level) =>
        configs.FirstOrDefault(c => c.type == type && c.level == level + 1)?.price ?? 0;

    /// <summary>
    /// Runs on a click and again from OnConfigs to refresh the price. A full attribute only brings
    /// up a toast and an unknown number does nothing more, so the lookups by stat below stay within
    /// their arrays.
    /// </summary>
    public void PressBtnStat(int stat)
    {
        statSelected = stat;
        if (CheckMaxLv(stat))
        {
            Notices.Current.OnShowToast(MaxLimit);
            return;
        }
        if (stat is < 1 or > 6) return;
        ShowPanel(true);
        txtStatUpgrade1.Text = txtStatUpgrade2.Text = statName[stat];
        SetPictures(stat);
        var s = CurrentStats;
        int level = LevelOf(s, stat);
        tCurrentLevel.Text = "Level " + level.ToString(CultureInfo.InvariantCulture);
        tUpgradeLevel.Text = "Level " + (level + 1).ToString(CultureInfo.InvariantCulture);
        // For critical, attribute 3, this looks up type 4; for damage, attribute 4, type 3.
        tPriceUpgrade.Text = GetPrice(PriceTypeOf[stat], level).ToString(CultureInfo.InvariantCulture);
        (currentStat.Text, statUpgraded.Text) = Values(s, stat);
        // Comes after ShowPanel(true) because the highlight depends on pUpgradeShown, and
        // ShowPanel itself repaints the buttons only when hiding.
        HighlightChoice();
    }

    /// <summary>The current and next value texts of an attribute.</summary>
    public static (string Current, string Next) Values(Stats s, int stat)
    {
        ArgumentNullException.ThrowIfNull(s);
        static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
        return stat switch
        {
            1 => (I(s.hp), I(s.hp + 50)),
            2 => (s.speed.ToString(CultureInfo.InvariantCulture), Math.Round(s.speed + 0.1, 2).ToString(CultureInfo.InvariantCulture)),
            3 => (I((int)(s.critical * 100)) + "%", I((int)Math.Round((s.critical + 0.01) * 100)) + "%"),
            4 => (I(s.bombDamage), I(s.bombDamage + 20)),
            5 => (I(s.bombLength), I(s.bombLength + 1)),
            _ => (I(s.bombNumb), I(s.bombNumb + 1)),
        };
    }

    public void PressBtnUpgrade()
    {
        // Without a choice or a character there is nothing to request.
        if (statSelected == -1 || userData?.character is not { } character) return;
        AudioManager.Instance?.Play(AudioManager.SoundName.Click);
        // Sends the attribute number, not the price-table type, and no price. Nothing changes
        // locally here; OnUpgradeAnswer applies the outcome.
        ClientSend.Send(new CSUpgradeCharacter(character.id, statSelected), important: true);
    }

    private void OnConfigs(DispatcherMessage m)
    {
        if (m.Data is List<UpgradeConfig> list) configs = list;
        // A panel opened before the rows arrived shows price 0, so the choice is replayed to fill
        // it in. The pUpgradeShown test keeps a hidden panel from popping open.
        if (statSelected is >= 1 and <= 6 && pUpgradeShown) PressBtnStat(statSelected);
    }

    private void OnUpgradeAnswer(DispatcherMessage m)
    {
        if (m.Data is not SCUpgradeCharacter answer) return;
        // Codes 0, 2 and 3 only show a toast and leave panel and stats as they are. Other codes
        // are ignored.
        switch (answer.s)
        {
            case 0:
                Notices.Current.OnShowToast(UpgradeFail);
                break;
            case 1:
                Notices.Current.OnShowToast(UpgradeSuccess);
                AudioManager.Instance?.Play(AudioManager.SoundName.SuccessfulAlert);
                if (answer.stats is { } stats)
                {
                    // The popup's record and the one in GameData may be different objects, since
                    // they are only brought together in OnCreate and OnShow. Writing to both keeps
                    // the next level lookup and the rest of the client in step.
                    if (userData?.character is { } c) c.stats = stats;
                    if (GameData.Instance?.UserData?.character is { } stored) stored.stats = stats;
                    SetNewStats(stats);
                }
                // The panel still describes the level just left. Hiding it makes the player choose
                // again, which recalculates level, values and price from the new stats.
                ShowPanel(false);
                break;
            case 2:
                Notices.Current.OnShowToast(NotYours);
                break;
            case 3:
                Notices.Current.OnShowToast(MaxLevel);
                break;
        }
    }

    /// <summary>
    /// The null tests allow calls before BuildDetail has made the widgets. Hiding also repaints the
    /// buttons, as no attribute may stay highlighted without an open panel.
    /// </summary>
    private void ShowPanel(bool on)
    {
        pUpgradeShown = on;
        if (_pUpgrade is not null) _pUpgrade.Visible = on;
        if (_hint is not null) _hint.Visible = !on;
        if (!on) HighlightChoice();
    }

    private void SetPictures(int stat)
    {
        // Needs the kit and both level boxes; before the view exists the call has no effect.
        if (Kit is not { } kit || _img1 is null || _img2 is null) return;
        _img1.Renderable = _img2.Renderable = ShopArt.Get(kit, ShopArt.StatSprites[stat]).ToMyra();
    }

    private void HighlightChoice()
    {
        if (Kit is not { } kit) return;
        // Repaints every button, which is how the previously chosen one loses its highlight.
        foreach (var (stat, button) in _statButtons)
            button.Background = kit.Theme.Patch(pUpgradeShown && stat == statSelected ? ThemeArt.Header : ThemeArt.Toast);
    }

    protected override void BuildView(Panel root, Theme theme)
    {
        var kit = Kit!;
        var card = new Panel { Width = 1080, Height = 600, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center, Background = theme.Patch(ThemeArt.Card), Padding = new Thickness(24, 20) };
        var header = theme.MakeHeader("Upgrade Character", out _);
        header.Width = 420;
        header.HorizontalAlignment = HorizontalAlignment.Center;
        header.VerticalAlignment = VerticalAlignment.Top;
        card.Widgets.Add(header);

        // The card is a Panel, which lays its children over one another, so the offset of 70 keeps
        // the columns clear of the header.
        var columns = new HorizontalStackPanel { Spacing = 22, Top = 70 };
        columns.Widgets.Add(BuildPortrait(theme));
        columns.Widgets.Add(BuildStats(kit, theme));
        columns.Widgets.Add(BuildDetail(kit, theme));
        card.Widgets.Add(columns);
        Modal(root, card);
    }

    private Panel BuildPortrait(Theme theme)
    {
        var panel = new Panel { Width = 230, Height = 470, Background = theme.Patch(ThemeArt.Toast), Padding = new Thickness(10) };
        var go = new GameObject("UpgradeAvatar", Runtime);
        go.Transform.SetParent(Transform);
        _avatar = go.AddComponent<CharacterAvatar>();
        var rig = _avatar.AttachWidget(null, 2.0f);
        rig.Width = 210;
        rig.Height = 300;
        rig.Top = 20;
        rig.HorizontalAlignment = HorizontalAlignment.Center;
        rig.Anchor = new Vector2(0.5f, 0.92f);
        panel.Widgets.Add(rig);
        var name = theme.Base.MakeLabel("", theme.TitleFontSize, Color.White);
        name.HorizontalAlignment = HorizontalAlignment.Center;
        name.VerticalAlignment = VerticalAlignment.Bottom;
        // Negative offsets lift the bottom-aligned labels: the name sits 70 above the lower edge
        // and the class 40, which puts the name on top.
        name.Top = -70;
        txtDisplayName = new UiText(name);
        panel.Widgets.Add(name);
        var cls = theme.Base.MakeLabel(ClassText(), theme.SmallFontSize, new Color(0xFF, 0xD8, 0x4A));
        cls.HorizontalAlignment = HorizontalAlignment.Center;
        cls.VerticalAlignment = VerticalAlignment.Bottom;
        cls.Top = -40;
        panel.Widgets.Add(cls);
        return panel;
    }

    /// <summary>
    /// Empty without a character. A number with no matching enum member comes out as its digits.
    /// </summary>
    private static string ClassText() =>
        GameData.Instance?.UserData?.character is { } c ? ((CharacterClassType)c.classType).ToString() : "";

    private Widget BuildStats(UiKit kit, Theme theme)
    {
        var list = new VerticalStackPanel { Spacing = 10, Width = 430 };
        // Indexed by attribute number; the transparent entry fills the unused slot 0.
        var colours = new[]
        {
            Color.Transparent, new Color(0xF0, 0x50, 0x60), new Color(0xFF, 0xC8, 0x3C), new Color(0xFF, 0x8A, 0x3C),
            new Color(0x9A, 0x6A, 0xE0), new Color(0xFF, 0x6A, 0x3A), new Color(0x5C, 0xC8, 0xF0),
        };
        for (int stat = 1; stat <= 6; stat++)
        {
            var bar = new UpgradeStatBar(theme, 140, colours[stat]);
            switch (stat)
            {
                case 1: hp = bar; break;
                case 2: speed = bar; break;
                case 3: critical = bar; break;
                case 4: damage = bar; break;
                case 5: bombLength = bar; break;
                default: bombNum = bar; break;
            }
            var row = new HorizontalStackPanel { Spacing = 10, VerticalAlignment = VerticalAlignment.Center };
            row.Widgets.Add(new Image { Renderable = ShopArt.Get(kit, ShopArt.StatSprites[stat]).ToMyra(), Width = 44, Height = 44, VerticalAlignment = VerticalAlignment.Center });
            var name = theme.Base.MakeLabel(statName[stat], theme.FontSize, Color.White);
            name.Width = 118;
            name.VerticalAlignment = VerticalAlignment.Center;
            row.Widgets.Add(name);
            row.Widgets.Add(bar.Widget!);
            var button = new Button { Content = row, Background = theme.Patch(ThemeArt.Toast), OverBackground = theme.Patch(ThemeArt.Header), Padding = new Thickness(12, 6), HorizontalAlignment = HorizontalAlignment.Stretch, Height = 66 };
            // The handler needs its own copy. A for loop has a single variable shared by all
            // closures, so every button would otherwise pass 7, its value after the loop, and
            // PressBtnStat would reject it.
            int chosen = stat;
            button.Click += (_, _) =>
            {
                AudioManager.Instance?.Play(AudioManager.SoundName.Click3);
                PressBtnStat(chosen);
            };
            _statButtons.Add((stat, button));
            list.Widgets.Add(button);
        }
        return list;
    }

    private Widget BuildDetail(UiKit kit, Theme theme)
    {
        var holder = new Panel { Width = 330, Height = 470 };
        var hint = theme.MakeText(Hint);
        hint.VerticalAlignment = VerticalAlignment.Center;
        _hint = hint;
        holder.Widgets.Add(hint);

        var panel = new VerticalStackPanel { Spacing = 12, HorizontalAlignment = HorizontalAlignment.Stretch };
        var compare = new HorizontalStackPanel { Spacing = 8, HorizontalAlignment = HorizontalAlignment.Center };
        compare.Widgets.Add(LevelBox(kit, theme, current: true));
        compare.Widgets.Add(new Image { Renderable = ShopArt.Get(kit, ShopArt.ArrowRight).ToMyra(), Width = 40, Height = 40, VerticalAlignment = VerticalAlignment.Center });
        compare.Widgets.Add(LevelBox(kit, theme, current: false));
        panel.Widgets.Add(compare);
        var priceRow = new HorizontalStackPanel { Spacing = 10, HorizontalAlignment = HorizontalAlignment.Center };
        var priceName = theme.Base.MakeLabel("Price", theme.FontSize);
        priceName.VerticalAlignment = VerticalAlignment.Center;
        priceRow.Widgets.Add(priceName);
        priceRow.Widgets.Add(new Image { Renderable = ShopArt.Get(kit, ShopArt.Gold).ToMyra(), Width = 30, Height = 30, VerticalAlignment = VerticalAlignment.Center });
        var price = theme.Base.MakeLabel("0", theme.TitleFontSize);
        price.VerticalAlignment = VerticalAlignment.Center;
        tPriceUpgrade = new UiText(price);
        priceRow.Widgets.Add(price);
        panel.Widgets.Add(priceRow);
        var balance = theme.Base.MakeLabel("", theme.SmallFontSize, new Color(0x8A, 0x6A, 0x4A));
        balance.HorizontalAlignment = HorizontalAlignment.Center;
        txtBalance = new UiText(balance);
        panel.Widgets.Add(balance);
        var upgrade = theme.MakeButton("Upgrade", PressBtnUpgrade, "accent", 240);
        upgrade.HorizontalAlignment = HorizontalAlignment.Center;
        panel.Widgets.Add(upgrade);
        _pUpgrade = panel;
        holder.Widgets.Add(panel);

        // closeAction is read at the click, not while building, so the scene builder can set it
        // after the popup exists. The button belongs to the holder and not to the panel, and so
        // stays visible when ShowPanel switches between panel and hint.
        var close = theme.MakeButton("Close", () => (closeAction ?? OnClose)(), "secondary", 200);
        close.HorizontalAlignment = HorizontalAlignment.Center;
        close.VerticalAlignment = VerticalAlignment.Bottom;
        holder.Widgets.Add(close);
        return holder;
    }

    /// <summary>
    /// Called once for each side of the comparison; the flag decides the background and which set
    /// of fields receives the new widgets. Both calls are needed, as SetPictures does nothing until
    /// both images exist.
    /// </summary>
    private Panel LevelBox(UiKit kit, Theme theme, bool current)
    {
        var box = new Panel { Width = 136, Height = 250, Background = theme.Patch(current ? ThemeArt.Toast : ThemeArt.Header), Padding = new Thickness(8, 12) };
        var column = new VerticalStackPanel { Spacing = 8, HorizontalAlignment = HorizontalAlignment.Center };
        // The first attribute's picture is only a starting value; SetPictures replaces it on each
        // choice.
        var img = new Image { Width = 56, Height = 56, HorizontalAlignment = HorizontalAlignment.Center, Renderable = ShopArt.Get(kit, ShopArt.StatSprites[1]).ToMyra() };
        column.Widgets.Add(img);
        // Adds the label to the column as it creates it, so the order of the three calls below is
        // the order on screen: name, level, value.
        Label L(int size, Color colour)
        {
            var l = theme.Base.MakeLabel("", size, colour);
            l.HorizontalAlignment = HorizontalAlignment.Center;
            column.Widgets.Add(l);
            return l;
        }
        var name = L(theme.SmallFontSize, Color.White);
        var level = L(theme.FontSize, new Color(0xFF, 0xD8, 0x4A));
        var value = L(theme.TitleFontSize, Color.White);
        if (current)
        {
            _img1 = img;
            txtStatUpgrade1 = new UiText(name);
            tCurrentLevel = new UiText(level);
            currentStat = new UiText(value);
        }
        else
        {
            _img2 = img;
            txtStatUpgrade2 = new UiText(name);
            tUpgradeLevel = new UiText(level);
            statUpgraded = new UiText(value);
        }
        box.Widgets.Add(column);
        return box;
    }
}

/// <summary>Builds the upgrade scene: the backdrop and the upgrade screen, whose close button returns to the lobby.</summary>
public static class UpgradeCharacterScene
{
    /// <summary>
    /// Sets closeAction on the created popup so that closing loads the lobby scene instead of
    /// running OnClose, then shows it. An existing TopUI is reused for the currency display and a
    /// new one is made only when there is none.
    /// </summary>
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Backdrops.Place(scene, SceneArt.NameOf(SceneName.UpgradeCharacter));
        AvatarArt.EnsureLoaded(closeUps: true);
        var screen = Popup<UpgradeCharacterManager>.Create();
        screen.closeAction = () =>
        {
            AudioManager.Instance?.Play(AudioManager.SoundName.NegativeClick);
            SceneController.Instance?.LoadScene(SceneName.MiniGame, true);
        };
        screen.OnShow();
        (World.TopUI.Instance ?? new GameObject(nameof(World.TopUI), scene.Runtime).AddComponent<World.TopUI>()).ShowCurrency();
    }
}

/// <summary>Registers the dressing room and the upgrade scene.</summary>
public static class AvatarScenes
{
    /// <summary>
    /// Only stores the builders under their names; no scene is built here. The keys come from the
    /// SceneName members through nameof, so renaming a member changes its key too.
    /// </summary>
    public static void RegisterScenes(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Scenes.Register(nameof(SceneName.UpdateAvatar), UpdateAvatarScene.Build);
        runtime.Scenes.Register(nameof(SceneName.UpgradeCharacter), UpgradeCharacterScene.Build);
    }
}
