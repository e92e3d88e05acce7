/*
 * Turns a player record into display strings and shows them in a popup card. ProfileRows.Of does
 * the conversion without touching a widget, and UserInfo.RefreshUI writes the strings into labels
 * through a dictionary of UiText keyed by caption. OnCreate builds the card and registers its
 * labels under those keys; SetUserData stores a record and refreshes. The keys used in RefreshUI
 * and in Build must match exactly, or a value goes to a UiText that has no label.
 */
using System.Globalization;
using Myra.Graphics2D.UI;
using Parkside.Client.Account.FirstCharacter;
using Parkside.Client.Services;
using Parkside.Client.UI;
using Parkside.Protocol;

namespace Parkside.Client.Account;

/// <summary>What the profile popup shows for a player record.</summary>
public sealed record ProfileRows(
    string Name, string Id, string Elo, bool BalancesShown, string Qrx, string Zpt,
    string Hp, string Power, string Speed, string Crit, string BombCount, string BombLength, string Class)
{
    /// <summary>
    /// Converts a record to text, throwing on a null user but tolerating missing parts: absent
    /// names become empty strings, and a missing character or missing stats fall back to the values
    /// of a new Stats.
    /// </summary>
    public static ProfileRows Of(UserData user)
    {
        ArgumentNullException.ThrowIfNull(user);
        var c = user.character;
        var s = c?.stats ?? new Stats();
        // BalancesShown keeps "no currency data" apart from a balance of zero: both give "0" as
        // text, but the flag is false only when currency is null. A class number without an enum
        // name comes out as its digits, since that is what ToString gives for it.
        return new ProfileRows(
            user.displayName ?? "",
            user.refCode ?? "",
            Int(user.elo),
            user.currency is not null,
            Int(user.currency?.qrx ?? 0),
            Int(user.currency?.zpt ?? 0),
            Int(s.hp),
            Int(s.bombDamage),
            ProfileFormat.ProfileSpeed(s.speed),
            ProfileFormat.ProfileCritical(s.critical),
            Int(s.bombNumb),
            Int(s.bombLength),
            c is null ? "" : ((CharacterClassType)c.classType).ToString());
    }

    /// <summary>
    /// The invariant culture keeps numbers the same on every system language, without group
    /// separators: 12500 becomes "12500".
    /// </summary>
    private static string Int(long v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The profile popup: a player's name, id, avatar, rating, balances and fighting values.</summary>
public sealed class UserInfo : PopupBase
{
    /// <summary>
    /// Keys are case-sensitive; "name" and "ID" belong to the card's head, the others are the grid
    /// captions.
    /// </summary>
    private readonly Dictionary<string, UiText> _values = new(StringComparer.Ordinal);
    /// <summary>
    /// Captions and values of the two currency rows, shown or hidden together.
    /// </summary>
    private readonly List<Widget> _balances = [];
    private Image? _avatar;
    private UiKit? _kit;

    public UserData? userData { get; private set; }

    /// <summary>What is shown now (null before a record was set).</summary>
    public ProfileRows? Rows { get; private set; }

    /// <summary>Shows the popup, filled from <paramref name="user"/> when there is one.</summary>
    public void Show(UserData? user)
    {
        // With null the popup opens on the record set earlier, if there was one.
        if (user is not null)
            SetUserData(user);
        OnShow();
    }

    public void SetUserData(UserData user)
    {
        userData = user;
        RefreshUI();
    }

    public void RefreshUI()
    {
        if (userData is null)
            return;
        Rows = ProfileRows.Of(userData);
        Set("name", Rows.Name);
        Set("ID", "ID " + Rows.Id);
        Set("Elo", Rows.Elo);
        Set("QRX", Rows.Qrx);
        Set("ZPT", Rows.Zpt);
        Set("HP", Rows.Hp);
        Set("Power", Rows.Power);
        Set("Speed", Rows.Speed);
        Set("Crit", Rows.Crit);
        Set("Bomb count", Rows.BombCount);
        Set("Bomb length", Rows.BombLength);
        Set("Class", Rows.Class);
        foreach (var w in _balances)
            w.Visible = Rows.BalancesShown;
        // The picture needs the widgets from Build as well as a character to portray.
        if (_avatar is not null && _kit is not null && userData.character is { } c)
            _avatar.Renderable = ScreenParts.Art(_kit, PortraitArt.For(c)).ToMyra();
    }

    public override void OnCreate()
    {
        base.OnCreate();
        // Without a kit nothing is built, and RefreshUI still fills Rows.
        _kit = cs?.Kit;
        if (_kit is not null && cs is not null)
            Build(_kit, cs.Root);
    }

    /// <summary>
    /// Writes a text under its key, creating a UiText without a label when the key is unknown, so
    /// RefreshUI can run before any widgets exist.
    /// </summary>
    private void Set(string key, string text)
    {
        if (!_values.TryGetValue(key, out var t))
            _values[key] = t = new UiText();
        t.Text = text;
    }

    private void Build(UiKit kit, Panel root)
    {
        var theme = kit.Theme;
        var dim = Theme.MakeDimmer();
        root.Widgets.Add(dim);
        var card = theme.MakeCard(700, out var body);
        dim.Widgets.Add(card);
        var header = theme.MakeHeader("", out var name);
        _values["name"] = new UiText(name);
        body.Widgets.Add(header);
        var id = theme.MakeText("");
        _values["ID"] = new UiText(id);
        body.Widgets.Add(id);

        var row = new HorizontalStackPanel { Spacing = 28, HorizontalAlignment = HorizontalAlignment.Center };
        _avatar = new Image { Width = 200, Height = 220, VerticalAlignment = VerticalAlignment.Center };
        row.Widgets.Add(_avatar);
        var values = new VerticalStackPanel { Spacing = 6, VerticalAlignment = VerticalAlignment.Center };
        values.Widgets.Add(Grid(theme, ["Elo", "Class", "HP", "Power", "Speed", "Crit", "Bomb count", "Bomb length", "QRX", "ZPT"]));
        row.Widgets.Add(values);
        body.Widgets.Add(row);
        var close = theme.MakeButton("Close", OnClose, "secondary");
        close.HorizontalAlignment = HorizontalAlignment.Center;
        body.Widgets.Add(close);
    }

    private Grid Grid(Theme theme, string[] keys)
    {
        var grid = new Grid { ColumnSpacing = 24, RowSpacing = 4 };
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        grid.ColumnsProportions.Add(new Proportion(ProportionType.Auto));
        for (var i = 0; i < keys.Length; i++)
        {
            grid.RowsProportions.Add(new Proportion(ProportionType.Auto));
            var k = theme.Base.MakeLabel(keys[i], theme.FontSize, theme.Palette.TextMuted);
            var v = theme.Base.MakeLabel("", theme.FontSize);
            // The full name is needed because this class has a method called Grid, which hides the
            // type in such expressions.
            Myra.Graphics2D.UI.Grid.SetRow(k, i);
            Myra.Graphics2D.UI.Grid.SetRow(v, i);
            Myra.Graphics2D.UI.Grid.SetColumn(v, 1);
            grid.Widgets.Add(k);
            grid.Widgets.Add(v);
            _values[keys[i]] = new UiText(v);
            // Caption and value both go in the list, so hiding a balance leaves no lone caption
            // behind.
            if (keys[i] is "QRX" or "ZPT")
                _balances.AddRange([k, v]);
        }
        return grid;
    }
}
