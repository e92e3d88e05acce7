/*
 * Runs the mail popup, which shows either a list of conversations or one open conversation.
 * ChatWithFriendPopupManager creates both pages, builds their widgets and listens for server
 * messages, passing each one to the page that can show it or lighting the hub's marker instead.
 * Requests leave through ClientSend, and lists, conversations, older pages and pushed messages
 * come back later through the dispatcher, so handlers check what is on screen before using an
 * answer. Each frame Update turns the scroll viewer's offset into the inbox's normalized position
 * and then calls Tick, which asks for older pages. OpenConversation must make the inbox visible
 * before it requests the messages, because answers that arrive while the inbox is hidden are
 * dropped.
 */
using System.Collections;
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Parkside.Client.Account;
using Parkside.Client.Avatar;
using Parkside.Client.Net;
using Parkside.Client.Services;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using WireAvatar = Parkside.Protocol.Avatar;

namespace Parkside.Client.Social;

/// <summary>The hub's mark that a private message is waiting.</summary>
public sealed class InboxMarker
{
    public UiFlag dot = new();

    public void Set(bool on) => dot.Visible = on;
}

/// <summary>The vertical position of a scrolling area: 0 at the bottom, 1 at the top, above 1 while pulled past the top.</summary>
public sealed class ScrollState
{
    public float verticalNormalizedPosition;
}

/// <summary>The sender list of the mail popup: one row per conversation.</summary>
public sealed class ListSenderPopup(RowHost host)
{
    public RowHost Host { get; } = host;
    public readonly List<SenderRowController> currentLS = [];
    public UiFlag loading = new();
    public UiFlag view = new();
    public UiFlag emptyText = new();

    public Action<SenderRowController>? OnOpen { get; set; }

    public void OnShow()
    {
        // The rows are filled later, when SetListSender gets the answer; the spinner stays up
        // until then.
        ClientSend.Send(new CsConversations());
        loading.Visible = true;
        emptyText.Visible = false;
    }

    /// <summary>
    /// Replaces the whole list, so rows added while the answer was on its way are dropped too. A
    /// null list counts as empty and shows the empty text.
    /// </summary>
    public void SetListSender(List<Conversation>? list)
    {
        RemoveRows();
        loading.Visible = false;
        foreach (var c in list ?? [])
            Add(c);
        emptyText.Visible = currentLS.Count == 0;
    }

    public void NewConversation(Conversation c)
    {
        Add(c);
        emptyText.Visible = false;
    }

    public void NewMessage(ScNewMessage m)
    {
        // The id is the writer's account. With no row for that account nothing changes, since rows
        // are only made from conversations.
        var row = currentLS.FirstOrDefault(r => r.accountId == m.id);
        row?.SetNewMessage(m.text ?? "");
    }

    public void RemoveRows() => SocialRow.RemoveAll(currentLS);

    private void Add(Conversation c)
    {
        var row = SenderRowController.Create(Host, c.name, c.avatar, c.id, c.lastMessage, c.read);
        // The lambda reads OnOpen when the row is clicked, so a handler set after the row was made
        // still runs.
        row.OnOpen = r => OnOpen?.Invoke(r);
        currentLS.Add(row);
    }
}

/// <summary>
/// The conversation view: one player's messages as bubbles, newest at the bottom. The newest page
/// comes first; older pages load as the player pulls past the top, at most one a second.
/// </summary>
public sealed class InboxPopup
{
    /// <summary>
    /// Sits between 1, the position when resting at the top, and the 1.05 that TrackScroll reports
    /// for a pull, so merely reaching the top loads nothing.
    /// </summary>
    public const float PullPastTop = 1.04f;
    /// <summary>
    /// A newest page with fewer bubbles than this is topped up with one older page at once: 12
    /// messages trigger a request, 50 do not.
    /// </summary>
    public const int FillBubbles = 50;
    public const float BucketSpacing = 1f;

    private readonly Behaviour _owner;

    public InboxPopup(Behaviour owner)
    {
        _owner = owner;
    }

