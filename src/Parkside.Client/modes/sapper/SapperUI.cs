/*
 * Runs the on-screen side of a two-player match, with state kept apart from the widgets that draw
 * it. SapperUI and the plain classes HealthBar, PropertiesUI, SkillUI and EndgameSkeleton hold
 * numbers and ready-made text, while SapperHud builds widgets and copies that state into them each
 * frame. OnCreate prepares the skills first and then builds the HUD, if there is a kit and a
 * canvas; without them the logic still runs. Update advances the timers and then refreshes the
 * HUD. ShowPopupEndGame starts a delayed routine that fills in the result and shows it. HudPieces
 * supplies pooled world-space bars and numbers on request.
 */
using System.Collections;
using System.Globalization;
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Parkside.Client.Account;
using Parkside.Client.Avatar;
using Parkside.Client.Platform;
using Parkside.Client.Services;
using Parkside.Client.Settings;
using Parkside.Client.Social;
using Parkside.Client.UI;
using Parkside.Client.World;
using Parkside.Engine;
using Parkside.Protocol;
using Parkside.Protocol.Sapper;

namespace Parkside.Client.Modes.Sapper;

/// <summary>Health with a trailing fill that drains behind the bar when health falls.</summary>
public sealed class HealthBar
{
    /// <summary>
    /// Fraction of the whole bar drained per second, so at 0.6 a loss of 30 out of 100 health takes
    /// half a second to drain.
    /// </summary>
    public float speed = 0.6f;

    public int Value { get; private set; }
    /// <summary>
    /// Kept at 1 or more by both Init methods, and SetHealth can only raise it.
    /// </summary>
    public int Max { get; private set; } = 1;
    public bool Percent { get; private set; }
    /// <summary>
    /// Where the trailing fill ends, on the same 0 to 1 scale as Fraction.
    /// </summary>
    public float FillAfter { get; private set; } = 1;
    /// <summary>
    /// Cached until a setter clears _text. Any new code that changes Value, Max or Percent must
    /// clear it too, or the old numbers stay on screen.
    /// </summary>
    public string Text => _text ??= Percent ? Value + "%/" + Max + "%" : Value + "/" + Max;

    // Built when the numbers change, not each time the panel is drawn.
    private string? _text;
    /// <summary>
    /// Clamped because Value is stored as given: 120 of 100 still fills exactly one bar, and a
    /// negative value gives 0.
    /// </summary>
    public float Fraction => Max <= 0 ? 0 : Math.Clamp(Value / (float)Max, 0, 1);

    /// <summary>
    /// Starts a bar at full health. FillAfter is set after Max and Value because it copies the
    /// Fraction they produce, so no drain plays at the start.
    /// </summary>
    public void InitHealthBar(int health)
    {
        _text = null;
        Max = Math.Max(1, health);
        Value = health;
        FillAfter = Fraction;
    }

    /// <summary>
    /// Leaves FillAfter alone, which is what makes a loss visible: going from 100 to 70 puts
    /// Fraction at 0.7 while the trail is still at 1 and drains in Step.
    /// </summary>
    public void SetHealth(int health, bool isItem, bool percent)
    {
        // Only an item can raise the maximum. At 100/100 an item value of 120 gives 120/120, while
        // the same value without an item gives 120/100 with the bar simply full.
        if (isItem && health > Max)
            Max = health;
        Value = health;
        Percent = percent;
        _text = null;
    }

    /// <summary>
    /// The cast drops the decimals, so 0.9 health shows as 0.
    /// </summary>
    public void SetHealth(float health, bool isItem) => SetHealth((int)health, isItem, false);

    /// <summary>
    /// Sets value and maximum separately, for a bar that need not start full. Both lose their
    /// decimals, and a maximum below 1 becomes 1.
    /// </summary>
    public void InitValue(float value, float maxValue, bool percent)
    {
        Value = (int)value;
        Max = Math.Max(1, (int)maxValue);
        Percent = percent;
        _text = null;
        FillAfter = Fraction;
    }

    /// <summary>The trailing fill only drains; when health rises it stays where it is.</summary>
    public void Step(float dt)
    {
        // The small margin ignores float noise, and Math.Max stops a long frame from carrying the
        // trail below the real health.
        if (FillAfter - Fraction > 0.0001f)
            FillAfter = Math.Max(Fraction, FillAfter - speed * dt);
    }
}

/// <summary>One player's panel: avatar, name, class, health and the property values items change.</summary>
public sealed class PropertiesUI
{
    public long accountId;
    public HealthBar healthBar = new();
    public string name = "";
    public string tClass = "";
    /// <summary>
    /// Display text, already formatted; the panel copies these strings as they are.
    /// </summary>
    public string speedShoes = "", fatalBomb = "", powerBooster = "", rangeBooster = "", bomb = "";
    /// <summary>
    /// Decides whether item counts reach the skill buttons, which belong to the local player alone.
    /// </summary>
    public bool isLocal;

    /// <summary>The property last changed and when (the "PropertiesChange" flash).</summary>
    public ItemType LastChanged { get; private set; }
    /// <summary>
    /// Seconds since the last change. It starts at 99 so that nothing flashes before the first
    /// change, because the panel highlights only values under 0.8.
    /// </summary>
    public float ChangedAgo { get; private set; } = 99;

    /// <summary>
    /// Raised at the end of Init and not replayed for late subscribers, so a panel view must exist
    /// before Init is called to get its avatar.
    /// </summary>
    public event Action<UserData>? Dressed;

    private Dictionary<ItemType, Action<double>>? _updaters;

