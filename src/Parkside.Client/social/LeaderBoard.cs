/*
 * Shows a mini-game's ranking in a popup and builds each place as a row. Open sets the heading,
 * activates the object, runs OnShow and sends the request; the answer comes back through
 * MessageDispatcher to OnLeaderBoard, which hands it to SetData. Values live in UiText and UiFlag
 * objects, so rows and popup can be filled without a window; BuildView and LeaderBoardRow.Create
 * swap in versions tied to widgets. Close and SetData both clear the rows through RemoveRows,
 * which keeps currentLB and the widgets in step.
 */
using System.Globalization;
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Parkside.Client.Account;
using Parkside.Client.Services;
using Parkside.Client.Settings;
using Parkside.Client.UI;
using Parkside.Engine.Graphics;
using Parkside.Protocol;

namespace Parkside.Client.Social;

/// <summary>One place of the leaderboard: place, name, rating and the medal of the first three.</summary>
public sealed class LeaderBoardRow
{
    public UiText tIndex = new(), tDisplayName = new(), tElo = new();
    public UiFlag goldMedal = new(), silverMedal = new(), bronzeMedal = new();
    public UiFlag shown = new(true);

    /// <summary>The row's widget; null without a window.</summary>
    public Widget? View { get; private set; }

    /// <summary>
    /// Set by Create only when there is a window. SetData writes to this label itself because
    /// tIndex stays unbound and keeps the tagged text, while the label needs it converted by
    /// RichText.ToMyra.
    /// </summary>
    private Label? _index;

    /// <summary>The text of a place: the first three coloured (orange, blue, green) and followed by a space.</summary>
    public static string PlaceText(int index)
    {
        var place = index.ToString(CultureInfo.InvariantCulture);
        // Place 2 becomes "<color=#0099FF>2</color> ", while 4 and also 0 come back as bare
        // digits.
        return place switch
        {
            "1" => "<color=#FF6600>" + place + "</color> ",
            "2" => "<color=#0099FF>" + place + "</color> ",
            "3" => "<color=#00FF66>" + place + "</color> ",
            _ => place,
        };
    }

    public void SetData(string displayName, int elo, int index)
    {
        tDisplayName.Text = displayName;
        tElo.Text = elo.ToString(CultureInfo.InvariantCulture);
        tIndex.Text = PlaceText(index);
        if (_index is not null)
            _index.Text = RichText.ToMyra(tIndex.Text);
        // At most one medal is visible: place 2 shows silver and hides the other two, and place 4
        // or 0 hides all three.
        goldMedal.Visible = index == 1;
        silverMedal.Visible = index == 2;
        bronzeMedal.Visible = index == 3;
    }

    /// <summary>Makes a row (with its widget when there is a window); <paramref name="own"/> rows stand out.</summary>
    public static LeaderBoardRow Create(UiKit? kit, bool own = false)
    {
        // Without a kit the row keeps its default UiText and UiFlag objects and a null View, so
        // SetData still works on it.
        var row = new LeaderBoardRow();
        if (kit is null)
            return row;
        var theme = kit.Theme;
        var ink = new Color(0x3B, 0x2A, 0x3E);
        var panel = new Panel
        {
            Height = 60,
            HorizontalAlignment = HorizontalAlignment.Stretch,
            // The own place on a light gold card, so the coloured places of the first three stay readable.
            Background = kit.Art.Get(own ? SocialArt.RowOwn : SocialArt.Row).ToNinePatch(SocialArt.Border),
            Padding = new Thickness(14, 4, 20, 4),
        };
        var medals = new Panel { Width = 40, HorizontalAlignment = HorizontalAlignment.Left, VerticalAlignment = VerticalAlignment.Center };
        // The three images share one spot in the panel. Bind hides each at first because the medal
        // flags start false, so a new row shows no medal until SetData runs. Where the art is
        // missing, the flag still switches but has no image to drive.
        foreach (var (flag, place) in new[] { (row.goldMedal, 1), (row.silverMedal, 2), (row.bronzeMedal, 3) })
        {
            if (kit.Art.TryGet(SocialArt.Medal(place), out var medal))
                medals.Widgets.Add(flag.Bind(new Image { Renderable = medal.ToMyra(), Width = 36, Height = 42 }));
        }
        panel.Widgets.Add(medals);
        var index = theme.Base.MakeLabel("", theme.FontSize, ink);
        index.Left = 52;
        index.VerticalAlignment = VerticalAlignment.Center;
        row._index = index;
        panel.Widgets.Add(index);
        var name = theme.Base.MakeLabel("", theme.FontSize, ink);
        name.Left = 120;
        name.VerticalAlignment = VerticalAlignment.Center;
        // Replaces the unbound text with one tied to the label, as tElo does below. SetData must
        // therefore run after Create to reach the widgets.
        row.tDisplayName = new UiText(name);
        panel.Widgets.Add(name);
        var elo = theme.Base.MakeLabel("", theme.FontSize, new Color(0xC0, 0x5A, 0x10));
        elo.HorizontalAlignment = HorizontalAlignment.Right;
        elo.VerticalAlignment = VerticalAlignment.Center;
        row.tElo = new UiText(elo);
        panel.Widgets.Add(elo);
        // Binding the whole panel lets shown hide the row in one step; the flag starts true, so
        // the row is visible unless told otherwise.
        row.View = row.shown.Bind(panel);
        return row;
    }