    /// <summary>
    /// The other player's account. It decides which pushed messages belong here, which side a
    /// bubble is on and whether a late answer still applies.
    /// </summary>
    public long accountId;
    public UiText displayName = new();
    public CharacterAvatar? avatar;
    public UiText textInput = new();
    public ScrollState scrollRect = new();
    public Container? listInboxView;
    public UiFlag loading = new();
    public UiFlag view = new();
    /// <summary>
    /// Bubbles from top to bottom. The widgets in listInboxView follow the same order, so both must
    /// be inserted into or appended to together.
    /// </summary>
    public readonly List<InboxRowController> currentLI = [];
    public bool ver = true;
    /// <summary>
    /// Id of the oldest page loaded so far, sent with CSGetBucket to ask for more; each page
    /// received moves it on.
    /// </summary>
    public string idBucketNow = "";
    /// <summary>
    /// True from a page request until a page arrives, so only one is under way. An answer without a
    /// bucket leaves it true, which stops further requests until OnShown resets it.
    /// </summary>
    public bool isLoadingBucket;
    public float getBucketCountDown = BucketSpacing;

    /// <summary>The signed-in player's account (the store's by default).</summary>
    public Func<long> OwnAccount { get; set; } = static () => GameData.Instance?.UserData?.accountId ?? 0;

    /// <summary>Asks the widgets to scroll to the bottom (set by the screen).</summary>
    public Action? ScrollToBottom { get; set; }

    public bool IsShown => view.Visible;

    /// <summary>The view has just become visible.</summary>
    public void OnShown()
    {
        isLoadingBucket = false;
        getBucketCountDown = BucketSpacing;
        loading.Visible = true;
    }

    /// <summary>The other player wrote while this view was open: the server still counts it unread.</summary>
    public bool readWhileOpen;

    /// <summary>
    /// The account is set before the request goes out, because SetListMessage compares the answer's
    /// page id with it.
    /// </summary>
    public void InitInbox(long aId, string name, WireAvatar? avt)
    {
        accountId = aId;
        readWhileOpen = false;
        displayName.Text = name;
        // Without a look the preview hides rather than keep the last conversation's player.
        if (avatar?.skeletonWidget is { } preview)
            preview.Visible = avt is not null;
        if (avt is not null)
            avatar?.SetSkin(avt);
        ClientSend.Send(new CsConversation(aId));
    }

    public void SetListMessage(ScConversation answer)
    {
        // A late answer for the conversation left just before (opened again to mark it read) is not this one.
        if (answer.list is [{ id: { } bucketId }, ..] && !OfThisConversation(bucketId))
            return;
        RemoveBubbles();
        loading.Visible = false;
        if (answer.list is not { Count: > 0 } list)
            return;
        // Only the first page in the answer is shown; its id becomes the starting point for older
        // pages.
        var first = list[0];
        idBucketNow = first.id ?? "";
        foreach (var m in first.messages ?? [])
            Append(m.id, m.text);
        if (currentLI.Count < FillBubbles && !isLoadingBucket)
        {
            isLoadingBucket = true;
            ClientSend.Send(new CSGetBucket(idBucketNow));
        }
        RefreshLayout();
    }

    /// <summary>
    /// Puts an older page above the bubbles already shown. Each message goes in at index 0, so the
    /// last one in the answer ends up on top: a, b, c arriving above x gives c, b, a, x.
    /// </summary>
    public void AddNewBucket(ScGetBucket answer)
    {
        if (answer.bucket is not { } bucket)
            return;
        foreach (var m in bucket.messages ?? [])
        {
            var row = MakeBubble(m.id, m.text);
            currentLI.Insert(0, row);
            if (row.View is not null)
                listInboxView?.Widgets.Insert(0, row.View);
        }
        // A page without an id keeps the previous one, so the next request still has a value to
        // send.
        idBucketNow = bucket.id ?? idBucketNow;
        isLoadingBucket = false;
        RefreshLayout();
    }

    /// <summary>A pushed message: shown when it belongs to this conversation (written by either of the two).</summary>
    public bool NewMessageInbox(ScNewMessage m)
    {
        // The id is the writer's, so the player's own messages pass as well. SendMessageIb adds no
        // bubble itself; a sent text appears only when it is pushed back here. False tells the
        // caller that the message was not shown.
        if (m.id != accountId && m.id != OwnAccount())
            return false;
        if (m.id == accountId)
            readWhileOpen = true;
        Append(m.id, m.text);
        RefreshLayout();
        return true;
    }