    /// <summary>
    /// Fills the panel from a user record that may lack a name, a character or stats. Dressed comes
    /// last, so its handlers see the finished model.
    /// </summary>
    public void Init(UserData user)
    {
        accountId = user.accountId;
        name = user.displayName ?? "";
        // Without stats the panel falls back to 100 health and speed 1, and the other properties
        // keep the defaults of Stats.
        var stats = user.character?.stats ?? new Stats { hp = 100, speed = 1 };
        healthBar.InitHealthBar(stats.hp);
        // A class number outside the enum would print as digits, so it is replaced by "Muggle". A
        // missing character counts as class 0.
        var cls = Enum.IsDefined((CharacterClassType)(user.character?.classType ?? 0)) ? ((CharacterClassType)(user.character?.classType ?? 0)).ToString() : "Muggle";
        // Shows at most three letters, so "Muggle" becomes "Mug"; the Math.Min keeps a shorter
        // name from throwing.
        tClass = cls[..Math.Min(3, cls.Length)];
        Build();
        InitProperties(stats);
        Dressed?.Invoke(user);
    }

    /// <summary>
    /// Writes the strings directly instead of going through Changed, so the starting values do not
    /// flash.
    /// </summary>
    public void InitProperties(Stats stats)
    {
        speedShoes = Round1(stats.speed);
        bomb = stats.bombNumb.ToString(CultureInfo.InvariantCulture);
        fatalBomb = Percent(stats.critical);
        rangeBooster = stats.bombLength.ToString(CultureInfo.InvariantCulture);
        powerBooster = stats.bombDamage.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Routes a new value to the handler for that item type. Types without a handler are ignored,
    /// and calling Build here lets an update arrive before Init.
    /// </summary>
    public void UpdateProperties(int item, int id, double newValue)
    {
        Build();
        if (_updaters!.TryGetValue((ItemType)item, out var update))
            update(newValue);
    }

    public void Step(float dt)
    {
        ChangedAgo += dt;
        healthBar.Step(dt);
    }

    /// <summary>
    /// Built once, on first need. The handlers fall into three groups: properties that change text
    /// and flash, the heart that goes to the health bar and may raise its maximum, and usable items
    /// that go to the skill buttons.
    /// </summary>
    private void Build() => _updaters ??= new Dictionary<ItemType, Action<double>>
    {
        [ItemType.SpeedShoes] = v => Changed(ItemType.SpeedShoes, () => speedShoes = Round1(v)),
        [ItemType.RevivedHeart] = v => healthBar.SetHealth((int)v, true, false),
        [ItemType.Shield] = v => Skill(ItemType.Shield, v),
        [ItemType.FatalBomb] = v => Changed(ItemType.FatalBomb, () => fatalBomb = Percent(v)),
        [ItemType.PowerBooster] = v => Changed(ItemType.PowerBooster, () => powerBooster = ((int)v).ToString(CultureInfo.InvariantCulture)),
        [ItemType.RangeBooster] = v => Changed(ItemType.RangeBooster, () => rangeBooster = ((int)v).ToString(CultureInfo.InvariantCulture)),
        [ItemType.Bomb] = v => Changed(ItemType.Bomb, () => bomb = ((int)v).ToString(CultureInfo.InvariantCulture)),
        [ItemType.BomberGloves] = v => Skill(ItemType.BomberGloves, v),
        [ItemType.LaserGun] = v => Skill(ItemType.LaserGun, v),
    };

    /// <summary>
    /// Remembers only the latest change, so a second property changing within the flash time takes
    /// the highlight away from the first.
    /// </summary>
    private void Changed(ItemType item, Action set)
    {
        set();
        LastChanged = item;
        ChangedAgo = 0;
    }

    /// <summary>
    /// Counts for the opponent's panel are dropped here. Those for the local one go through the
    /// SapperUI singleton, and a type without a button is skipped.
    /// </summary>
    private void Skill(ItemType type, double v)
    {
        if (isLocal)
            SapperUI.Instance.dicSkills.GetValueOrDefault(type)?.UpdateAmount((int)v);
    }

    /// <summary>One decimal, halves to even: 1.25 shows 1.2, 1.35 shows 1.4.</summary>
    public static string Round1(double v) => Math.Round(v, 1, MidpointRounding.ToEven).ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Turns a fraction into a whole percentage by cutting, not rounding: 0.129 gives "12%".
    /// </summary>
    public static string Percent(double v) => ((int)(v * 100)).ToString(CultureInfo.InvariantCulture) + "%";
}

/// <summary>One item button: the count held, greyed out at none, and the key that uses it.</summary>
public sealed class SkillUI
{
    public ItemType type;
    private int _keyword;
    private int _amount;

    public int Amount => _amount;
    /// <summary>
    /// Set in InitSkillUI and copied once into the button's label when the HUD is built, so a later
    /// change would not reach the screen.
    /// </summary>
    public string KeyHint { get; private set; } = "";
    public bool Lit => _amount > 0;

    public event Action? Changed;

    /// <summary>
    /// Must run before SapperHud is built, since the button label takes KeyHint only then.
    /// </summary>
    public void InitSkillUI(int amount, int key)
    {
        _keyword = key;
        // The Return key gets the fixed label "Enter"; other keys take their name from KeyNames.
        KeyHint = key == KeyCodes.Return ? "Enter" : KeyNames.NameOf(key);
        UpdateAmount(amount);
    }

    public void UpdateAmount(int amount)
    {
        // A negative count is stored as 0, which also leaves the button unlit.
        _amount = Math.Max(0, amount);
        SetAmountText(_amount);
    }

