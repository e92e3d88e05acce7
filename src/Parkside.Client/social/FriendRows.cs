using Myra.Graphics2D.UI;
using Parkside.Client.Services;
using Parkside.Client.UI;
using Parkside.Protocol;
using WireAvatar = Parkside.Protocol.Avatar;

namespace Parkside.Client.Social;

/// <summary>A friend: profile on tap, chat, delete; the dot tells whether they are playing now.</summary>
public sealed class ListFriendRow : SocialRow
{
    public WireAvatar? avatar;
    public bool online;
    public UiFlag onlineIcon = new();

    /// <summary>Opens the conversation with this friend (the mail popup of the hub).</summary>
    public Action<ListFriendRow>? OnChat { get; set; }

    /// <summary>Drops this row from its list once the delete has been sent.</summary>
    public Action<ListFriendRow>? OnDeleted { get; set; }

    /// <summary>Set while the player has a game room open: the row offers to invite this friend into it.</summary>
    public Action<ListFriendRow>? OnInvite { get; set; }

    public UiButton btnInvite = new();

    /// <summary>False where no mail popup can open (the lobby's room screen): the row offers no chat.</summary>
    public bool canChat = true;

    public static ListFriendRow Create(RowHost host, FriendData data, Action<ListFriendRow>? invite = null, bool canChat = true)
    {
        var row = new ListFriendRow { avatar = data.avatar, online = data.online != 0, OnInvite = invite, canChat = canChat };
        row.btnInvite.SetOnClick(row.InviteToRoom);
        // Only a friend who is playing now can take an invitation.
        row.btnInvite.Visible = row.online;
        row.onlineIcon.Visible = row.online;
        row.Make(host, data.id, data.name, data.avatar);
        return row;
    }

    public void SendCsGetUserIn4() => ClientSend.Send(new CSUserData(accountId));

    public void SendCsDeleteFriend()
    {
        ClientSend.Send(new CSDeleteFriend(accountId));
        OnDeleted?.Invoke(this);
        Remove();
    }

    public void OpenInbox() => OnChat?.Invoke(this);

    /// <summary>Invites this friend into the player's game room (once per row).</summary>
    public void InviteToRoom()
    {
        if (OnInvite is null || !btnInvite.Visible)
            return;
        OnInvite(this);
        btnInvite.Visible = false;
    }

    protected override void OnTap() => SendCsGetUserIn4();

    protected override void BuildActions(Panel row, RowHost host, Theme theme)
    {
        var actions = RowLayout.Actions(row);
        var state = theme.Base.MakeLabel(online ? FriendTexts.Online : FriendTexts.Offline, theme.SmallFontSize,
            online ? new Microsoft.Xna.Framework.Color(0x2E, 0x9E, 0x44) : new Microsoft.Xna.Framework.Color(0x8A, 0x80, 0x8C));
        state.VerticalAlignment = VerticalAlignment.Center;
        actions.Widgets.Add(state);
        if (OnInvite is not null)
        {
            var invite = RowButton(theme, "Invite", () => btnInvite.Click(), "accent");
            btnInvite = new UiButton(invite) { Visible = online };
            btnInvite.SetOnClick(InviteToRoom);
            actions.Widgets.Add(invite);
        }
        if (canChat)
            actions.Widgets.Add(RowButton(theme, "Chat", OpenInbox, "primary"));
        actions.Widgets.Add(RowButton(theme, "Delete", SendCsDeleteFriend, "danger"));
    }
}

/// <summary>A player asking to be a friend: accept or refuse.</summary>
public sealed class ListFriendRequestRow : SocialRow
{
    public UiButton btnAccept = new(), btnRefuse = new();

    public Action<ListFriendRequestRow>? OnAnswered { get; set; }

    public static ListFriendRequestRow Create(RowHost host, FriendData data)
    {
        var row = new ListFriendRequestRow();
        row.Make(host, data.id, data.name, data.avatar);
        row.btnAccept.SetOnClick(row.AcceptRequest);
        row.btnRefuse.SetOnClick(row.RefuseRequest);
        return row;
    }