    /// <summary>Whether a page id ("lo-hi-n", the two players of the pair) names this conversation; an id of another form is taken as it.</summary>
    public bool OfThisConversation(string bucketId)
    {
        // With accountId 40, "12-40-3" gives lo 12 and hi 40 and matches; with accountId 7 it does
        // not. An id without exactly three parts, or with a part that is not a number where an
        // account should be, returns true.
        var parts = bucketId.Split('-');
        if (parts.Length != 3 || !long.TryParse(parts[0], System.Globalization.CultureInfo.InvariantCulture, out var lo)
            || !long.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out var hi))
            return true;
        return lo == accountId || hi == accountId;
    }

    /// <summary>Leaving the view: messages read live are marked read the way the server knows, by opening the conversation again.</summary>
    public void MarkReadOnLeaving()
    {
        // Without a live message there is nothing to mark, so callers may call this on any exit.
        // The answer to the extra request is ignored if the inbox is hidden by then, or rejected
        // by its page id if another conversation is open.
        if (!readWhileOpen)
            return;
        readWhileOpen = false;
        ClientSend.Send(new CsConversation(accountId));
    }

    public const int MaxLength = 500;
    public const string TooLong = "Messages are at most 500 characters";

    public void SendMessageIb()
    {
        var text = textInput.Text;
        if (text.Trim().Length > MaxLength)
        {
            // The server refuses it; keep the text so the player can shorten it.
            Notices.Current.OnShowToast(TooLong);
            return;
        }
        if (!string.IsNullOrEmpty(text))
        {
            // Copied because the player may open another conversation before the answer comes;
            // Refused compares it with the account open at that time.
            var to = accountId;
            // The server's refusal (no longer friends, too fast) is told, and the text comes back to be sent again.
            ClientSend.Request(new CsNewMessage(to, text), AnswerSeconds, r => Refused(r, to, text));
            scrollRect.verticalNormalizedPosition = 0;
            ScrollToBottom?.Invoke();
        }
        // Cleared without waiting for the answer; Refused puts the text back if the server
        // declines.
        textInput.Text = "";
    }

    public const int AnswerSeconds = 10;

    /// <summary>
    /// Shows the server's reason, or NotSent when it gives none. The text returns only if the same
    /// conversation is open and the field is still empty, so a new draft is not overwritten.
    /// </summary>
    private void Refused(CSSCResponse answer, long to, string text)
    {
        if (answer.success)
            return;
        Notices.Current.OnShowToast(string.IsNullOrEmpty(answer.message) ? NotSent : answer.message);
        if (to == accountId && textInput.Text.Length == 0)
            textInput.Text = text;
    }

    public const string NotSent = "The message could not be sent";

    /// <summary>Each frame while the view is shown: counts the page spacing down and loads an older page when pulled past the top.</summary>
    public void Tick(float dt)
    {
        if (getBucketCountDown > 0)
            getBucketCountDown -= dt;
        // The spacing limits how often pages are asked for and the flag how many are under way;
        // both must allow the request. The countdown is in seconds and restarts with each request
        // made here.
        if (scrollRect.verticalNormalizedPosition > PullPastTop && !isLoadingBucket && getBucketCountDown <= 0)
        {
            isLoadingBucket = true;
            ClientSend.Send(new CSGetBucket(idBucketNow));
            getBucketCountDown = BucketSpacing;
        }
    }

    public void RemoveBubbles()
    {
        foreach (var r in currentLI)
            r.Remove();
        currentLI.Clear();
    }

    private void Append(long writer, string? text)
    {
        // A row without a view is still kept in currentLI, so the count and the clean-up include
        // it.
        var row = MakeBubble(writer, text);
        currentLI.Add(row);
        if (row.View is not null)
            listInboxView?.Widgets.Add(row.View);
    }

    private InboxRowController MakeBubble(long writer, string? text)
    {
        var row = InboxRowController.Create(_owner.Runtime);
        // The second value is 0 for the other player and 1 for anyone else: with accountId 40,
        // writer 40 gives 0 and writer 12 gives 1.
        row.SetData(text ?? "", (byte)(writer != accountId ? 1 : 0));
        return row;
    }

    /// <summary>
    /// Stops a wait already running before starting a new one, so a burst of messages leaves ver
    /// false until 0.05 seconds after the last of them.
    /// </summary>
    private void RefreshLayout()
    {
        _owner.StopRoutine(nameof(Relayout));
        _owner.StartRoutine(Relayout(), nameof(Relayout));
    }

    private IEnumerator Relayout()
    {
        ver = false;
        yield return new WaitForSeconds(0.05f);
        ver = true;
    }
}

/// <summary>The mail popup: the sender list and the conversation view, one at a time.</summary>
public sealed class ChatWithFriendPopupManager : ScreenPopup
{
    public ListSenderPopup sendersPopup = null!;
    public InboxPopup inboxPopup = null!;
    public UiButton btnClose = new(), btnBack = new(), btnSend = new();