    /// <summary>
    /// Writes no text itself: it raises Changed, and SapperHud reads Amount every frame.
    /// </summary>
    public void SetAmountText(int amount) => Changed?.Invoke();
}

/// <summary>The result: win or loss, the rating change in the win or loss colour, and the reward.</summary>
public sealed class EndgameSkeleton
{
    public static readonly Color colorWin = new(0x3C, 0xC8, 0x4A);
    public static readonly Color colorLose = new(0xE8, 0x3C, 0x3C);

    public string tElo = "";
    public string tCoin = "";
    public bool coinShown;

    /// <summary>
    /// Builds the old rating followed by the change in a colour tag. Going from 1200 to 1215 on a
    /// win gives 1200 and then (+15) in 3CC84A. The sign follows the numbers and the colour follows
    /// isWin, so the two are independent; no change shows as (+0).
    /// </summary>
    public void SetElo(int oldElo, int newElo, bool isWin)
    {
        var c = isWin ? colorWin : colorLose;
        string hex = c.R.ToString("X2", CultureInfo.InvariantCulture) + c.G.ToString("X2", CultureInfo.InvariantCulture) + c.B.ToString("X2", CultureInfo.InvariantCulture);
        tElo = oldElo.ToString(CultureInfo.InvariantCulture) + string.Format(CultureInfo.InvariantCulture, "<color=#{0}>({1}{2})</color>", hex, newElo < oldElo ? "-" : "+", Math.Abs(newElo - oldElo));
    }