    public void SendCsGetUserIn4() => ClientSend.Send(new CSUserData(accountId));

    public void AcceptRequest() => Answer(1);

    public void RefuseRequest() => Answer(0);

    private void Answer(int accepted)
    {
        if (Removed)
            return;
        ClientSend.Send(new CSAddFriendAccept(accountId, accepted));
        OnAnswered?.Invoke(this);
        Remove();
    }

    protected override void OnTap() => SendCsGetUserIn4();

    protected override void BuildActions(Panel row, RowHost host, Theme theme)
    {
        var actions = RowLayout.Actions(row);
        var accept = RowButton(theme, "Accept", () => btnAccept.Click(), "accent");
        var refuse = RowButton(theme, "Refuse", () => btnRefuse.Click(), "secondary");
        actions.Widgets.Add(accept);
        actions.Widgets.Add(refuse);
    }
}

/// <summary>A search hit: add as a friend, or the mark of a request sent or a friend already.</summary>
public sealed class ListUserRow : SocialRow
{
    public UiButton btnAddFriend = new();
    public UiFlag plusIcon = new(true), sendIcon = new(), OkIcon = new();

    public static ListUserRow Create(RowHost host, SearchUserData data)
    {
        var row = new ListUserRow();
        bool friend = data.isFriend != 0;
        row.OkIcon.Visible = friend;
        row.plusIcon.Visible = !friend;
        row.Make(host, data.id, data.name, data.avatar);
        row.btnAddFriend.SetOnClick(row.AddFriendRequest);
        return row;
    }

    public void SendCsGetUserIn4() => ClientSend.Send(new CSUserData(accountId));

    public void AddFriendRequest()
    {
        if (!plusIcon.Visible)
            return;
        ClientSend.Send(new CSAddFriendRequest(accountId));
        plusIcon.Visible = false;
        sendIcon.Visible = true;
    }

    protected override void OnTap() => SendCsGetUserIn4();

    protected override void BuildActions(Panel row, RowHost host, Theme theme)
    {
        var actions = RowLayout.Actions(row);
        var add = new HorizontalStackPanel { Spacing = 8, VerticalAlignment = VerticalAlignment.Center };
        if (host.Icon(SocialArt.Plus, 36) is { } plus)
            add.Widgets.Add(plus);
        add.Widgets.Add(RowButton(theme, "Add friend", () => btnAddFriend.Click(), "accent", 150));
        actions.Widgets.Add(plusIcon.Bind(add));
        actions.Widgets.Add(sendIcon.Bind(Marked(host, theme, SocialArt.Sent, FriendTexts.RequestSent)));
        actions.Widgets.Add(OkIcon.Bind(Marked(host, theme, SocialArt.Ok, FriendTexts.AlreadyFriend)));
    }

    private static HorizontalStackPanel Marked(RowHost host, Theme theme, string icon, string text)
    {
        var stack = new HorizontalStackPanel { Spacing = 8, VerticalAlignment = VerticalAlignment.Center };
        if (host.Icon(icon, 36) is { } image)
            stack.Widgets.Add(image);
        var label = theme.Base.MakeLabel(text, theme.FontSize, new Microsoft.Xna.Framework.Color(0x3B, 0x2A, 0x3E));
        label.VerticalAlignment = VerticalAlignment.Center;
        stack.Widgets.Add(label);
        return stack;
    }
}

/// <summary>Texts of the friend screens that are this client's own (buttons and marks).</summary>
public static class FriendTexts
{
    public const string Online = "Online";
    public const string Offline = "Offline";
    public const string RequestSent = "Sent";
    public const string AlreadyFriend = "Friend";
    public const string NoFriends = "No friends yet. Find players in the Search tab!";
    public const string NoRequests = "No friend requests are waiting.";
    public const string NoHits = "No player found. Check the name or the ID.";
    public const string InviteSent = "Invitation sent!";
}