    /// <summary>The hub's inbox marker, if the hub has one.</summary>
    public InboxMarker? marker;

    private ScrollViewer? _scroll;
    /// <summary>
    /// The scroll maximum TrackScroll last handled; a different value means the content height has
    /// changed.
    /// </summary>
    private int _lastMax;
    /// <summary>
    /// True once an older page has arrived, so the next height change keeps the reader's place.
    /// Sending or opening a conversation clears it, and height changes then jump to the newest
    /// line.
    /// </summary>
    private bool _keepPlace;
    private int _fromBottom;
    private Image? _spinner;

    public override void OnCreate()
    {
        // Both pages must exist before BuildView runs, because it binds widgets to their fields.
        sendersPopup = new ListSenderPopup(new RowHost(this));
        inboxPopup = new InboxPopup(this);
        sendersPopup.OnOpen = row => OpenConversation(row.accountId, row.tDisplayName.Text, row.avatar);
        base.OnCreate();
        btnClose.SetOnClick(Close);
        btnBack.SetOnClick(OpenSenderPopup);
        btnSend.SetOnClick(() => inboxPopup.SendMessageIb());
        // Moves nothing by itself: it lets the next height change, when the sent message's bubble
        // appears, scroll to the bottom.
        inboxPopup.ScrollToBottom = () => _keepPlace = false;
        Listen(GameDispatcherKey.GET_SENDERS, SetListSender);
        Listen(GameDispatcherKey.GET_MAIL_BOX, SetListInbox);
        Listen(GameDispatcherKey.GET_MAIL, NewMessageInbox);
        Listen(DispatcherKey.GET_BUCKET, AddNewBucket);
        Listen(GameDispatcherKey.GET_NEW_CONVERSATION, NewConversation);
    }

    private readonly List<(string Key, MessageHandler Handler)> _listening = [];

    /// <summary>
    /// Clears the key's existing listeners first, so a message is not handled twice when the popup
    /// is created again. Any other listener registered earlier on the same key is removed as well.
    /// </summary>
    private void Listen(string key, MessageHandler handler)
    {
        MessageDispatcher.Instance.RemoveAllListeners(key);
        MessageDispatcher.Instance.AddListener(key, handler);
        _listening.Add((key, handler));
    }

    protected override void OnDestroy()
    {
        // Removes just the handlers this popup added, so listeners that others have registered
        // since then stay.
        foreach (var (key, handler) in _listening)
            MessageDispatcher.Instance.RemoveListener(key, handler);
        base.OnDestroy();
    }

    /// <summary>
    /// Clears the hub's marker but does not choose a page; OpenSenderPopup or OpenConversation does
    /// that.
    /// </summary>
    public override void OnShow()
    {
        base.OnShow();
        SocialLayer.Raise(cs);
        marker?.Set(false);
    }

    public void OpenSenderPopup()
    {
        // Goes first so that the request marking the messages read is sent before OnShow asks for
        // the list, whose rows carry the read state.
        inboxPopup.MarkReadOnLeaving();
        inboxPopup.RemoveBubbles();
        inboxPopup.view.Visible = false;
        sendersPopup.view.Visible = true;
        sendersPopup.OnShow();
    }

    public void OpenInboxPopup()
    {
        sendersPopup.RemoveRows();
        sendersPopup.view.Visible = false;
        inboxPopup.view.Visible = true;
        inboxPopup.OnShown();
        _keepPlace = false;
    }

    /// <summary>Switches to the conversation view and opens the conversation with one player.</summary>
    public void OpenConversation(long id, string name, WireAvatar? avatar)
    {
        // Must come before InitInbox: it resets the paging state and makes the inbox visible,
        // without which SetListInbox would ignore the answer.
        OpenInboxPopup();
        inboxPopup.InitInbox(id, name, avatar);
    }

    public void Close()
    {
        // Checked before the views are hidden, since IsShown reads the inbox's own visibility.
        if (inboxPopup.IsShown)
            inboxPopup.MarkReadOnLeaving();
        sendersPopup.RemoveRows();
        inboxPopup.RemoveBubbles();
        sendersPopup.view.Visible = false;
        inboxPopup.view.Visible = false;
        OnClose();
    }

    public void SetListSender(DispatcherMessage m)
    {
        if (m.Data is not ScConversations answer)
            return;
        // The list is drawn only while its page is on screen. Otherwise the answer serves as an
        // unread check, where one conversation with read equal to 0 is enough to light the marker.
        if (IsShown && sendersPopup.view.Visible)
            sendersPopup.SetListSender(answer.list);
        else if (answer.list?.Any(c => c.read == 0) == true)
            marker?.Set(true);
    }

