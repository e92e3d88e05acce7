using System.Collections;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Engine.Graphics;

namespace Parkside.Client.World;

/// <summary>
/// The room chat log of a world scene: every received line formatted once and shown in the
/// message panel and the top panel (latest 15 each) and in the phone's one-line frame.
/// </summary>
public sealed class ChatManager : Singleton<ChatManager>
{
    public int maxMessages = 15;
    public ChatLog log = new();
    public PlayerList? playerList;
    public SceneUI? sceneUI;
    public bool isBottom;

    /// <summary>Where line widgets go (null without a window).</summary>
    public VerticalStackPanel? chatPanel;
    public VerticalStackPanel? chatPanelTop;
    public ScrollViewer? scrollbar;
    public Label? openTextFrameAndroid;

    /// <summary>The small panel's frame, shown once it has a line.</summary>
    public Widget? topPanel;

    /// <summary>Line widgets made so far, reused once the panels are full.</summary>
    public readonly List<Label> textObjects = [];
    public readonly List<Label> textObjectsTop = [];

    private float _scroll;

    /// <summary>0 when the newest line is at the bottom; grows as the reader scrolls up.</summary>
    public float ScrollValue
    {
        get
        {
            if (scrollbar is { } s && s.ScrollMaximum.Y > 0)
                return 1f - (float)s.ScrollPosition.Y / s.ScrollMaximum.Y;
            return _scroll;
        }
        set => SetScrollValue(value);
    }

    public List<ChatLine> messageList => log.messageList;

    public List<ChatLine> messageListTop => log.messageListTop;

    protected override void OnCreate()
    {
        base.OnCreate();
        log = new ChatLog(maxMessages);
    }

    /// <summary>A received line (every room chat message).</summary>
    public void AddNewChat(long accountId, string text)
    {
        var list = playerList ?? FindObjectOfType<PlayerList>();
        long own = list?.OwnAccountId ?? 0;
        var line = ChatLog.Format(accountId, own, text, id => list?.GetPlayer(id)?.playerChat?.txtDisplayName?.Text ?? NameOf(list, id), out var isYou);
        if (line is null)
            return;
        if (!isYou && sceneUI is { isMesUp: false })
            sceneUI.ShowUnreadMarker(true);
        SendMessageToChat(line, isYou);
        SendTextToInputField(line);
    }

    public void SendMessageToChat(string line, bool isYou)
    {
        int before = log.Count;
        bool scroll = log.Add(line, isYou, ScrollValue);
        if (log.Count > before)
        {
            textObjects.AddIfWidget(MakeLine(chatPanel));
            textObjectsTop.AddIfWidget(MakeLine(chatPanelTop));
            isBottom = scroll;
            if (scroll)
                StartRoutine(ScrollSoon());
        }
        if (topPanel is not null)
            topPanel.Visible = true;
        Show(textObjects, log.messageList);
        Show(textObjectsTop, log.messageListTop);
        // The small panel has room for the newest few lines only.
        for (int i = 0; i < textObjectsTop.Count; i++)
            textObjectsTop[i].Visible = i >= textObjectsTop.Count - TopPanelLines;
    }

    public const int TopPanelLines = 3;

    public void SendTextToInputField(string line)
    {
        var shown = log.SendTextToInputField(line);
        if (openTextFrameAndroid is not null)
            openTextFrameAndroid.Text = RichText.ToMyra(shown);
    }

    public void SetScrollValue(float x)
    {
        _scroll = x;
        if (scrollbar is { } s)
            s.ScrollPosition = new Point(0, (int)(s.ScrollMaximum.Y * (1 - x)));
    }

    private IEnumerator ScrollSoon()
    {
        yield return new WaitForSeconds(0.05f);
        SetScrollValue(0);
        isBottom = false;
    }

    private static string? NameOf(PlayerList? list, long id) => list?.GetPlayer(id)?.userData?.displayName;

    private static Label? MakeLine(VerticalStackPanel? panel)
    {
        if (panel is null)
            return null;
        var label = new Label { Wrap = true, HorizontalAlignment = HorizontalAlignment.Stretch, TextColor = Color.White };
        panel.Widgets.Add(label);
        return label;
    }

    private static void Show(List<Label> labels, List<ChatLine> lines)
    {
        for (int i = 0; i < labels.Count && i < lines.Count; i++)
            labels[i].Text = RichText.ToMyra(Fonts.Printable(lines[i].text));
    }
}

internal static class LabelListExtensions
{
    public static void AddIfWidget(this List<Label> list, Label? label)
    {
        if (label is not null)
            list.Add(label);
    }
}
