using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Engine.Graphics;
using WireAvatar = Parkside.Protocol.Avatar;

namespace Parkside.Client.Social;

/// <summary>Sizes a message bubble to its text: one width for a single character, then a step per character, up to a cap.</summary>
public sealed class ScaleTextBox
{
    public float firstWidth = 58f;
    public float secondWidth = 64f;
    public float stepX = 10.5f;
    public float maxSizeX = 520f;
    public string text = "";

    /// <summary>The box's size; its height is left as it is.</summary>
    public Vector2 rect;

    public float SetWidth()
    {
        int length = text.Length;
        float width = length == 1 ? firstWidth : secondWidth + stepX * (length - 2);
        if (maxSizeX >= 0 && width > maxSizeX)
            width = maxSizeX;
        rect = new Vector2(width, rect.Y);
        return width;
    }
}

/// <summary>One message bubble of a conversation: own ones on the right in brown, the other player's on the left in sand.</summary>
public sealed class InboxRowController
{
    public static readonly Color OwnColour = new(190, 148, 124, 255);
    public static readonly Color OtherColour = new(238, 194, 123, 255);

    public UiText textt = new();
    public HorizontalAlignment ver = HorizontalAlignment.Left;
    public Color image = OtherColour;
    public byte isOwn;
    public ScaleTextBox scateTextBox = new();

    /// <summary>The bubble's widget row; null without a window.</summary>
    public Widget? View { get; private set; }

    private Label? _label;
    private Panel? _bubble;

    public void SetData(string text, byte own)
    {
        isOwn = own;
        textt.Text = text;
        ver = own == 1 ? HorizontalAlignment.Right : HorizontalAlignment.Left;
        image = own == 1 ? OwnColour : OtherColour;
        scateTextBox.text = text;
        float width = scateTextBox.SetWidth();
        if (_bubble is null || _label is null || UiKit.For(_runtime!) is not { } kit)
            return;
        _bubble.HorizontalAlignment = ver;
        _bubble.Background = kit.Art.Get(own == 1 ? SocialArt.BubbleOwn : SocialArt.BubbleOther).ToNinePatch(SocialArt.Border);
        // The text's own width is measured by the font; the box rule keeps short lines snug and long ones wrapped.
        _label.Width = (int)Math.Ceiling(width);
    }

    private Runtime? _runtime;

    /// <summary>Makes the bubble's widget (with a window) ready for <see cref="SetData"/>.</summary>
    public static InboxRowController Create(Runtime runtime)
    {
        var row = new InboxRowController { _runtime = runtime };
        if (UiKit.For(runtime) is not { } kit)
            return row;
        var theme = kit.Theme;
        var label = theme.Base.MakeLabel("", theme.FontSize, new Color(0x2E, 0x20, 0x18));
        label.Wrap = true;
        row.textt = new UiText(label);
        row._label = label;
        var bubble = new Panel { Padding = new Thickness(16, 10, 16, 12) };
        bubble.Widgets.Add(label);
        row._bubble = bubble;
        var line = new Panel { HorizontalAlignment = HorizontalAlignment.Stretch };
        line.Widgets.Add(bubble);
        row.View = line;
        return row;
    }

    public void Remove()
    {
        if (View?.Parent is Container parent)
            parent.Widgets.Remove(View);
        View = null;
    }
}

/// <summary>One conversation in the sender list: the other player, the last message and whether it is unread.</summary>
public sealed class SenderRowController : SocialRow
{
    public WireAvatar? avatar;
    public UiText lastMessage = new();
    public UiFlag hasRead = new();

    public Action<SenderRowController>? OnOpen { get; set; }

    private string _last = "";

    public static SenderRowController Create(RowHost host, string? displayName, WireAvatar? avt, long accId, string? lastMsg, byte hasread)
    {
        var row = new SenderRowController();
        row.SetData(host, displayName, avt, accId, lastMsg, hasread);
        return row;
    }

    /// <summary>Fills the row; the dot shows while the conversation has a message not yet read.</summary>
    public void SetData(RowHost host, string? displayName, WireAvatar? avt, long accId, string? lastMsg, byte hasread)
    {
        avatar = avt;
        _last = lastMsg ?? "";
        hasRead.Visible = hasread == 0;
        Make(host, accId, displayName, avt, 92);
        lastMessage.Text = Preview(_last);
    }

    public void SetNewMessage(string text)
    {
        _last = text;
        lastMessage.Text = Preview(text);
    }

    public string LastMessage => _last;

    public void OpenInboxPopup() => OnOpen?.Invoke(this);

    protected override void OnTap() => OpenInboxPopup();

    /// <summary>The last message cut to one line of the row.</summary>
    public static string Preview(string text) => text.Length <= 42 ? text : text[..41] + "…";

    protected override void BuildActions(Panel row, RowHost host, Theme theme)
    {
        var last = theme.Base.MakeLabel("", theme.SmallFontSize, new Color(0x6A, 0x5A, 0x6E));
        last.Left = 300;
        last.VerticalAlignment = VerticalAlignment.Center;
        lastMessage = new UiText(last);
        row.Widgets.Add(last);
        var actions = RowLayout.Actions(row);
        if (host.Kit is { } kit && kit.Art.TryGet(World.WorldArt.Dot, out var dot))
            actions.Widgets.Add(hasRead.Bind(new Image { Renderable = dot.ToMyra(), Width = 24, Height = 24, VerticalAlignment = VerticalAlignment.Center }));
        actions.Widgets.Add(RowButton(theme, "Open", OpenInboxPopup, "primary"));
    }
}