    public void SetListInbox(DispatcherMessage m)
    {
        if (m.Data is ScConversation answer && inboxPopup.IsShown)
            inboxPopup.SetListMessage(answer);
    }

    public void NewMessageInbox(DispatcherMessage m)
    {
        if (m.Data is not ScNewMessage message)
            return;
        // Stays false when the popup is closed or another conversation is open, and the marker is
        // then lit. The player's own messages never light it.
        bool shown = false;
        if (IsShown && inboxPopup.IsShown)
            shown = inboxPopup.NewMessageInbox(message);
        else if (IsShown && sendersPopup.view.Visible)
        {
            sendersPopup.NewMessage(message);
            shown = true;
        }
        if (!shown && message.id != inboxPopup.OwnAccount())
            marker?.Set(true);
    }

    public void AddNewBucket(DispatcherMessage m)
    {
        if (m.Data is ScGetBucket answer && inboxPopup.IsShown)
        {
            if (_scroll is { } s)
            {
                _keepPlace = true;
                // Measured before the bubbles are added, because the maximum grows afterwards.
                // With a maximum of 600 and the position at 100 this is 500; when the maximum
                // becomes 900, TrackScroll sets the position to 400 and the same line stays in
                // view.
                _fromBottom = s.ScrollMaximum.Y - s.ScrollPosition.Y;
            }
            inboxPopup.AddNewBucket(answer);
        }
    }

    public void NewConversation(DispatcherMessage m)
    {
        if (m.Data is not ScNewConversation { c: { } c })
            return;
        // The marker stays off only when the list shows the new conversation or the inbox already
        // has that player open.
        if (IsShown && sendersPopup.view.Visible)
            sendersPopup.NewConversation(c);
        else if (!IsShown || !inboxPopup.IsShown || inboxPopup.accountId != c.id)
            marker?.Set(true);
    }

    protected override void Update()
    {
        // Unscaled time keeps the spinner turning when game time is slowed or stopped. At 300
        // degrees a second a full turn takes 1.2 seconds. This comes before the inbox check
        // because the spinner belongs to the sender list.
        if (_spinner is not null)
            _spinner.Rotation = (Runtime.Clock.UnscaledTime * 300f) % 360f;
        if (!inboxPopup.IsShown)
            return;
        if (Runtime.Input.GetKeyDown(KeyCode.Return))
            inboxPopup.SendMessageIb();
        // Runs before Tick so that the pull is judged on this frame's position.
        TrackScroll();
        inboxPopup.Tick(Runtime.Clock.DeltaTime);
    }

    /// <summary>Reads the viewer into the 0..1 position; a wheel turn up at the very top counts as pulling past it.</summary>
    private void TrackScroll()
    {
        if (_scroll is not { } s)
            return;
        int max = s.ScrollMaximum.Y;
        if (max != _lastMax)
        {
            // New bubbles: keep the reader's place after an older page, else stay at the newest line.
            s.ScrollPosition = new Point(0, _keepPlace ? Math.Max(0, max - _fromBottom) : max);
            _lastMax = max;
        }
        // The viewer counts pixels down from the top, so the value is flipped: position 100 of 400
        // gives 0.75. When everything fits the maximum is 0 and the position counts as the top, so
        // older pages can still be pulled in.
        float pos = max > 0 ? 1f - (float)s.ScrollPosition.Y / max : 1f;
        // The viewer cannot scroll beyond its top, so a wheel turn stands in for the pull,
        // reported as 1.05 to exceed PullPastTop. It lasts one frame, and the pointer test ignores
        // turns made elsewhere.
        if (pos >= 1f && Runtime.Input.MouseScrollDelta.Y > 0 && IsPointerOver(s))
            pos = 1.05f;
        inboxPopup.scrollRect.verticalNormalizedPosition = pos;
    }

    private bool IsPointerOver(Widget w)
    {
        var p = Runtime.Input.MousePosition;
        var b = w.Bounds;
        // The widget's own origin converted to screen coordinates, since the mouse position is
        // compared in that space; Bounds supplies only the size.
        var at = w.ToGlobal(new Point(0, 0));
        return p.X >= at.X && p.Y >= at.Y && p.X <= at.X + b.Width && p.Y <= at.Y + b.Height;
    }

    // ---- widgets ----