    /// <summary>
    /// Clearing View makes a second call do nothing, and a row without a widget passes through
    /// unharmed.
    /// </summary>
    public void Remove()
    {
        if (View?.Parent is Container parent)
            parent.Widgets.Remove(View);
        View = null;
    }
}

/// <summary>The best players of a mini-game by rating, with the player's own place kept below them.</summary>
public sealed class LeaderBoard : ScreenPopup
{
    /// <summary>
    /// Sent with the request in Open. SetData does not cut the answer to this number; it makes a
    /// row for each entry it gets.
    /// </summary>
    public const int Range = 30;

    /// <summary>
    /// Null until BuildView sets it; SetData then still fills currentLB but adds no widgets.
    /// </summary>
    public Container? leaderBoardView;
    public const string EmptyText = "Nobody is ranked yet. Win a match to take the first place!";

    public UiFlag loading = new();
    /// <summary>Shown when a board arrives with no one on it.</summary>
    public UiFlag empty = new();
    public LeaderBoardRow myRank = new();
    public readonly List<LeaderBoardRow> currentLB = [];
    public UiText yourElo = new();
    public UiText title = new(null, "Leaderboard");
    public UiButton btnClose = new();

    private Image? _spinner;

    public override void OnCreate()
    {
        base.OnCreate();
        myRank.shown.Visible = false;
        btnClose.SetOnClick(Close);
        // Clears the key before adding the handler, so one answer reaches OnLeaderBoard once even
        // if an earlier board is still registered. Listeners that other code put on this key go as
        // well.
        MessageDispatcher.Instance.RemoveAllListeners(GameDispatcherKey.GET_LEADER_BOARD);
        MessageDispatcher.Instance.AddListener(GameDispatcherKey.GET_LEADER_BOARD, OnLeaderBoard);
    }

    protected override void OnDestroy()
    {
        MessageDispatcher.Instance.RemoveListener(GameDispatcherKey.GET_LEADER_BOARD, OnLeaderBoard);
        base.OnDestroy();
    }

    public override void OnShow()
    {
        base.OnShow();
        // Raise shifts the order that cs has at this moment, so it follows base.OnShow: 3 becomes
        // 103, and 100 or more stays as it is.
        SocialLayer.Raise(cs);
        loading.Visible = true;
        empty.Visible = false;
    }

    /// <summary>Shows the popup and asks for the board of <paramref name="gameId"/> (0 from the world hub).</summary>
    public void Open(int gameId, string? heading = null)
    {
        // Only a null heading falls back to the built-in titles.
        title.Text = heading ?? (gameId == (int)MiniGameName.MortarFun ? "MortarFun ranking" : "Ranking");
        GameObject.SetActive(true);
        OnShow();
        // Sent last, with the popup active and the spinner on: OnLeaderBoard drops an answer that
        // finds the object inactive, and SetData is what turns the spinner off.
        ClientSend.Send(new CSGetLeaderBoard(gameId, Range));
    }

