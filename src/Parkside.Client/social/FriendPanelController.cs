/*
 * Runs a friends popup with three tabs: the friend list, the requests waiting and a user search,
 * each kept by its own controller. OpenTab hides all pages, lights one and calls its controller's
 * OnShow, which asks the server for a list or resets the search. Answers come back through
 * MessageDispatcher listeners, or through SetRequests for the request tab, and end in a SetList
 * that replaces the rows. Rows send their own changes and call back so that their list drops them.
 * The controllers must exist before BuildView runs, because it ties their flags, texts and row
 * parents to widgets.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Parkside.Client.Account;
using Parkside.Client.Net;
using Parkside.Client.Services;
using Parkside.Client.UI;
using Parkside.Client.World;
using Parkside.Engine;
using Parkside.Protocol;

namespace Parkside.Client.Social;

/// <summary>A caption of a tab: its text and the alpha it is drawn with (its colour kept).</summary>
public sealed class TabCaption(string text)
{
    public string Text { get; } = text;
    public float alpha = 1f;
    public Label? Label { get; set; }
    /// <summary>
    /// The undimmed base that SetAlpha scales. It has to be read from the label before the first
    /// dimming, or the dimmed shade would become the new base.
    /// </summary>
    public Color colour = Color.White;

    /// <summary>
    /// Scales the stored base colour, not the label's current one, so repeated calls don't add up:
    /// white at 160/255 gives about 160 per channel each time, and 1 brings back full white.
    /// Without a label just the alpha is recorded.
    /// </summary>
    public void SetAlpha(float a)
    {
        alpha = a;
        if (Label is not null)
            Label.TextColor = colour * a;
    }
}

/// <summary>One panel of the friends popup: its rows, their parent and the loading indicator.</summary>
public abstract class FriendListPanel
{
    protected FriendListPanel(RowHost host)
    {
        Host = host;
    }

    public RowHost Host { get; }
    public UiFlag loading = new();
    /// <summary>
    /// Bound to the spinner in ListPage. SetList turns it off when an answer arrives, even if that
    /// answer holds no list.
    /// </summary>
    public UiFlag panel = new();
    public UiFlag emptyText = new();

    /// <summary>What the panel says when its list is empty.</summary>
    public abstract string EmptyText { get; }

    /// <summary>
    /// Runs each time OpenTab selects this panel, not once per popup, so an override must cope with
    /// rows left from an earlier visit.
    /// </summary>
    public abstract void OnShow();
}

/// <summary>
/// Keeps the friend rows. OnShow sends the request and returns at once; the rows appear when the
/// popup's listener hands the answer to SetList. OnInvite and CanChat are read there as each row is
/// made, so setting them later leaves existing rows as they are.
/// </summary>
public sealed class ListFriendController(RowHost host) : FriendListPanel(host)
{
    public readonly List<ListFriendRow> currentLF = [];

    public Action<ListFriendRow>? OnChat { get; set; }

    /// <summary>Invites a friend into the open game room; null while there is none.</summary>
    public Action<ListFriendRow>? OnInvite { get; set; }

    /// <summary>Whether the rows offer a chat (only where a conversation can open).</summary>
    public bool CanChat { get; set; } = true;

    public override string EmptyText => FriendTexts.NoFriends;

    public override void OnShow()
    {
        ClientSend.Send(new CSGetListFriends());
        loading.Visible = true;
    }

    /// <summary>A friend list arrived: it replaces every row made before.</summary>
    public void SetList(List<FriendData>? friends)
    {
        SocialRow.RemoveAll(currentLF);
        loading.Visible = false;
        // A null list counts as an empty one: no rows are made and the empty text shows.
        foreach (var f in friends ?? [])
        {
            // The invite callback goes in through Create, because the row decides while building
            // its buttons whether to have an Invite button at all.
            var row = ListFriendRow.Create(Host, f, OnInvite, CanChat);
            // Looks OnChat up at click time, so a handler replaced after the row was made still
            // takes effect.
            row.OnChat = r => OnChat?.Invoke(r);
            row.OnDeleted = r => currentLF.Remove(r);
            currentLF.Add(row);
        }
        emptyText.Visible = currentLF.Count == 0;
    }
}

/// <summary>
/// Keeps one row per waiting request. The answer to its request comes in through
/// FriendPanelController.SetRequests, not through a listener of the popup. An answered row sends
/// its reply, leaves currentLFR through OnAnswered and then removes itself.
/// </summary>
public sealed class ListFriendRequestController(RowHost host) : FriendListPanel(host)
{
    public readonly List<ListFriendRequestRow> currentLFR = [];

    public override string EmptyText => FriendTexts.NoRequests;

    public override void OnShow()
    {
        ClientSend.Send(new CSGetListFriendsRequest());
        loading.Visible = true;
    }

    public void SetList(List<FriendData>? requests)
    {
        SocialRow.RemoveAll(currentLFR);
        loading.Visible = false;
        foreach (var f in requests ?? [])
        {
            var row = ListFriendRequestRow.Create(Host, f);
            row.OnAnswered = r => currentLFR.Remove(r);
            currentLFR.Add(row);
        }
        emptyText.Visible = currentLFR.Count == 0;
    }

    public void AcceptAllRequest()
    {
        // Loops over a copy, because AcceptRequest calls OnAnswered, which takes the row out of
        // currentLFR, and changing a list inside its own foreach throws. With three rows, three
        // replies go out and the list ends empty.
        foreach (var row in currentLFR.ToList())
            row.AcceptRequest();
    }

    public void RefuseAllRequest()
    {
        // Copied for the same reason as in AcceptAllRequest: RefuseRequest shrinks currentLFR too.
        foreach (var row in currentLFR.ToList())
            row.RefuseRequest();
    }
}

/// <summary>
/// Looks players up by ID or by name. The chosen kind is held in the text of txtIdOrName, which is
/// also the caption of the button that opens the picker, so KindId and KindName are compared as
/// well as shown.
/// </summary>
public sealed class ListUserRequestController(RowHost host) : FriendListPanel(host)
{
    public const string KindId = "ID";
    public const string KindName = "NAME";

    /// <summary>
    /// These numbers are sent in CSSearchUser, so they can't be renumbered on this side alone.
    /// </summary>
    public enum typeSearch : byte
    {
        ID = 0,
        NAME = 1,
    }

    public readonly List<ListUserRow> currentLU = [];

    public override string EmptyText => FriendTexts.NoHits;
    public UiFlag IdOrNamePanel = new();
    /// <summary>
    /// Starts as a name search. SearchBar makes the kind button with this text and then rebinds the
    /// field to the button's label, so the default carries over.
    /// </summary>
    public UiText txtIdOrName = new(null, KindName);
    public UiText inputSearch = new();

    /// <summary>
    /// Unlike the other tabs, this one sends nothing and waits for a search. The empty text is
    /// hidden as well, since "no player found" would be untrue before one has run.
    /// </summary>
    public override void OnShow()
    {
        SocialRow.RemoveAll(currentLU);
        loading.Visible = false;
        emptyText.Visible = false;
    }

    public void ChangeSelectIdOrNamePanelShowHide() => IdOrNamePanel.Visible = !IdOrNamePanel.Visible;

    public void PressIdButton()
    {
        txtIdOrName.Text = KindId;
        IdOrNamePanel.Visible = false;
    }

    public void PressNameButton()
    {
        txtIdOrName.Text = KindName;
        IdOrNamePanel.Visible = false;
    }

    /// <summary>
    /// Does nothing on an empty field, so the hits shown stay. The field is cleared after sending,
    /// so a second press right away finds no text and sends nothing. With "42" typed and the
    /// caption at ID, the message carries 0 and "42".
    /// </summary>
    public void SendCSSearchUser()
    {
        var text = inputSearch.Text;
        if (string.IsNullOrEmpty(text))
            return;
        SocialRow.RemoveAll(currentLU);
        loading.Visible = true;
        emptyText.Visible = false;
        var type = txtIdOrName.Text == KindId ? typeSearch.ID : typeSearch.NAME;
        ClientSend.Send(new CSSearchUser((byte)type, text));
        inputSearch.Text = "";
    }

    public void SetList(List<SearchUserData>? users)
    {
        // Cleared again although the search cleared it already: with two searches under way, the
        // first answer may have added rows, and the later one must replace them.
        SocialRow.RemoveAll(currentLU);
        loading.Visible = false;
        foreach (var u in users ?? [])
            currentLU.Add(ListUserRow.Create(Host, u));
        emptyText.Visible = currentLU.Count == 0;
    }
}

/// <summary>
/// The friends popup: the friend list, the requests waiting and the user search, one tab at a
/// time. Every list is fetched when its tab shows; changes are sent without waiting and the row
/// changes at once.
/// </summary>
public sealed class FriendPanelController : ScreenPopup
{
    public const float DimAlpha = 160f / 255f;

    public UiButton btnListFriend = new(), btnListFriendRequest = new(), btnSearchUser = new(), btnClose = new();
    public TabCaption textAllFriend = new("Friends"), textAllRequest = new("Requests"), textSearchUser = new("Search");
    public UiFlag listFriendPanel = new(), listFriendRequestPanel = new(), searchUserPanel = new();
    /// <summary>
    /// The three controllers are null until OnCreate has run; BuildView, OpenTab and Close all use
    /// them without a check.
    /// </summary>
    public ListFriendController listFriendController = null!;
    public ListFriendRequestController listFriendRequestController = null!;
    public ListUserRequestController listUserRequestController = null!;
    public Popup<UserInfo> infoPopup = new();

    /// <summary>Opens the conversation with a friend (the hub sets it to its mail popup).</summary>
    public Action<long, string, Protocol.Avatar?>? OpenConversation { get; set; }

    /// <summary>
    /// The game room the friend rows invite into (mode and room id), or null: set by the room
    /// screen before it shows this popup, cleared by the hub.
    /// </summary>
    public (MiniGameName Game, string RoomId)? inviteRoom;

    /// <summary>The tab the popup opens at: 0 friends, 1 requests, 2 search.</summary>
    public int firstTab;

    /// <summary>Told when the request tab has been seen (the hub's marker goes off).</summary>
    public Action? RequestsSeen { get; set; }

    /// <summary>
    /// Filled by ListPage, one for each page, and turned together in Update whether shown or not.
    /// </summary>
    private readonly List<Image> _spinners = [];

    public override void OnCreate()
    {
        // Made ahead of base.OnCreate, so that they are there by the time BuildView reads them.
        listFriendController = new ListFriendController(new RowHost(this));
        listFriendRequestController = new ListFriendRequestController(new RowHost(this));
        listUserRequestController = new ListUserRequestController(new RowHost(this));
        listFriendController.OnChat = row => OpenConversation?.Invoke(row.accountId, row.tDisplayName.Text, row.avatar);
        listFriendController.OnInvite = null;
        base.OnCreate();
        btnListFriend.SetOnClick(() => OpenTab(0));
        btnListFriendRequest.SetOnClick(() => OpenTab(1));
        btnSearchUser.SetOnClick(() => OpenTab(2));
        btnClose.SetOnClick(Close);
        var d = MessageDispatcher.Instance;
        // Drops handlers registered earlier for this key, so they don't act on the same answer.
        // USER_DATA below is only added to, since other screens listen for it too.
        d.RemoveAllListeners(DispatcherKey.GET_LIST_FRIENDS);
        d.AddListener(DispatcherKey.GET_LIST_FRIENDS, OnFriends);
        d.RemoveAllListeners(GameDispatcherKey.SEARCH_USER);
        d.AddListener(GameDispatcherKey.SEARCH_USER, OnSearch);
        d.AddListener(DispatcherKey.USER_DATA, OnUserData);
    }

    public override void OnShow()
    {
        base.OnShow();
        SocialLayer.Raise(cs);
        // Copies the room into the callback, so a later change to inviteRoom has no effect until
        // the popup shows again. This and CanChat come before OpenTab, because the list it asks
        // for is turned into rows that take both over.
        listFriendController.OnInvite = inviteRoom is { } room ? row => Invite(row, room.Game, room.RoomId) : null;
        listFriendController.CanChat = OpenConversation is not null;
        OpenTab(firstTab);
    }

    protected override void OnDestroy()
    {
        var d = MessageDispatcher.Instance;
        // Removes just this popup's handlers from the shared dispatcher, which would otherwise go
        // on calling into a destroyed popup.
        d.RemoveListener(DispatcherKey.GET_LIST_FRIENDS, OnFriends);
        d.RemoveListener(GameDispatcherKey.SEARCH_USER, OnSearch);
        d.RemoveListener(DispatcherKey.USER_DATA, OnUserData);
        base.OnDestroy();
    }

    /// <summary>The tab shown: 0 friends, 1 requests, 2 search.</summary>
    public int CurrentTab { get; private set; } = -1;

    /// <summary>
    /// Resets every page and caption before lighting one, so it needn't know which tab was open.
    /// Choosing the open tab again fetches its list anew.
    /// </summary>
    public void OpenTab(int tab)
    {
        listFriendPanel.Visible = listFriendRequestPanel.Visible = searchUserPanel.Visible = false;
        foreach (var c in new[] { textAllFriend, textAllRequest, textSearchUser })
            c.SetAlpha(DimAlpha);
        CurrentTab = tab;
        switch (tab)
        {
            case 0:
                textAllFriend.SetAlpha(1f);
                listFriendPanel.Visible = true;
                listFriendController.OnShow();
                break;
            case 1:
                textAllRequest.SetAlpha(1f);
                listFriendRequestPanel.Visible = true;
                listFriendRequestController.OnShow();
                // Reported as soon as the tab opens, before the list itself has arrived.
                RequestsSeen?.Invoke();
                break;
            default:
                textSearchUser.SetAlpha(1f);
                searchUserPanel.Visible = true;
                listUserRequestController.OnShow();
                break;
        }
    }

    protected override void Update()
    {
        // Close sets CurrentTab to -1, so Return starts no search after that.
        if (CurrentTab == 2 && Runtime.Input.GetKeyDown(KeyCode.Return))
            listUserRequestController.SendCSSearchUser();
        // The angle comes from the clock, not from a running sum, so the speed doesn't depend on
        // the frame rate and the spinners stay in step. At time 1.5 it is 450 % 360 = 90.
        foreach (var spinner in _spinners)
            spinner.Rotation = (Runtime.Clock.UnscaledTime * 300f) % 360f;
    }

    /// <summary>Sends the room invitation the friend's lobby shows as a prompt.</summary>
    public static void Invite(ListFriendRow row, MiniGameName game, string roomId)
    {
        // The toast follows at once and tells only that the message was sent. The row hides its
        // Invite button after this call.
        ClientSend.Send(new CSGameInvite(row.accountId, (int)game, roomId));
        Notices.Current.OnShowToast(FriendTexts.InviteSent);
    }

    public void Close()
    {
        SocialRow.RemoveAll(listFriendController.currentLF);
        SocialRow.RemoveAll(listFriendRequestController.currentLFR);
        SocialRow.RemoveAll(listUserRequestController.currentLU);
        CurrentTab = -1;
        OnClose();
    }

    /// <summary>A request list handed over by the hub once this popup has been opened.</summary>
    public void SetRequests(SCGetListFriendRequest answer) => listFriendRequestController.SetList(answer.requests);

    private void OnFriends(DispatcherMessage m)
    {
        if (m.Data is SCGetListFriends answer)
            listFriendController.SetList(answer.friends);
    }

    private void OnSearch(DispatcherMessage m)
    {
        if (m.Data is SCSearchUser answer)
            listUserRequestController.SetList(answer.users);
    }

    private void OnUserData(DispatcherMessage m)
    {
        // Only while this popup is up: the login screen and others also read the player's record.
        if (!IsShown || m.Data is not SCUserData { userData: { } user })
            return;
        // A tap on a row only sends CSUserData; the profile opens here, when the record arrives.
        // It is raised last so that it lies above this popup, which raised itself in OnShow.
        var popup = infoPopup.PopupBase;
        popup.Show(user);
        popup.RefreshUI();
        SocialLayer.Raise(popup.cs);
    }

    // ---- widgets ----

    protected override void BuildView(Panel root, Theme theme)
    {
        var card = theme.MakeDialog("Friends", 860, out var body, out _);
        body.Spacing = 12;
        var tabs = new HorizontalStackPanel { Spacing = 14, HorizontalAlignment = HorizontalAlignment.Center };
        btnListFriend = Tab(theme, tabs, textAllFriend, btnListFriend);
        btnListFriendRequest = Tab(theme, tabs, textAllRequest, btnListFriendRequest);
        btnSearchUser = Tab(theme, tabs, textSearchUser, btnSearchUser);
        body.Widgets.Add(tabs);

        // The pages lie over one another in one panel of fixed height, so switching tabs doesn't
        // move the Close button below.
        var pages = new Panel { Height = 380, HorizontalAlignment = HorizontalAlignment.Stretch };
        pages.Widgets.Add(listFriendPanel.Bind(ListPage(theme, listFriendController, null)));
        var requestTools = Theme.MakeButtonRow(
            theme.MakeButton("Accept all", () => listFriendRequestController.AcceptAllRequest(), "accent", 160),
            theme.MakeButton("Refuse all", () => listFriendRequestController.RefuseAllRequest(), "secondary", 160));
        pages.Widgets.Add(listFriendRequestPanel.Bind(ListPage(theme, listFriendRequestController, requestTools)));
        // The kind picker opens over the hits, so it is laid over the page rather than into it.
        var searchPage = new Panel { HorizontalAlignment = HorizontalAlignment.Stretch };
        searchPage.Widgets.Add(ListPage(theme, listUserRequestController, SearchBar(theme)));
        searchPage.Widgets.Add(KindPicker(theme));
        pages.Widgets.Add(searchUserPanel.Bind(searchPage));
        body.Widgets.Add(pages);

        var close = theme.MakeButton("Close", () => btnClose.Click(), "secondary", 160);
        close.HorizontalAlignment = HorizontalAlignment.Center;
        body.Widgets.Add(close);
        Modal(root, card);
    }

    /// <summary>
    /// Makes a tab's widget and returns a wrapper that takes the old button's place. An action
    /// already set on the old button is forwarded, or a click wired before the view was built would
    /// be lost.
    /// </summary>
    private static UiButton Tab(Theme theme, HorizontalStackPanel tabs, TabCaption caption, UiButton old)
    {
        var b = theme.MakeButton(caption.Text, null, "primary", 200);
        if (b.Content is Label l)
        {
            caption.Label = l;
            caption.colour = l.TextColor;
        }
        tabs.Widgets.Add(b);
        var wired = new UiButton(b);
        if (old.HasAction)
            wired.SetOnClick(old.Click);
        return wired;
    }

    /// <summary>
    /// Builds the frame the tabs share: optional tools on top, then an area where rows, empty text
    /// and spinner overlap. Setting Host.Parent gives rows made later their place, and the bound
    /// flags let the controllers work without touching widgets.
    /// </summary>
    private Widget ListPage(Theme theme, FriendListPanel list, Widget? top)
    {
        var page = new VerticalStackPanel { Spacing = 10, HorizontalAlignment = HorizontalAlignment.Stretch };
        if (top is not null)
            page.Widgets.Add(top);
        // Leaves room for the tools: on the search page the bar of 60, the spacing of 10 and this
        // 310 add up to the 380 of the panel around it.
        var area = new Panel { Height = top is null ? 380 : 310, HorizontalAlignment = HorizontalAlignment.Stretch };
        var rows = new VerticalStackPanel { Spacing = 8, HorizontalAlignment = HorizontalAlignment.Stretch, Padding = new Thickness(0, 0, 12, 0) };
        list.Host.Parent = rows;
        area.Widgets.Add(new ScrollViewer { Content = rows, ShowHorizontalScrollBar = false, HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch });
        var empty = theme.MakeText(list.EmptyText, theme.FontSize, new Color(0x8A, 0x80, 0x8C));
        empty.VerticalAlignment = VerticalAlignment.Center;
        area.Widgets.Add(list.emptyText.Bind(empty));
        var spinner = theme.MakeSpinner();
        spinner.VerticalAlignment = VerticalAlignment.Center;
        _spinners.Add(spinner);
        area.Widgets.Add(list.loading.Bind(spinner));
        page.Widgets.Add(area);
        return page;
    }

    private Widget SearchBar(Theme theme)
    {
        var c = listUserRequestController;
        var bar = new Panel { HorizontalAlignment = HorizontalAlignment.Stretch, Height = 60 };
        var row = new HorizontalStackPanel { Spacing = 10, HorizontalAlignment = HorizontalAlignment.Center };
        var kind = theme.MakeButton(c.txtIdOrName.Text, c.ChangeSelectIdOrNamePanelShowHide, "secondary", 120);
        // From here on txtIdOrName writes to the button's own caption, so picking a kind changes
        // both what the button says and what the search sends.
        if (kind.Content is Label kindLabel)
            c.txtIdOrName = new UiText(kindLabel);
        row.Widgets.Add(kind);
        var field = theme.MakeTextBox("Name or ID");
        field.Width = 400;
        c.inputSearch = new UiText(field);
        row.Widgets.Add(field);
        row.Widgets.Add(theme.MakeButton("Search", c.SendCSSearchUser, "primary", 140));
        bar.Widgets.Add(row);
        return bar;
    }

    /// <summary>
    /// Placed by hand near the kind button. The search row is 120 + 10 + 400 + 10 + 140 = 680 wide
    /// and centred, so that button lies well left of the middle, and 58 down is about the lower
    /// edge of the bar.
    /// </summary>
    private Widget KindPicker(Theme theme)
    {
        var c = listUserRequestController;
        // On a card of its own, so the choice stands clear of the hits below it.
        var picker = new VerticalStackPanel { Spacing = 6, Left = -250, Top = 58, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Top, Padding = new Thickness(10), Background = theme.Patch(ThemeArt.Card) };
        picker.Widgets.Add(theme.MakeButton(ListUserRequestController.KindId, c.PressIdButton, "primary", 120));
        picker.Widgets.Add(theme.MakeButton(ListUserRequestController.KindName, c.PressNameButton, "primary", 120));
        return c.IdOrNamePanel.Bind(picker);
    }
}