    protected override void BuildView(Panel root, Theme theme)
    {
        var card = theme.MakeDialog("Mail", 860, out var body, out var title);
        body.Spacing = 10;
        // Both pages share this fixed-height panel and their view flags decide which is seen, so
        // the dialog keeps its size when they switch.
        var pages = new Panel { Height = 420, HorizontalAlignment = HorizontalAlignment.Stretch };

        // Sender list.
        var listArea = new Panel { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
        var rows = new VerticalStackPanel { Spacing = 8, HorizontalAlignment = HorizontalAlignment.Stretch, Padding = new Thickness(0, 0, 12, 0) };
        // Sender rows are created through this host, so its parent has to be set before the first
        // list arrives.
        sendersPopup.Host.Parent = rows;
        listArea.Widgets.Add(new ScrollViewer { Content = rows, ShowHorizontalScrollBar = false });
        var empty = theme.MakeText("No conversations yet. Write to a friend from the friend list!", theme.FontSize, new Color(0x8A, 0x80, 0x8C));
        empty.VerticalAlignment = VerticalAlignment.Center;
        listArea.Widgets.Add(sendersPopup.emptyText.Bind(empty));
        _spinner = theme.MakeSpinner();
        _spinner.VerticalAlignment = VerticalAlignment.Center;
        listArea.Widgets.Add(sendersPopup.loading.Bind(_spinner));
        pages.Widgets.Add(sendersPopup.view.Bind(listArea));

        // Conversation view.
        var convo = new VerticalStackPanel { Spacing = 8, HorizontalAlignment = HorizontalAlignment.Stretch };
        var head = new HorizontalStackPanel { Spacing = 12 };
        // The click goes through btnBack, whose handler OnCreate sets; it is looked up at click
        // time, so the button can be built before the handler exists. Send and Close work the same
        // way.
        head.Widgets.Add(theme.MakeButton("Back", () => btnBack.Click(), "secondary", 110));
        var avatarGo = new GameObject("InboxAvatar", Runtime);
        avatarGo.Transform.SetParent(Transform);
        inboxPopup.avatar = avatarGo.AddComponent<CharacterAvatar>();
        var preview = inboxPopup.avatar.AttachWidget(null, 0.45f);
        preview.Width = 56;
        preview.Height = 60;
        head.Widgets.Add(preview);
        var name = theme.Base.MakeLabel("", theme.TitleFontSize, new Color(0x3B, 0x2A, 0x3E));
        name.VerticalAlignment = VerticalAlignment.Center;
        inboxPopup.displayName = new UiText(name);
        head.Widgets.Add(name);
        convo.Widgets.Add(head);
        var bubbles = new VerticalStackPanel { Spacing = 6, HorizontalAlignment = HorizontalAlignment.Stretch, Padding = new Thickness(6, 4, 18, 4) };
        // Holds nothing but bubbles, because older messages are inserted at index 0 and anything
        // placed above them would be pushed down.
        inboxPopup.listInboxView = bubbles;
        var area = new Panel { Height = 280, HorizontalAlignment = HorizontalAlignment.Stretch, Background = new Myra.Graphics2D.Brushes.SolidBrush(new Color(0xFF, 0xF6, 0xE6, 0xFF)) };
        _scroll = new ScrollViewer { Content = bubbles, ShowHorizontalScrollBar = false };
        area.Widgets.Add(_scroll);
        var spin = theme.MakeSpinner();
        spin.VerticalAlignment = VerticalAlignment.Center;
        area.Widgets.Add(inboxPopup.loading.Bind(spin));
        convo.Widgets.Add(area);
        var entry = new HorizontalStackPanel { Spacing = 10, HorizontalAlignment = HorizontalAlignment.Center };
        var field = theme.MakeTextBox("Write a message...");
        field.Width = 560;
        // Replaces the unbound default, so code must read textInput from the inbox each time
        // rather than keep an earlier reference.
        inboxPopup.textInput = new UiText(field);
        entry.Widgets.Add(field);
        entry.Widgets.Add(theme.MakeButton("Send", () => btnSend.Click(), "accent", 130));
        convo.Widgets.Add(entry);
        pages.Widgets.Add(inboxPopup.view.Bind(convo));
        body.Widgets.Add(pages);

        var close = theme.MakeButton("Close", () => btnClose.Click(), "secondary", 160);
        close.HorizontalAlignment = HorizontalAlignment.Center;
        body.Widgets.Add(close);
        Modal(root, card);
        _ = title;
    }
}
