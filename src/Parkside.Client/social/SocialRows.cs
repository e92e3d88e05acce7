using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Parkside.Client.Avatar;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Engine.Graphics;
using WireAvatar = Parkside.Protocol.Avatar;

namespace Parkside.Client.Social;

/// <summary>A part of a screen that is shown or hidden (loading indicators, icons, markers); the widget follows when there is one.</summary>
public sealed class UiFlag
{
    private bool _visible;
    private readonly List<Widget> _widgets = [];

    public UiFlag(bool visible = false)
    {
        _visible = visible;
    }

    public bool Visible
    {
        get => _visible;
        set
        {
            _visible = value;
            foreach (var w in _widgets)
                w.Visible = value;
        }
    }

    /// <summary>Adds a widget that shows this flag.</summary>
    public T Bind<T>(T widget)
        where T : Widget
    {
        _widgets.Add(widget);
        widget.Visible = _visible;
        return widget;
    }
}

/// <summary>Where the social popups draw: above the world HUD (10) and the top bar (50), below the notices.</summary>
public static class SocialLayer
{
    public const int AboveHud = 100;

    /// <summary>Lifts a popup just shown above the hub's own layers, keeping the order popups were shown in.</summary>
    public static void Raise(ScreenCanvas? canvas)
    {
        if (canvas is not null && canvas.sortingOrder < AboveHud)
            canvas.sortingOrder = AboveHud + canvas.sortingOrder;
    }
}

/// <summary>Where rows are made: the screen's object (for the avatars) and, with a window, its widget parent.</summary>
public sealed class RowHost(Behaviour owner)
{
    public Behaviour Owner { get; } = owner;

    public UiKit? Kit => UiKit.For(Owner.Runtime);

    /// <summary>The container the rows are added to; null without a window.</summary>
    public Container? Parent { get; set; }

    /// <summary>A themed icon from the social art, or null without a window.</summary>
    public Image? Icon(string art, int size)
    {
        if (Kit is not { } kit || !kit.Art.TryGet(art, out var region))
            return null;
        return new Image { Renderable = region.ToMyra(), Width = size, Height = size * region.Height / region.Width, VerticalAlignment = VerticalAlignment.Center };
    }
}

/// <summary>One row of a social list: a player's name and avatar, and the account it stands for.</summary>
public abstract class SocialRow
{
    public UiText tDisplayName = new();
    public CharacterAvatar? avatarInfo;
    public long accountId;

    private GameObject? _avatarObject;

    /// <summary>The row's widget; null without a window.</summary>
    public Widget? View { get; private set; }

    public bool Removed { get; private set; }

    /// <summary>Fills the row and, with a window, builds its widget into the host's parent.</summary>
    protected void Make(RowHost host, long id, string? name, WireAvatar? look, int height = 84)
    {
        accountId = id;
        _avatarObject = new GameObject("RowAvatar", host.Owner.Runtime);
        _avatarObject.Transform.SetParent(host.Owner.Transform);
        avatarInfo = _avatarObject.AddComponent<CharacterAvatar>();
        if (host.Kit is not { } kit || host.Parent is null)
        {
            tDisplayName.Text = name ?? "";
            return;
        }
        var theme = kit.Theme;
        var panel = new Panel
        {
            Height = height,
            HorizontalAlignment = HorizontalAlignment.Stretch,
            Background = kit.Art.Get(SocialArt.Row).ToNinePatch(SocialArt.Border),
            Padding = new Thickness(10, 4, 12, 4),
        };
        var who = new Panel { Width = 290, HorizontalAlignment = HorizontalAlignment.Left };
        var preview = avatarInfo.AttachWidget(null, 0.5f);
        preview.Width = 64;
        preview.Height = height - 8;
        preview.HorizontalAlignment = HorizontalAlignment.Left;
        who.Widgets.Add(preview);
        var label = theme.Base.MakeLabel(name ?? "", theme.FontSize, new Color(0x3B, 0x2A, 0x3E));
        label.Left = 78;
        label.VerticalAlignment = VerticalAlignment.Center;
        who.Widgets.Add(label);
        tDisplayName = new UiText(label);
        who.TouchDown += (_, _) => OnTap();
        panel.Widgets.Add(who);
        BuildActions(panel, host, theme);
        host.Parent.Widgets.Add(panel);
        View = panel;
        if (look is not null)
            avatarInfo.SetSkin(look);
    }

    /// <summary>Adds the row's own buttons and texts (right-hand side).</summary>
    protected virtual void BuildActions(Panel row, RowHost host, Theme theme)
    {
    }

    /// <summary>A tap on the name or avatar.</summary>
    protected virtual void OnTap()
    {
    }

    /// <summary>A small themed button for the right-hand side of a row.</summary>
    protected static Button RowButton(Theme theme, string text, Action onClick, string kind, int width = 110)
    {
        var b = theme.MakeButton(text, onClick, kind, width);
        b.MinHeight = 48;
        b.VerticalAlignment = VerticalAlignment.Center;
        return b;
    }

    /// <summary>Takes the row off the screen and drops its avatar.</summary>
    public void Remove()
    {
        if (Removed)
            return;
        Removed = true;
        if (View?.Parent is Container parent)
            parent.Widgets.Remove(View);
        View = null;
        if (_avatarObject is { IsDestroyed: false } go)
            Behaviour.Destroy(go);
        _avatarObject = null;
    }

    /// <summary>Removes every row of <paramref name="rows"/> and empties it.</summary>
    public static void RemoveAll<T>(List<T> rows)
        where T : SocialRow
    {
        foreach (var r in rows)
            r.Remove();
        rows.Clear();
    }
}

/// <summary>The standard right-hand stack of a row's buttons.</summary>
internal static class RowLayout
{
    public static HorizontalStackPanel Actions(Panel row)
    {
        var actions = new HorizontalStackPanel { Spacing = 10, HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Center };
        row.Widgets.Add(actions);
        return actions;
    }
}
