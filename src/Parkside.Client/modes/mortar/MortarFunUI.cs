/*
 * Shows the match HUD from values that the match controller pushes in, and sends skill choices
 * out. HudText and SkillButton keep their text and state themselves, so setters work before
 * widgets exist or without a window; Start calls Build, which binds that state to real widgets.
 * FixedUpdate runs the turn countdown, while Update runs the turn notice and the seat countdown of
 * a dropped opponent. Arrays with two entries are indexed by side, left first.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Parkside.Client.Account;
using Parkside.Client.Net;
using Parkside.Client.Services;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Engine.Graphics;
using Parkside.Protocol;
using Parkside.Protocol.Mortar;
using Parkside.Protocol.Net;

namespace Parkside.Client.Mortar;

/// <summary>A HUD text that can be shown or hidden, with or without a window.</summary>
public sealed class HudText
{
    /// <summary>
    /// The text is kept here and copied to the label, so it survives when there is no label yet.
    /// </summary>
    private string _text;
    private bool _visible = true;

    public HudText(string text = "", Label? label = null, Widget? view = null)
    {
        _text = text;
        Label = label;
        // Visibility acts on the view, which is the label itself unless a wrapper is given.
        View = view ?? label;
        if (label is not null)
            label.Text = text;
    }

    public Label? Label { get; private set; }

    public Widget? View { get; private set; }

    /// <summary>Puts this text on widgets made later, keeping what it shows and whether it shows.</summary>
    public void Bind(Label? label, Widget? view = null)
    {
        Label = label;
        View = view ?? label;
        // Overwrites whatever text the label was made with; the stored value wins.
        if (label is not null)
            label.Text = _text;
        if (View is not null)
            View.Visible = _visible;
    }

    public string Text
    {
        get => _text;
        set
        {
            // Null is stored as an empty string, so Text never returns null after a set.
            _text = value ?? "";
            if (Label is not null)
                Label.Text = _text;
        }
    }

    public bool Visible
    {
        get => _visible;
        set
        {
            _visible = value;
            if (View is not null)
                View.Visible = value;
        }
    }

    public override string ToString() => _text;
}

/// <summary>One skill's button: it selects a projectile kind once per match.</summary>
public sealed class SkillButton
{
    public const string UsedToast = "This skill is used!";

    public int idSkill;
    public Widget? imgLock;
    public Widget? view;
    public bool isActive = true;

    /// <summary>Reports that leave the button; a test may catch them.</summary>
    public Action<CSMessage> send = m => ClientSend.Send(m);

    public SkillButton(int idSkill) => this.idSkill = idSkill;

    /// <summary>Available or used; the lock shows exactly when used.</summary>
    public bool SetActiveSkill
    {
        get => isActive;
        set
        {
            // The state is kept apart from the lock image, which may not exist yet; SkillWidget
            // reads it when it makes the lock.
            isActive = value;
            if (imgLock is not null)
                imgLock.Visible = !value;
        }
    }

    public bool Visible
    {
        // Once a widget is attached its own visibility is the answer; before that the stored flag
        // is.
        get => view?.Visible ?? _visible;
        set
        {
            _visible = value;
            if (view is not null)
                view.Visible = value;
        }
    }

    // Hidden until the own turn shows the buttons.
    private bool _visible;

    public void OnClick()
    {
        // A used skill only raises a toast and sends nothing.
        if (!isActive)
        {
            Notices.Current.OnShowToast(UsedToast);
            return;
        }
        // The click does not lock the button. It stays available until SetActiveSkill is set to
        // false, which MortarFun.SetSkill does when the server's answer names the own account.
        send(new CSSetSkill(MortarFun.OwnAccount, idSkill));
    }
}

/// <summary>
/// The match HUD: both hit-point bars, the turn countdown on the turn holder's side, the wind,
/// the turn notice, the skill buttons, the seat countdown of a dropped opponent and the result.
/// </summary>
public sealed class MortarFunUI : Singleton<MortarFunUI>
{
    public const string WinText = "You Win!";
    public const string LoseText = "You Lose!";
    public const string TurnText = "Your turn!";
    public const float TurnNoticeSeconds = 2.5f;

    /// <summary>Screen pixels per unit of the bar model (590 wide at full health).</summary>
    public const float BarScale = 0.55f;

    /// <summary>
    /// Bar sizes in model units, full at the start; multiply by BarScale for pixels.
    /// </summary>
    public Vector2[] imgSliderHP = [MortarHud.SliderSize(1), MortarHud.SliderSize(1)];
    /// <summary>
    /// Length of a turn in seconds; MortarFun.SetTurn replaces it when the server gives a positive
    /// wait.
    /// </summary>
    public float timeFire = 10;
    /// <summary>
    /// Seconds gone in the current turn, counting up towards timeFire.
    /// </summary>
    public float timeCount;
    public bool isCount;
    public HudText[] txtTimeLefts = [new() { Visible = false }, new() { Visible = false }];
    /// <summary>
    /// The countdown text of the current side, one of txtTimeLefts; null until the first turn.
    /// </summary>
    public HudText? txt;
    public PlayerMortar player;
    public Widget? gameResult;
    public HudText txtResult = new();
    public UiButton btnHome = new();
    public HudText txtWindSpeed = new();
    public Engine.Transform? arrow;
    public HudText txtTurn = new() { Visible = false };
    public HudText txtSeat = new() { Visible = false };
    public HudText[] txtNames = [new(), new()];

    /// <summary>Each bar's hit points in percent, written over the bar.</summary>
    public HudText[] txtHp = [new("100%"), new("100%")];

    /// <summary>The side whose name plate is lit as the turn holder's, if any.</summary>
    public PlayerMortar? TurnHolder { get; private set; }

    /// <summary>
    /// Ready-made texts from 0% to 100%, where the index is the percentage, so a hit builds no new
    /// string.
    /// </summary>
    private static readonly string[] HpPercents = Enumerable.Range(0, 101).Select(p => p + "%").ToArray();
    private static readonly Color PlateColour = new(20, 16, 40, 120);
    private static readonly Color TurnPlateColour = new(0xFF, 0xC8, 0x3C, 235);
    private static readonly Myra.Graphics2D.Brushes.SolidBrush Plate = new(PlateColour);
    private static readonly Myra.Graphics2D.Brushes.SolidBrush TurnPlate = new(TurnPlateColour);
    private static readonly Color TurnNameColour = new(0x3B, 0x2A, 0x3E);
    public readonly List<SkillButton> skills = [new(1), new(2), new(3)];

    /// <summary>
    /// Fill panels by side, set in SidePanel. While an entry is null SetSlider only records size
    /// and text.
    /// </summary>
    [NotCloned]
    private readonly Widget?[] _bars = new Widget?[2];

    /// <summary>
    /// Seconds the turn notice still shows; zero or less means it is not running.
    /// </summary>
    [NotCloned]
    private float _turnNoticeLeft;

    [NotCloned]
    private float _seatLeft;

    /// <summary>
    /// The whole second last written to the countdown, compared in FixedUpdate to skip equal texts.
    /// </summary>
    [NotCloned]
    private int _shownSeconds;

    /// <summary>
    /// Starts at -1, which no countdown reaches, so the first second is always written.
    /// </summary>
    [NotCloned]
    private int _seatShown = -1;

    /// <summary>
    /// Number of in-game messages at the last look; a different number triggers a new search.
    /// </summary>
    [NotCloned]
    private int _seenNotices;

    /// <summary>
    /// The modal decides once it is built; until then the flag set by ShowPopupEndGame does.
    /// </summary>
    public bool ResultShown => gameResult?.Visible ?? _resultShown;

    private bool _resultShown;

    protected override void Start()
    {
        // The match needs the whole top edge for the two bars.
        World.TopUI.Instance?.DisableCurrency();
        btnHome.SetOnClick(GoHome);
        // Without a canvas or a UI kit no widgets are made and the HUD runs on its stored state
        // alone.
        if (GetComponent<ScreenCanvas>() is { } canvas && UiKit.For(Runtime) is { } kit)
            Build(canvas.Root, kit);
        // Wind that arrived while the controller had no HUD to tell was kept there, so it is
        // fetched now.
        SetTxtSpeed(MortarFun.Instance?.WindForce ?? Vector2.Zero);
        // SetTurnHolder skips names without a label, so a turn set before Build gets its lit plate
        // only by this second call.
        SetTurnHolder(TurnHolder);
    }

    // ---- what the match controller tells it ----

    public void SetSlider(PlayerMortar side, float percent)
    {
        imgSliderHP[(int)side] = MortarHud.SliderSize(percent);
        // Rounds up so that a small remainder does not read as zero: 0.004 gives 0.4 and shows 1%.
        // Taking off 0.001 first keeps float noise from adding a point, so 70.00001 still shows
        // 70%.
        txtHp[(int)side].Text = HpPercents[Math.Clamp((int)MathF.Ceiling(percent * 100 - 0.001f), 0, 100)];
        if (_bars[(int)side] is { } bar)
        {
            // A full bar of 590 units times 0.55 is 324.5, which rounds to 324 pixels.
            bar.Width = (int)MathF.Round(imgSliderHP[(int)side].X * BarScale);
            // At zero the fill is hidden outright, so nothing of its nine-patch remains in the
            // track.
            bar.Visible = percent > 0;
        }
    }

    public void SetTimeCount(PlayerMortar side)
    {
        // Hides the previous side's countdown before txt moves on; afterwards nothing would refer
        // to it and both could stay visible.
        if (txt is not null)
            txt.Visible = false;
        player = side;
        txt = txtTimeLefts[(int)side];
        timeCount = 0;
        isCount = true;
        // Matches the text written below, so FixedUpdate rewrites it only when the whole second
        // changes.
        _shownSeconds = (int)timeFire;
        txt.Text = MortarHud.CountdownText(side, timeFire);
        txt.Visible = true;
    }

    public void DisableTxt()
    {
        // Stops the clock but keeps txt, so SetTimeCount can still hide it at the next turn.
        isCount = false;
        if (txt is not null)
            txt.Visible = false;
    }

    public void SetTxtSpeed(Vector2 wind)
    {
        txtWindSpeed.Text = MortarHud.WindSpeedText(wind);
        if (arrow is not null)
        {
            // The arrow art points along +x, so it turns by the wind's own direction (the read-out's angle less 180°).
            arrow.LocalRotation = -(MortarHud.ArrowAngle(wind) - 180);
            // Near calm has no useful direction: wind (0.03, 0.03) has a length of about 0.042 and
            // hides the arrow.
            if (arrow.GameObject.GetComponent<SpriteRenderer>() is { } r)
                r.Visible = wind.Length() >= 0.05f;
        }
    }

    /// <summary>Back to the lobby; the lobby does not take the loading notice down itself, so the load does.</summary>
    public static void GoHome() => SceneController.Instance?.LoadScene(SceneName.MiniGame, true);

    public void ShowPopupEndGame(bool isWin)
    {
        txtResult.Text = isWin ? WinText : LoseText;
        // Remembered apart from the modal, so that a result arriving before Build still opens it.
        _resultShown = true;
        if (gameResult is not null)
            gameResult.Visible = true;
    }

    public void ShowTurnNotice()
    {
        // Update hides the notice again when its seconds run out; a new call restarts the full
        // time.
        txtTurn.Visible = true;
        _turnNoticeLeft = TurnNoticeSeconds;
    }

    /// <summary>Lights the turn holder's name plate (none with null).</summary>
    public void SetTurnHolder(PlayerMortar? side)
    {
        TurnHolder = side;
        for (int i = 0; i < 2; i++)
        {
            // No label before Build. TurnHolder is already stored, and Start applies it again.
            if (txtNames[i].Label is not { } label)
                continue;
            // With a null side neither plate is lit.
            bool lit = side is { } s && (int)s == i;
            label.Background = lit ? TurnPlate : Plate;
            label.TextColor = lit ? TurnNameColour : Color.White;
        }
    }

    public void SetNames(string left, string right)
    {
        txtNames[0].Text = left;
        txtNames[1].Text = right;
    }

    // ---- clocks ----

    protected override void FixedUpdate()
    {
        if (!isCount || txt is null)
            return;
        timeCount += Runtime.Clock.FixedDeltaTime;
        // The text changes once a second; building it every step would only make garbage.
        int whole = (int)(timeFire - timeCount);
        // The cast drops the fraction: with 10 seconds and 0.5 gone, 9.5 gives 9, which differs
        // from the stored 10 and rewrites the text.
        if (whole != _shownSeconds)
        {
            _shownSeconds = whole;
            txt.Text = MortarHud.CountdownText(player, timeFire - timeCount);
        }
        // Running out only stops and hides the countdown here; the next turn starts when SetTurn
        // calls SetTimeCount.
        if (timeCount >= timeFire)
            DisableTxt();
    }

    protected override void Update()
    {
        float dt = Runtime.Clock.DeltaTime;
        if (_turnNoticeLeft > 0)
        {
            _turnNoticeLeft -= dt;
            if (_turnNoticeLeft <= 0)
                txtTurn.Visible = false;
        }
        WatchSeatNotices(dt);
    }

    /// <summary>A dropped opponent's seat countdown arrives as an in-game message; the newest one shows.</summary>
    private void WatchSeatNotices(float dt)
    {
        // Comparing the count avoids filtering and sorting the messages on every frame.
        if (ClientHooks.Current?.MessagesInGame is { } box && box.Count != _seenNotices)
        {
            _seenNotices = box.Count;
            // Keeps the messages whose id has the seat prefix and takes the one with the highest
            // ts; equal times are settled by id order, so the choice does not depend on how the
            // box is enumerated. Messages without an id are skipped.
            var latest = box.Values.Where(m => m.mid?.StartsWith("mortar-seat:", StringComparison.Ordinal) == true)
                .OrderBy(m => m.ts).ThenBy(m => m.mid, StringComparer.Ordinal).LastOrDefault();
            // With no seat message present, a countdown already running goes on.
            if (latest is not null)
                _seatLeft = latest.timeLeft;
            // A newest message with no time left hides the text at once, which the early return
            // below would otherwise skip.
            txtSeat.Visible = _seatLeft > 0;
        }
        if (_seatLeft <= 0)
            return;
        _seatLeft = MathF.Max(0, _seatLeft - dt);
        // Rounding up keeps the last part of a second readable: 0.2 left still shows 1s, and 0 is
        // reached only as the text is hidden.
        int seconds = (int)MathF.Ceiling(_seatLeft);
        if (seconds != _seatShown)
        {
            _seatShown = seconds;
            txtSeat.Text = "Opponent disconnected! Waiting " + seconds + "s";
        }
        txtSeat.Visible = _seatLeft > 0;
    }

    // ---- widgets ----

    private void Build(Panel root, UiKit kit)
    {
        var theme = kit.Theme;
        // Each Bind in this method copies stored text and visibility onto the new widget, so what
        // was set before Start shows up now.
        for (int i = 0; i < 2; i++)
            root.Widgets.Add(SidePanel(kit, (PlayerMortar)i));

        var wind = new VerticalStackPanel { HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Top, Top = 8, Spacing = 0 };
        wind.Widgets.Add(new Image { Renderable = kit.Art.Get(MortarArt.WindFlag).ToMyra(), Width = 84, Height = 84, HorizontalAlignment = HorizontalAlignment.Center });
        var speed = theme.MakeText("Speed:0.0", 20, Color.White);
        speed.Margin = new Thickness(0, 34, 0, 0);
        wind.Widgets.Add(Shadowed(speed));
        // Replaces the label's sample text with the stored one; Start calls SetTxtSpeed right
        // after Build to write the current wind.
        txtWindSpeed.Bind(speed);
        root.Widgets.Add(wind);

        var turn = theme.MakeHeader(TurnText, out _);
        turn.HorizontalAlignment = HorizontalAlignment.Center;
        turn.VerticalAlignment = VerticalAlignment.Top;
        turn.Top = 190;
        turn.Width = 300;
        root.Widgets.Add(turn);
        // The header keeps its fixed caption, so no label is bound and txtTurn only switches the
        // whole header on and off.
        txtTurn.Bind(null, turn);

        var seat = theme.MakeText("", 24, Color.White);
        seat.HorizontalAlignment = HorizontalAlignment.Center;
        seat.VerticalAlignment = VerticalAlignment.Center;
        seat.Top = -120;
        root.Widgets.Add(Shadowed(seat));
        txtSeat.Bind(seat);

        var row = new HorizontalStackPanel { Spacing = 22, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Bottom, Top = -10 };
        foreach (var skill in skills)
            row.Widgets.Add(SkillWidget(kit, skill));
        root.Widgets.Add(row);

        var dialog = theme.MakeDialog("Match over", 460, out var body, out _);
        var result = theme.MakeTitle(txtResult.Text.Length > 0 ? txtResult.Text : LoseText);
        result.HorizontalAlignment = HorizontalAlignment.Center;
        body.Widgets.Add(result);
        // Puts the stored result on the label, empty while there is none; ShowPopupEndGame fills
        // it in later.
        txtResult.Bind(result);
        var home = theme.MakeButton("Home", null, "primary", 220);
        home.HorizontalAlignment = HorizontalAlignment.Center;
        body.Widgets.Add(home);
        // Replaces the placeholder button that Start wired up, so the handler has to be set again
        // on the new one.
        btnHome = new UiButton(home);
        btnHome.SetOnClick(GoHome);
        var modal = new Panel { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        Theme.AddModal(modal, dialog);
        // Open straight away if the match ended before the widgets were made.
        modal.Visible = _resultShown;
        root.Widgets.Add(modal);
        gameResult = modal;
    }

    private Widget SidePanel(UiKit kit, PlayerMortar side)
    {
        var theme = kit.Theme;
        // Both panels are built the same way and mirrored: the left hangs on the left edge of the
        // screen, the right on the right edge.
        bool left = side == PlayerMortar.playerLeft;
        var stack = new VerticalStackPanel
        {
            Spacing = 4,
            HorizontalAlignment = left ? HorizontalAlignment.Left : HorizontalAlignment.Right,
            VerticalAlignment = VerticalAlignment.Top,
            Margin = new Thickness(24, 58, 24, 0),
        };
        var name = theme.MakeText(txtNames[(int)side].Text, 22, Color.White);
        name.Wrap = false;
        name.HorizontalAlignment = left ? HorizontalAlignment.Left : HorizontalAlignment.Right;
        name.TextAlign = left ? FontStashSharp.RichText.TextHorizontalAlignment.Left : FontStashSharp.RichText.TextHorizontalAlignment.Right;
        stack.Widgets.Add(Shadowed(name));
        txtNames[(int)side].Bind(name);

        int width = (int)(MortarHud.lengthMaxSlider * BarScale), height = (int)(MortarHud.SliderHeight * BarScale);
        // Eight pixels larger than the fill each way, which leaves a rim of four around it.
        var track = new Panel { Width = width + 8, Height = height + 8, Background = kit.Art.Get(MortarArt.HpTrack).ToNinePatch(16) };
        // Anchored at the outer edge of the screen, so losing health shortens the bar from its
        // inner end. The offset is -4 on the right because it must move inwards from that edge.
        // The width comes from the stored size, so earlier hits count.
        var fill = new Panel
        {
            Width = (int)(imgSliderHP[(int)side].X * BarScale),
            Height = height,
            Left = left ? 4 : -4,
            Top = 4,
            HorizontalAlignment = left ? HorizontalAlignment.Left : HorizontalAlignment.Right,
            Background = kit.Art.Get(MortarArt.HpFill(side)).ToNinePatch(14),
        };
        track.Widgets.Add(fill);
        _bars[(int)side] = fill;
        var hp = theme.MakeText(txtHp[(int)side].Text, 20, Color.White);
        hp.Wrap = false;
        hp.HorizontalAlignment = HorizontalAlignment.Center;
        hp.VerticalAlignment = VerticalAlignment.Center;
        // Added after the fill so that the percentage is drawn on top of it.
        track.Widgets.Add(hp);
        txtHp[(int)side].Bind(hp);
        stack.Widgets.Add(track);

        var time = theme.MakeText("", 20, new Color(0xFF, 0xF0, 0xA8));
        time.Wrap = false;
        time.HorizontalAlignment = left ? HorizontalAlignment.Left : HorizontalAlignment.Right;
        stack.Widgets.Add(Shadowed(time));
        txtTimeLefts[(int)side].Bind(time);
        return stack;
    }

    /// <summary>What a skill button says under its picture.</summary>
    public static string SkillName(int idSkill) => idSkill switch
    {
        (int)RockType.saldan => "Sandal",
        (int)RockType.chicken => "Chicken",
        (int)RockType.x2 => "Double",
        _ => "Rock",
    };

    private static Widget SkillWidget(UiKit kit, SkillButton skill)
    {
        var column = new VerticalStackPanel { Spacing = 0 };
        var panel = new Panel { Width = 96, Height = 96, Background = kit.Art.Get(MortarArt.SkillIcon(skill.idSkill)).ToMyra() };
        panel.TouchUp += (_, _) => skill.OnClick();
        // Covers the whole icon and starts visible if the skill was used before the widget was
        // made.
        var lockImage = new Panel { Width = 96, Height = 96, Background = kit.Art.Get(MortarArt.Lock).ToMyra(), Visible = !skill.isActive };
        panel.Widgets.Add(lockImage);
        column.Widgets.Add(panel);
        var caption = kit.Theme.MakeText(SkillName(skill.idSkill), 16, Color.White);
        caption.Wrap = false;
        caption.HorizontalAlignment = HorizontalAlignment.Center;
        column.Widgets.Add(Shadowed(caption));
        // From here on SetActiveSkill switches this lock directly.
        skill.imgLock = lockImage;
        // Must be read before view is assigned. The getter asks the view once there is one, and a
        // new widget is visible by default, so the buttons would show before the own turn.
        column.Visible = skill.Visible;
        skill.view = column;
        return column;
    }

    /// <summary>A label on a soft dark plate so it reads over sky and ground alike.</summary>
    private static Widget Shadowed(Label label)
    {
        // Changes the given label and returns that same label, so callers can go on binding it.
        // SetTurnHolder later swaps this background on the name labels.
        label.Padding = new Thickness(10, 2, 10, 4);
        label.Background = new Myra.Graphics2D.Brushes.SolidBrush(PlateColour);
        return label;
    }
}