    /// <summary>
    /// A reward of zero or less hides the coin and leaves tCoin at its earlier text, so check
    /// coinShown before using it.
    /// </summary>
    public void SetReward(int reward)
    {
        coinShown = reward > 0;
        if (coinShown)
            tCoin = reward.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The match HUD: both players' panels, the bomb and item buttons, the exit button, the critical
/// banner, emoji on the digit keys, and the result at the end with the way back to the lobby.
/// </summary>
public sealed class SapperUI : Singleton<SapperUI>
{
    /// <summary>Seconds between two emoji of this player.</summary>
    public const float TimeEmoji = 2f;

    /// <summary>
    /// When there is a HUD, its constructor replaces this object and BombBtn with ones bound to
    /// real widgets. Read the field when it is needed instead of keeping a reference from before.
    /// </summary>
    public UiButton exitBtn = new();
    public UiButton BombBtn = new();
    public Dictionary<long, PropertiesUI> dicPlayerProperties = [];
    /// <summary>
    /// The HUD panels hold on to the two models present when OnCreate builds them, and they must
    /// not be null then. Assigning another object later would leave the panel showing the old one.
    /// </summary>
    public PropertiesUI? player = new() { isLocal = true };
    public PropertiesUI? opponent = new();
    public EndgameSkeleton endgameSkeleton = new();
    public SkillUI[] skills = [new() { type = ItemType.BomberGloves }, new() { type = ItemType.Shield }, new() { type = ItemType.LaserGun }, new() { type = ItemType.Bomb }];
    public Dictionary<ItemType, SkillUI> dicSkills = [];
    /// <summary>
    /// Seconds left before the next emoji may be sent. Zero or less means ready, and the last frame
    /// can take it slightly below zero.
    /// </summary>
    public float countEmoji;
    public float timeEmoji = TimeEmoji;

    /// <summary>The emoji spots of the two panels, and the touch picker that obeys <see cref="countEmoji"/>.</summary>
    public EmojiController? emojiOnBoardPlayer, emojiOnBoardOpponent;
    public EmojiMobileUI? emojiPicker;
    public UiButton bContinue = new();

    /// <summary>
    /// Static, so it keeps counting from match to match when a new SapperUI is made; the rating
    /// offer uses it.
    /// </summary>
    private static int countMatch;

    public static int CountMatch => countMatch;

    /// <summary>Where "rate_us" is read (the engine's preferences unless a test sets it).</summary>
    public IPrefs? prefs;

    public bool ResultShown { get; private set; }
    public bool? ResultWin { get; private set; }
    public bool RatingOffered { get; private set; }
    /// <summary>
    /// Seconds since the critical banner was triggered; the high start value keeps it hidden at
    /// first.
    /// </summary>
    public float CritBannerAgo { get; private set; } = 99;

    /// <summary>
    /// Null when there is no UI kit or no canvas. Calls to it use the null-conditional operator or
    /// a null check so that the match logic works without widgets.
    /// </summary>
    [NotCloned]
    private SapperHud? _hud;

    /// <summary>
    /// The order matters: the skill dictionary is filled, then each skill gets its key, and only
    /// then is the HUD built, because its buttons look up both.
    /// </summary>
    protected override void OnCreate()
    {
        base.OnCreate();
        foreach (var s in skills)
            dicSkills.TryAdd(s.type, s);
        dicSkills[ItemType.BomberGloves].InitSkillUI(0, CustomInput.keyDic[CustomInput.Keys.PushBombKey]);
        dicSkills[ItemType.Shield].InitSkillUI(0, CustomInput.keyDic[CustomInput.Keys.ShieldKey]);
        dicSkills[ItemType.LaserGun].InitSkillUI(0, CustomInput.keyDic[CustomInput.Keys.LaserGunKey]);
        dicSkills[ItemType.Bomb].InitSkillUI(0, CustomInput.keyDic[CustomInput.Keys.BombKey]);
        // These handlers serve the plain buttons when no HUD exists; SapperHud sets the exit and
        // bomb handlers again on the buttons it creates.
        exitBtn.SetOnClick(OnExitButtonClick);
        BombBtn.SetOnClick(() => GameController.Instance.player?.playerMovement?.PlaceBomb());
        bContinue.SetOnClick(PressButtonContinue);
        var canvas = GetComponent<ScreenCanvas>();
        if (UiKit.For(Runtime) is { } kit && canvas is not null)
            _hud = new SapperHud(this, kit, canvas.Root);
        // Without a HUD the spot is null, but the controller is still created, so ShowEmojiOnBoard
        // has a target.
        emojiOnBoardPlayer = BoardEmoji(_hud?.EmojiSpot(local: true));
        emojiOnBoardOpponent = BoardEmoji(_hud?.EmojiSpot(local: false));
        // The digit keys are read above; the picker only adds the touch buttons under the same cool-down.
        emojiPicker = GameObject.AddComponent<EmojiMobileUI>();
        emojiPicker.listenKeys = false;
        emojiPicker.cooldown = new PanelCooldown(this);
        if (_hud is not null)
            emojiPicker.BuildView(canvas!.Root);
    }

    /// <summary>
    /// Makes a child object that carries the emoji logic, while the picture it drives is a HUD
    /// image and may be null.
    /// </summary>
    private EmojiController BoardEmoji(Image? spot)
    {
        var go = new GameObject("EmojiOnBoard", Runtime);
        go.Transform.SetParent(Transform, false);
        go.AddComponent<Animator>();
        var emoji = go.AddComponent<EmojiController>();
        emoji.panelImage = spot;
        return emoji;
    }

    /// <summary>The picker and the digit keys share one cool-down: the panel's.</summary>
    private sealed class PanelCooldown(SapperUI ui) : IEmojiCooldown
    {
        /// <summary>
        /// These members read and write the panel's own fields and hold no copy, so an emoji sent
        /// by touch blocks the digit keys, and the other way round.
        /// </summary>
        public float Length => ui.timeEmoji;
        public float Left => ui.countEmoji;
        public void Restart() => ui.countEmoji = ui.timeEmoji;
    }

    /// <summary>
    /// Registering the same account again replaces its panel; a null panel is ignored and leaves
    /// the existing entry.
    /// </summary>
    public void Register(long accountId, PropertiesUI? panel)
    {
        if (panel is not null)
            dicPlayerProperties[accountId] = panel;
    }

    /// <summary>
    /// Timers and trailing fills advance before the HUD refresh, so the frame is drawn with current
    /// values.
    /// </summary>
    protected override void Update()
    {
        float dt = Runtime.Clock.DeltaTime;
        if (countEmoji > 0)
            countEmoji -= dt;
        var input = Runtime.Input;
        for (int i = 0; i < 4; i++)
        {
            // Keys 1 to 4 send emoji 0 to 3. The cool-down is tested inside the loop and set on
            // sending, so two keys pressed in one frame send only the lower one.
            if (input.GetKeyDown(KeyCodes.Alpha0 + 1 + i) && countEmoji <= 0)
            {
                ClientSend.Send(new CSUseEmoji((byte)i));
                countEmoji = timeEmoji;
            }
        }
        CritBannerAgo += dt;
        player?.Step(dt);
        opponent?.Step(dt);
        _hud?.Refresh(dt);
    }

    /// <summary>
    /// Leaves the match early. The death message goes out only while there is a local player and no
    /// result is shown, since after that the match is already decided.
    /// </summary>
    public void OnExitButtonClick()
    {
        AudioManager.PlayIfAny(AudioManager.SoundName.NegativeClick);
        // Leaving ends the match for the opponent too, rather than leaving them facing an empty figure.
        if (GameController.Instance?.player is { } me && !ResultShown)
            ClientSend.Send(new CSSapperDeath(me.AccountId, DeathType.Exit), important: true);
        MessageDispatcher.Instance.RemoveAllListeners(GameDispatcherKey.GET_MATCH_DATA);
        SceneController.Instance?.LoadScene(SceneName.MiniGame, true);
        TopUI.Instance?.ShowCurrency();
    }

    /// <summary>
    /// Has no guard against repeated calls; the button made in ShowResult lets only the first click
    /// through.
    /// </summary>
    public void PressButtonContinue()
    {
        AudioManager.PlayIfAny(AudioManager.SoundName.Click);
        SceneController.Instance?.LoadScene(SceneName.MiniGame, true);
        TopUI.Instance?.ShowCurrency();
    }

    public void UseItem(int item) => GameController.Instance.player?.playerMovement?.SendUse((ItemType)item);

    /// <summary>
    /// Resetting the age is enough, since Refresh shows the banner from it, and a new critical hit
    /// restarts the animation.
    /// </summary>
    public void PlayAnimCritBanner() => CritBannerAgo = 0;

    public void ShowEmojiOnBoard(bool local, byte id) => (local ? emojiOnBoardPlayer : emojiOnBoardOpponent)?.ShowEmoji(id);

    /// <summary>
    /// Call once per match: each call counts a match at once, before the delay, and starts its own
    /// result routine.
    /// </summary>
    public void ShowPopupEndGame(bool isWin, int oldELO, int newELO, int reward, bool draw = false)
    {
        countMatch++;
        StartRoutine(EndSequence(isWin, oldELO, newELO, reward, draw));
    }

    private IEnumerator EndSequence(bool isWin, int oldELO, int newELO, int reward, bool draw)
    {
        // Holds the result back for two seconds, during which ResultShown stays false and the exit
        // button stays visible.
        yield return new WaitForSeconds(2f);
        TopUI.Instance?.ShowCurrency();
        exitBtn.Visible = false;
        endgameSkeleton.SetElo(oldELO, newELO, isWin);
        endgameSkeleton.SetReward(reward);
        // From here OnExitButtonClick no longer reports a death.
        ResultShown = true;
        ResultWin = isWin;
        _hud?.ShowResult(isWin, draw, oldELO, newELO, reward);
        AudioManager.PlayIfAny(isWin ? AudioManager.SoundName.Win : AudioManager.SoundName.Lose);
        var store = prefs ?? EnginePrefs.Instance;
        // Offered only after a win, and only if RatePopup agrees given the stored preferences and
        // the number of matches so far.
        if (isWin && RatePopup.ShouldOffer(store, countMatch))
        {
            // The extra pause puts the rating popup 2.7 seconds after the end of the match, so the
            // result is seen first.
            yield return new WaitForSeconds(0.7f);
            RatingOffered = true;
            var rate = Popup<RatePopup>.Create();
            // The popup gets the same store that ShouldOffer was asked with, before it is shown.
            rate.prefs = store;
            rate.OnShow();
        }
    }
}

/// <summary>The HUD's widgets, bound to the logic of <see cref="SapperUI"/> and refreshed each frame.</summary>
internal sealed class SapperHud
{
    private readonly SapperUI _ui;
    private readonly UiKit _kit;
    private readonly Panel _root;
    private readonly PanelView _local;
    private readonly PanelView _other;
    private readonly Image _banner;
    private readonly Image _emojiLocal;
    private readonly Image _emojiOther;

    /// <summary>The picture beside a panel's portrait where that player's emoji shows.</summary>
    public Image EmojiSpot(bool local) => local ? _emojiLocal : _emojiOther;
    /// <summary>
    /// The widgets Refresh has to update for each item button, filled by SkillButton.
    /// </summary>
    private readonly Dictionary<ItemType, (Image Icon, Label Count, Label Key)> _skills = [];

    /// <summary>
    /// Builds all permanent widgets once. The fields _ui, _kit and _root are set first because the
    /// helper methods called below use them.
    /// </summary>
    public SapperHud(SapperUI ui, UiKit kit, Panel root)
    {
        _ui = ui;
        _kit = kit;
        _root = root;
        _local = new PanelView(kit, ui.player!, left: true);
        _other = new PanelView(kit, ui.opponent!, left: false);
        root.Widgets.Add(_local.Root);
        root.Widgets.Add(_other.Root);
        _emojiLocal = Emoji(left: true);
        _emojiOther = Emoji(left: false);

        var bottom = new HorizontalStackPanel { Spacing = 14, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Bottom, Margin = new Thickness(0, 0, 0, 10) };
        foreach (var type in new[] { ItemType.BomberGloves, ItemType.Shield, ItemType.LaserGun, ItemType.Bomb })
            bottom.Widgets.Add(SkillButton(type));
        var bombBtn = new Button { Width = 96, Height = 96, Background = null, Content = new Image { Renderable = Region(SapperArt.BombButton), Width = 96, Height = 96 } };
        bombBtn.Click += (_, _) => ui.BombBtn.Click();
        // Swaps the widgetless button from SapperUI for one wrapping the visible widget. The new
        // object starts without a handler, so the bomb action is set again.
        ui.BombBtn = new UiButton(bombBtn);
        ui.BombBtn.SetOnClick(() => GameController.Instance.player?.playerMovement?.PlaceBomb());
        bottom.Widgets.Add(bombBtn);
        root.Widgets.Add(bottom);

        var exit = kit.Theme.MakeButton("Exit", null, "secondary", 110);
        exit.HorizontalAlignment = HorizontalAlignment.Left;
        exit.VerticalAlignment = VerticalAlignment.Bottom;
        exit.Margin = new Thickness(16, 0, 0, 16);
        var exitAction = ui.exitBtn;
        // The same swap as for the bomb button, so that hiding exitBtn at the end of the match
        // hides the real widget.
        ui.exitBtn = new UiButton(exit);
        ui.exitBtn.SetOnClick(ui.OnExitButtonClick);
        root.Widgets.Add(exit);
        _ = exitAction;

        _banner = new Image { Renderable = Region(SapperArt.CritBanner), Width = 420, Height = 97, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Top, Top = 70, Visible = false };
        root.Widgets.Add(_banner);
    }

    /// <summary>
    /// Mirrors one spot for both sides. On the left, 158 plus the width of 64 ends at 222, inside
    /// the card, whose margin of 12 and width of 232 put its edge at 244.
    /// </summary>
    private Image Emoji(bool left)
    {
        var img = new Image { Width = 64, Height = 64, HorizontalAlignment = left ? HorizontalAlignment.Left : HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Top, Left = left ? 158 : -158, Top = 108, Visible = false };
        _root.Widgets.Add(img);
        return img;
    }

    /// <summary>
    /// Needs the type to be in dicSkills already, or the lookup throws.
    /// </summary>
    private Widget SkillButton(ItemType type)
    {
        var skill = _ui.dicSkills[type];
        var frame = new Panel { Width = 84, Height = 104 };
        frame.Widgets.Add(new Image { Renderable = Region(SapperArt.Slot), Width = 84, Height = 84 });
        var icon = new Image { Renderable = Region(SapperArt.Item(type)), Width = 60, Height = 60, Left = 12, Top = 12 };
        frame.Widgets.Add(icon);
        // Sits on the slot's corner: 58 plus 32 reaches 90, so it sticks out 6 past the 84-wide
        // slot and 6 above it.
        var badge = new Panel { Width = 32, Height = 32, Left = 58, Top = -6 };
        badge.Widgets.Add(new Image { Renderable = Region(SapperArt.Badge), Width = 32, Height = 32 });
        var count = _kit.Theme.MakeText("0", 15, Color.White);
        count.HorizontalAlignment = HorizontalAlignment.Center;
        count.VerticalAlignment = VerticalAlignment.Center;
        badge.Widgets.Add(count);
        frame.Widgets.Add(badge);
        var key = _kit.Theme.MakeText(skill.KeyHint, 14, Color.White);
        key.HorizontalAlignment = HorizontalAlignment.Center;
        key.VerticalAlignment = VerticalAlignment.Bottom;
        frame.Widgets.Add(key);
        // The bomb slot only displays its count, because placing a bomb has its own larger button
        // beside it.
        if (type != ItemType.Bomb)
            frame.TouchDown += (_, _) => _ui.UseItem((int)type);
        _skills[type] = (icon, count, key);
        return frame;
    }

    /// <summary>
    /// Polls the models every frame instead of listening to their events, so a model change needs
    /// no extra call to appear.
    /// </summary>
    public void Refresh(float dt)
    {
        _local.Refresh();
        _other.Refresh();
        foreach (var (type, (icon, count, _)) in _skills)
        {
            var s = _ui.dicSkills[type];
            count.Text = s.Amount.ToString(CultureInfo.InvariantCulture);
            icon.Color = s.Lit ? Color.White : new Color(120, 120, 130);
        }
        float ago = _ui.CritBannerAgo;
        _banner.Visible = ago < 1.1f;
        if (_banner.Visible)
        {
            // Pops the banner in: the scale grows from 0.7 at the start to 1 at 0.15 seconds, then
            // stays there. At 0.05 seconds it is 0.8, about 336 wide instead of 420.
            float s = ago < 0.15f ? 0.7f + 2f * ago : 1f;
            _banner.Width = (int)(420 * s);
            _banner.Height = (int)(97 * s);
        }
    }

    /// <summary>
    /// Adds the dimmer first and the card last, so the card lies on top. Nothing here removes them,
    /// so a second call would stack another result over the first.
    /// </summary>
    public void ShowResult(bool isWin, bool draw, int oldElo, int newElo, int reward)
    {
        var theme = _kit.Theme;
        var dim = Theme.MakeDimmer(140);
        _root.Widgets.Add(dim);
        var card = theme.MakeCard(560, out var body);
        card.HorizontalAlignment = HorizontalAlignment.Center;
        card.VerticalAlignment = VerticalAlignment.Center;
        body.Spacing = 12;
        // A draw is neither banner: a DEFEAT over "It's a draw" read as a loss.
        if (draw)
            body.Widgets.Add(Centred(theme.MakeTitle("It's a draw")));
        else
            body.Widgets.Add(new Image { Renderable = Region(isWin ? SapperArt.Win : SapperArt.Lose), Width = 460, Height = 230, HorizontalAlignment = HorizontalAlignment.Center });
        var elo = new HorizontalStackPanel { Spacing = 8, HorizontalAlignment = HorizontalAlignment.Center };
        elo.Widgets.Add(theme.MakeText("Elo " + oldElo.ToString(CultureInfo.InvariantCulture), theme.TitleFontSize));
        var change = (newElo < oldElo ? "(-" : "(+") + Math.Abs(newElo - oldElo).ToString(CultureInfo.InvariantCulture) + ")";
        // The colour comes from isWin even in a draw, while the sign comes from the ratings.
        elo.Widgets.Add(theme.MakeText(change, theme.TitleFontSize, isWin ? EndgameSkeleton.colorWin : EndgameSkeleton.colorLose));
        body.Widgets.Add(elo);
        if (reward > 0)
        {
            var coin = new HorizontalStackPanel { Spacing = 8, HorizontalAlignment = HorizontalAlignment.Center };
            coin.Widgets.Add(new Image { Renderable = Region(SapperArt.Coin), Width = 36, Height = 36 });
            coin.Widgets.Add(theme.MakeText("+" + reward.ToString(CultureInfo.InvariantCulture) + " QRX", theme.TitleFontSize));
            body.Widgets.Add(coin);
        }
        var cont = theme.MakeButton("Continue", null, "accent", 240);
        cont.HorizontalAlignment = HorizontalAlignment.Center;
        var action = _ui.bContinue;
        // Replaces the widgetless Continue button, so its handler has to be set on the new object.
        _ui.bContinue = new UiButton(cont);
        // Captured by the click handler, so a double click plays the sound and loads the lobby
        // scene only once.
        bool once = false;
        _ui.bContinue.SetOnClick(() =>
        {
            if (once)
                return;
            once = true;
            _ui.PressButtonContinue();
        });
        _ = action;
        body.Widgets.Add(cont);
        _root.Widgets.Add(card);
    }

    /// <summary>
    /// Returns the widget it was given, so that it can be centred inside an Add call.
    /// </summary>
    private static T Centred<T>(T w)
        where T : Widget
    {
        w.HorizontalAlignment = HorizontalAlignment.Center;
        return w;
    }

    /// <summary>
    /// Gives null when the art has no such name, which leaves the image without a picture instead
    /// of failing.
    /// </summary>
    private Myra.Graphics2D.TextureAtlases.TextureRegion? Region(string name) =>
        _kit.Art.TryGet(name, out var r) ? r.ToMyra() : null;

    /// <summary>One player's card: avatar, name and class, health bar, the five property values.</summary>
    private sealed class PanelView
    {
        private readonly UiKit _kit;
        private readonly PropertiesUI _model;
        private readonly Label _name;
        private readonly Label _class;
        private readonly Label _hp;
        private readonly Image _fill;
        private readonly Image _trail;
        private readonly Dictionary<ItemType, Label> _values = [];
        private readonly Panel _avatarSpot;

        public Panel Root { get; }

        /// <summary>
        /// Builds the card with empty labels; Refresh fills them from the model, and Dress adds the
        /// avatar when the model raises Dressed.
        /// </summary>
        public PanelView(UiKit kit, PropertiesUI model, bool left)
        {
            _kit = kit;
            _model = model;
            var theme = kit.Theme;
            Root = theme.MakeCard(232, out var body);
            Root.HorizontalAlignment = left ? HorizontalAlignment.Left : HorizontalAlignment.Right;
            Root.VerticalAlignment = VerticalAlignment.Top;
            // Below the run-long top bar (response time, balances), which would cover the panel's head.
            Root.Margin = new Thickness(left ? 12 : 0, 64, left ? 0 : 12, 0);
            body.Spacing = 6;
            var tag = theme.MakeText(left ? "YOU" : "OPPONENT", 14, left ? EndgameSkeleton.colorWin : EndgameSkeleton.colorLose);
            tag.HorizontalAlignment = HorizontalAlignment.Center;
            body.Widgets.Add(tag);
            _avatarSpot = new Panel { Height = 120, HorizontalAlignment = HorizontalAlignment.Stretch, ClipToBounds = true };
            body.Widgets.Add(_avatarSpot);
            _name = theme.MakeText("", theme.FontSize);
            _name.HorizontalAlignment = HorizontalAlignment.Center;
            body.Widgets.Add(_name);
            _class = theme.MakeText("", 14, theme.Palette.TextMuted);
            _class.HorizontalAlignment = HorizontalAlignment.Center;
            body.Widgets.Add(_class);
            var bar = new Panel { Width = 200, Height = 22, HorizontalAlignment = HorizontalAlignment.Center };
            bar.Widgets.Add(new Image { Renderable = Region(SapperArt.HpBack), Width = 200, Height = 22 });
            // Trail and fill share a place, inset by 2 on each side of the 200 by 22 back. The
            // trail is added first, so the fill covers it and only the part still draining shows.
            _trail = new Image { Renderable = Region(SapperArt.HpTrail), Width = 196, Height = 18, Left = 2, Top = 2 };
            _fill = new Image { Renderable = Region(SapperArt.HpFill), Width = 196, Height = 18, Left = 2, Top = 2 };
            bar.Widgets.Add(_trail);
            bar.Widgets.Add(_fill);
            _hp = theme.MakeText("", 14, Color.White);
            _hp.HorizontalAlignment = HorizontalAlignment.Center;
            _hp.VerticalAlignment = VerticalAlignment.Center;
            bar.Widgets.Add(_hp);
            body.Widgets.Add(bar);
            var grid = new Grid { ColumnSpacing = 6, RowSpacing = 4, HorizontalAlignment = HorizontalAlignment.Center };
            grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
            grid.ColumnsProportions.Add(new Proportion(ProportionType.Pixels, 56));
            grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
            grid.ColumnsProportions.Add(new Proportion(ProportionType.Pixels, 56));
            int n = 0;
            foreach (var (type, label) in new[] { (ItemType.SpeedShoes, "Speed"), (ItemType.FatalBomb, "Crit"), (ItemType.PowerBooster, "Power"), (ItemType.RangeBooster, "Range"), (ItemType.Bomb, "Bombs") })
            {
                var icon = new Image { Renderable = Region(SapperArt.Item(type)), Width = 30, Height = 30 };
                // Lays the five values out in two pairs per row, icon and then number. For the
                // fourth, n is 3, so the icon takes column 2 and the value column 3 of row 1; the
                // fifth starts row 2.
                Grid.SetColumn(icon, (n % 2) * 2);
                Grid.SetRow(icon, n / 2);
                var value = theme.MakeText("", 17);
                value.VerticalAlignment = VerticalAlignment.Center;
                Grid.SetColumn(value, (n % 2) * 2 + 1);
                Grid.SetRow(value, n / 2);
                grid.Widgets.Add(icon);
                grid.Widgets.Add(value);
                _values[type] = value;
                _ = label;
                n++;
            }
            body.Widgets.Add(grid);
            // Subscribed last, when _avatarSpot already exists for Dress to use.
            model.Dressed += Dress;
        }

        /// <summary>
        /// Clears the spot before anything else, so a new Init replaces the old figure, and a user
        /// without an avatar leaves it empty. Without a current runtime no figure can be made
        /// either.
        /// </summary>
        private void Dress(UserData user)
        {
            _avatarSpot.Widgets.Clear();
            if (user.character?.avatar is not { } look || Runtime.Current is not { } runtime)
                return;
            var go = new GameObject("PanelAvatar", runtime);
            var view = go.AddComponent<CharacterAvatar>();
            var widget = view.AttachWidget(pixelsPerUnit: 0.62f);
            widget.Anchor = new Vector2(0.5f, 0.97f);
            widget.HorizontalAlignment = HorizontalAlignment.Stretch;
            widget.VerticalAlignment = VerticalAlignment.Stretch;
            view.SetSkin(look);
            _avatarSpot.Widgets.Add(widget);
        }

        public void Refresh()
        {
            _name.Text = _model.name;
            _class.Text = _model.tClass;
            var hb = _model.healthBar;
            // 196 is the full inner width, so 70 of 100 health gives 137 pixels after the cut.
            _fill.Width = Math.Max(0, (int)(196 * hb.Fraction));
            // Taking the larger of the two matters when health rises: FillAfter stays behind then,
            // and the trail simply hides under the fill.
            _trail.Width = Math.Max(0, (int)(196 * Math.Max(hb.FillAfter, hb.Fraction)));
            // Bars of 2 pixels or less are hidden, so an empty bar leaves no sliver.
            _fill.Visible = _fill.Width > 2;
            _trail.Visible = _trail.Width > 2;
            _hp.Text = hb.Text;
            _values[ItemType.SpeedShoes].Text = _model.speedShoes;
            _values[ItemType.FatalBomb].Text = _model.fatalBomb;
            _values[ItemType.PowerBooster].Text = _model.powerBooster;
            _values[ItemType.RangeBooster].Text = _model.rangeBooster;
            _values[ItemType.Bomb].Text = _model.bomb;
            // Highlights the last changed property for 0.8 seconds and sets the others back to the
            // normal text colour each frame.
            foreach (var (type, label) in _values)
                label.TextColor = _model.LastChanged == type && _model.ChangedAgo < 0.8f ? new Color(0xFF, 0xC8, 0x3C) : _kit.Theme.Palette.Text;
        }

        /// <summary>
        /// A nested class has no link to an instance of the outer one, so it does the lookup
        /// through its own kit.
        /// </summary>
        private Myra.Graphics2D.TextureAtlases.TextureRegion? Region(string name) =>
            _kit.Art.TryGet(name, out var r) ? r.ToMyra() : null;
    }
}

/// <summary>The pooled world-space pieces of the HUD: wall bars and marks, damage numbers.</summary>
internal static class HudPieces
{
    /// <summary>
    /// Gets a bar from the pool at the given place. The lambda only says how to build one; the
    /// position goes to Take and is not part of the build.
    /// </summary>
    public static WallHealthBar WallBar(Runtime runtime, Vector3 at)
    {
        var go = ItemPool.Instance.Take("wall-bar", at, () =>
        {
            var o = new GameObject("bar", runtime);
            var art = UiKit.For(runtime)?.Art;
            ArenaBuilder.Sprite(o, art, SapperArt.WallBarBack, 1_700_000);
            var fillGo = new GameObject("HPFill", runtime);
            fillGo.Transform.SetParent(o.Transform, false);
            var pivot = new GameObject("Pivot", runtime);
            pivot.Transform.SetParent(fillGo.Transform, false);
            // Its order is one above the back's, so the fill is not hidden behind it.
            var fill = ArenaBuilder.Sprite(fillGo, art, SapperArt.WallBarFill, 1_700_001);
            // With the pivot at the middle of the left edge, a change in horizontal scale moves
            // only the right end. The next step shifts the fill left to make up for the moved
            // pivot.
            fill.Pivot = new Vector2(0, 0.5f);
            fillGo.Transform.LocalPosition = new Vector3(-26f / SapperArt.Cell, 0, 0);
            var bar = o.AddComponent<WallHealthBar>();
            bar.HPFill = fillGo.Transform;
            bar.animator = o.AddComponent<FloatingFx>();
            bar.animator.rise = 0.3f;
            bar.animator.pop = 0;
            return o;
        });
        // The component is there because the lambda adds it. That holds only while the "wall-bar"
        // key is used for no other kind of piece.
        return go.GetComponent<WallHealthBar>()!;
    }

    /// <summary>
    /// Uses its own pool key and a higher order than the wall bars, so a mark stands in front of
    /// them. Without a UI kit the art passed on is null.
    /// </summary>
    public static CritHP WallCrit(Runtime runtime, Vector3 at)
    {
        var go = ItemPool.Instance.Take("wall-crit", at, () =>
        {
            var o = new GameObject("crit", runtime);
            ArenaBuilder.Sprite(o, UiKit.For(runtime)?.Art, SapperArt.Crit, 1_800_000);
            var c = o.AddComponent<CritHP>();
            c.animator = o.AddComponent<FloatingFx>();
            return o;
        });
        return go.GetComponent<CritHP>()!;
    }

    /// <summary>
    /// Pairs a number with a critical-hit icon placed 0.75 to its left. Both are handed to
    /// CritHPPlayer, which also receives the animator that moves the piece.
    /// </summary>
    public static CritHPPlayer DamageNumber(Runtime runtime, Vector3 at)
    {
        var go = ItemPool.Instance.Take("damage", at, () =>
        {
            var o = new GameObject("damage", runtime);
            var text = o.AddComponent<Engine.Graphics.TextRenderer>();
            text.FontSize = 26;
            text.SortingOrder = 1_950_000;
            text.ShadowColor = new Color(40, 10, 10, 200);
            var icon = new GameObject("Icon", runtime);
            icon.Transform.SetParent(o.Transform, false);
            icon.Transform.LocalPosition = new Vector3(-0.75f, 0, 0);
            // One order below the text, so the number stays readable where the two overlap.
            ArenaBuilder.Sprite(icon, UiKit.For(runtime)?.Art, SapperArt.Crit, 1_949_999);
            var c = o.AddComponent<CritHPPlayer>();
            c.text = text;
            c.icon = icon;
            c.animator = o.AddComponent<FloatingFx>();
            c.animator.rise = 0.8f;
            return o;
        });
        return go.GetComponent<CritHPPlayer>()!;
    }
}