    public void SetData(SCGetLeaderBoard answer)
    {
        loading.Visible = false;
        yourElo.Text = answer.elo.ToString(CultureInfo.InvariantCulture);
        // The name comes from the local user data, the rating and place from the answer; a missing
        // name becomes empty text.
        myRank.SetData(GameData.Instance?.UserData?.displayName ?? "", answer.elo, answer.rank);
        // A second answer while open (another mode asked) replaces the rows rather than adding to them.
        RemoveRows();
        var kit = UiKit.For(Runtime);
        // Places are counted from the order of the answer, not from the ratings, so the entries
        // must arrive best first. Two equal ratings at the top still get 1 and 2.
        int place = 1;
        foreach (var entry in answer.leaderBoardData ?? [])
        {
            var row = LeaderBoardRow.Create(kit);
            row.SetData(entry.displayName ?? "", entry.elo, place++);
            currentLB.Add(row);
            if (row.View is not null)
                leaderBoardView?.Widgets.Add(row.View);
        }
        empty.Visible = currentLB.Count == 0;
        // Nobody ranked means the player is not either: no place of their own (the server would say 1).
        myRank.shown.Visible = !empty.Visible;
    }

    public void Close()
    {
        AudioManager.PlayIfAny(AudioManager.SoundName.NegativeClick);
        // Emptying the list and hiding the own row means the next Open starts without old places
        // while it waits for its answer.
        RemoveRows();
        myRank.shown.Visible = false;
        OnClose();
    }

    private void RemoveRows()
    {
        foreach (var r in currentLB)
            r.Remove();
        // Cleared after the loop, since changing the list inside the foreach would throw.
        currentLB.Clear();
    }

    private void OnLeaderBoard(DispatcherMessage m)
    {
        // A closed board ignores answers asked for elsewhere (the lobby asks for its card's rating).
        if (m.Data is SCGetLeaderBoard answer && GameObject.ActiveSelf)
            SetData(answer);
    }

    protected override void Update()
    {
        // The remainder keeps the angle below 360: at 1.5 on the clock, 450 becomes 90 degrees.
        if (_spinner is not null)
            _spinner.Rotation = (Runtime.Clock.UnscaledTime * 300f) % 360f;
    }

    protected override void BuildView(Panel root, Theme theme)
    {
        var card = theme.MakeDialog(title.Text, 720, out var body, out var heading);
        // Carries over the text the unbound title held, so a heading set before the view was built
        // is kept.
        title = new UiText(heading, title.Text);
        body.Spacing = 10;
        // The scrolling rows, the spinner and the empty text share this fixed-height area, so
        // switching between them does not move the parts below.
        var area = new Panel { Height = 330, HorizontalAlignment = HorizontalAlignment.Stretch };
        var rows = new VerticalStackPanel { Spacing = 6, HorizontalAlignment = HorizontalAlignment.Stretch, Padding = new Thickness(0, 0, 12, 0) };
        leaderBoardView = rows;
        area.Widgets.Add(new ScrollViewer { Content = rows, ShowHorizontalScrollBar = false });
        _spinner = theme.MakeSpinner();
        _spinner.VerticalAlignment = VerticalAlignment.Center;
        area.Widgets.Add(loading.Bind(_spinner));
        var none = theme.MakeText(EmptyText, theme.FontSize, theme.Palette.TextMuted);
        none.HorizontalAlignment = HorizontalAlignment.Center;
        none.VerticalAlignment = VerticalAlignment.Center;
        area.Widgets.Add(empty.Bind(none));
        body.Widgets.Add(area);
        var kit = UiKit.For(Runtime);
        // Sits in the dialog body, outside the scroll area, and so stays in view while the list
        // scrolls. It replaces the default myRank, and a reference taken earlier would no longer
        // drive the screen.
        myRank = LeaderBoardRow.Create(kit, own: true);
        if (myRank.View is not null)
            body.Widgets.Add(myRank.View);
        var mine = new HorizontalStackPanel { Spacing = 8, HorizontalAlignment = HorizontalAlignment.Center };
        mine.Widgets.Add(theme.Base.MakeLabel("Your Elo:", theme.FontSize));
        var elo = theme.Base.MakeLabel("", theme.FontSize, new Color(0xC0, 0x5A, 0x10));
        yourElo = new UiText(elo);
        mine.Widgets.Add(elo);
        body.Widgets.Add(mine);
        // The lambda reads btnClose at the moment of the click, so it runs whatever handler was
        // set by then, which is Close from OnCreate.
        var close = theme.MakeButton("Close", () => btnClose.Click(), "secondary", 160);
        close.HorizontalAlignment = HorizontalAlignment.Center;
        body.Widgets.Add(close);
        Modal(root, card);
    }
}
