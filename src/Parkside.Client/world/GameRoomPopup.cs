/*
 * Drives the waiting room of a two-player game: it shows the seats, tells the server when the
 * player is ready, not ready or leaving, and returns to the lobby. BuildView swaps the placeholder
 * wrappers for ones around real widgets, which must happen before OnCreate hooks the clicks.
 * OnShow reads the room from the shared MinigameData, and OnJoinRoom and OnLeftRoom then adjust
 * the count. The accepted flag ties together the ready buttons and the steps for leaving.
 * BackToLobby clears the shared room data, so messages that carry matchId have to go out before
 * it.
 */
using System.Collections;
using System.Globalization;
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Parkside.Client.Account;
using Parkside.Client.Modes.Sapper;
using Parkside.Client.Services;
using Parkside.Client.Settings;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Protocol;

namespace Parkside.Client.World;

/// <summary>
/// A private game room of two: its id to pass on, how many are in, ready and not ready for the
/// lobby's game, the waiting text while ready, and back (not ready first, then leave).
/// </summary>
public sealed class GameRoomPopup : ScreenPopup
{
    public const string PlayersSuffix = "/2 Players";
    public const string WaitingBase = "Waiting for other player";
    /// <summary>
    /// The waiting text has four states (no dots to three), so one full cycle takes 4 x 0.3 = 1.2
    /// seconds.
    /// </summary>
    public const float DotSeconds = 0.3f;

    [NotCloned]
    public UiButton back = new(), btnRoomReady = new(), btnRoomCancelReady = new(), btnInviteFriend = new();

    /// <summary>The friend list, opened to invite a friend into this room.</summary>
    [NotCloned]
    public Popup<Social.FriendPanelController> friendPopup = new();

    [NotCloned]
    public UiText waitingText = new(), txtPlayers = new(), txtRoomId = new();

    [NotCloned]
    public GameObject? waitingObject;

    /// <summary>
    /// True from OnRoomReady until the player cancels or leaves; it picks which ready button OnShow
    /// shows and whether leaving sends "not ready" first.
    /// </summary>
    public bool accepted;
    /// <summary>
    /// Counted apart from MinigameData.listPlayers: OnShow seeds it from the list, then joins and
    /// leaves change this number alone.
    /// </summary>
    public int playersInRoom;
    /// <summary>
    /// Dots now shown after WaitingBase, 0 to 3; it must stay in step with waitingText, which grows
    /// by one dot at a time.
    /// </summary>
    public int numOfDots;

    /// <summary>The lobby to show again on leaving; found through the popup manager when unset.</summary>
    [NotCloned]
    public FindOpponentPopup? lobby;

    [NotCloned]
    private UiText _seatOwner = new(), _seatGuest = new();

    /// <summary>
    /// Stays null when BuildView had no Kit to draw with, so its users check it first.
    /// </summary>
    [NotCloned]
    private Image? _guestTile;

    [NotCloned]
    private Button? _invite;

    [NotCloned]
    private UiText _title = new();

    /// <summary>The room's title: which game the two will play.</summary>
    public static string TitleOf(MiniGameName game) => LobbyRules.GameTitle(game) + " Room";

    [NotCloned]
    private Avatar.CharacterAvatar? _ownerLook, _guestLook;

    /// <summary>
    /// Read anew on each use, because the popup can be shown again after another game was chosen.
    /// </summary>
    private static MiniGameName Game => MiniGame.Instance.gameName;

    public override void OnCreate()
    {
        base.OnCreate();
        // Keeps the node BuildView made around the waiting label; a bare one is created when there
        // is none, so the Waiting loop still has an object to watch.
        waitingObject ??= UiNode.Create("waitingText", null, Transform, active: false).GameObject;
        if (waitingText.Text.Length == 0)
            waitingText.Text = WaitingBase;
        // The handlers go to the wrappers held at this moment; a button wrapped later would do
        // nothing when clicked.
        back.SetOnClick(OnBackBtnClick);
        btnRoomReady.SetOnClick(OnRoomReady);
        btnRoomCancelReady.SetOnClick(OnRoomReadyCancel);
        btnRoomCancelReady.Visible = false;
        btnInviteFriend.SetOnClick(InviteFriend);
    }

    /// <summary>Opens the friend list with an invite button on each friend, for this room.</summary>
    public void InviteFriend()
    {
        AudioManager.PlayIfAny(AudioManager.SoundName.Click);
        var roomId = MinigameData.Instance.matchId;
        // BackToLobby empties matchId, so without a current room there is nothing to invite to and
        // the list stays shut.
        if (string.IsNullOrEmpty(roomId))
            return;
        var friends = friendPopup.PopupBase;
        // Set before OnShow, so the list already knows the room when it opens.
        friends.inviteRoom = (Game, roomId);
        friends.OnShow();
    }

    public override void OnShow()
    {
        base.OnShow();
        var data = MinigameData.Instance;
        // The title was built for the game chosen at that time, so it is written again for the
        // current one.
        _title.Text = TitleOf(Game);
        txtRoomId.Text = "Room ID: " + data.matchId;
        // Without a list the player is taken to be alone, which gives "1/2 Players".
        playersInRoom = data.listPlayers?.Count ?? 1;
        ChangeTextPlayers();
        btnRoomReady.Visible = !accepted;
        btnRoomCancelReady.Visible = accepted;
    }

    public void ChangeTextPlayers()
    {
        txtPlayers.Text = playersInRoom.ToString(CultureInfo.InvariantCulture) + PlayersSuffix;
        ShowSeats();
    }

    /// <summary>
    /// Raises the count without touching listPlayers, so the second seat can be taken before a name
    /// for it is known.
    /// </summary>
    public void OnJoinRoom()
    {
        playersInRoom += 1;
        ChangeTextPlayers();
    }

    public void OnLeftRoom()
    {
        playersInRoom -= 1;
        ChangeTextPlayers();
    }

    /// <summary>
    /// Names and looks come from listPlayers (first entry the owner, second the guest), while
    /// playersInRoom decides whether the second seat is taken. With one entry in the list and a
    /// count of 2, the seat reads "Player 2", gets the taken tile and shows no figure.
    /// </summary>
    private void ShowSeats()
    {
        var players = MinigameData.Instance.listPlayers;
        var me = GameData.Instance?.UserData;
        // With no first entry in the list, the owner's seat falls back to the local player.
        _seatOwner.Text = players is [{ } owner, ..] ? owner.displayName ?? "" : me?.displayName ?? "";
        var guest = players is [_, { } second, ..] ? second.displayName : null;
        _seatGuest.Text = playersInRoom >= 2 ? guest ?? "Player 2" : "Free seat";
        if (_guestTile is not null && Kit is { } kit)
            _guestTile.Renderable = ScreenParts.Art(kit, playersInRoom >= 2 ? LobbyArt.Seat : LobbyArt.EmptySeat).ToMyra();
        Dress(_ownerLook, players is [{ } first, ..] ? first : me);
        Dress(_guestLook, playersInRoom >= 2 && players is [_, { } other, ..] ? other : null);
        // A full room has no seat to invite anyone to.
        if (_invite is not null)
            _invite.Enabled = playersInRoom < 2;
    }

    private static void Dress(Avatar.CharacterAvatar? look, UserData? user)
    {
        if (look?.skeletonWidget is not { } widget)
            return;
        // The figure is hidden for a user without an avatar, so the seat does not keep showing the
        // look of whoever sat there before.
        widget.Visible = user?.character?.avatar is not null;
        if (user?.character?.avatar is { } avatar)
            look.SetSkin(avatar);
    }

    protected override void Update()
    {
        base.Update();
        if (!Runtime.Input.GetKeyDown(KeyCode.Escape))
            return;
        // The key closes what is on top: the friend list opened to invite, else the room.
        if (friendPopup.CheckActive())
            friendPopup.PopupBase.Close();
        else
            OnBackBtnClick();
    }

    public void OnRoomReady()
    {
        AudioManager.PlayIfAny(AudioManager.SoundName.Click);
        SendReady(true);
        btnRoomReady.Visible = false;
        btnRoomCancelReady.Visible = true;
        // Has to be active before the routine starts, since Waiting ends as soon as it finds the
        // object inactive.
        waitingObject?.SetActive(true);
        // After a quick cancel the earlier loop may still be sleeping in its 0.3 second wait; left
        // running beside a new one, it would add dots at twice the pace.
        StopRoutine(nameof(Waiting));
        StartRoutine(Waiting(), nameof(Waiting));
        accepted = true;
    }

    public void OnRoomReadyCancel()
    {
        AudioManager.PlayIfAny(AudioManager.SoundName.NegativeClick);
        SendReady(false);
        btnRoomReady.Visible = true;
        btnRoomCancelReady.Visible = false;
        accepted = false;
        // Also ends the dot animation: Waiting sees the inactive object at its next check and
        // leaves its loop.
        waitingObject?.SetActive(false);
    }

    /// <summary>
    /// MortarFun has its own ready message; any other game uses the Sapper one.
    /// </summary>
    private static void SendReady(bool ready)
    {
        var id = MinigameData.Instance.matchId;
        if (Game == MiniGameName.MortarFun)
            ClientSend.Send(new CSMortarMatchReady(id, ready));
        else
            ClientSend.Send(new CSSapperReady(id, ready));
    }

    public void OnBackBtnClick()
    {
        AudioManager.PlayIfAny(AudioManager.SoundName.NegativeClick);
        // The ready state is withdrawn while matchId still names the room, then the leave message
        // follows, and BackToLobby clears the id last.
        if (accepted)
            OnRoomReadyCancel();
        ClientSend.Send(new CSGameLeftMatch((int)Game, MinigameData.Instance.matchId));
        BackToLobby();
    }

    /// <summary>Forgets the room and shows the lobby again (also when the server closed the room).</summary>
    public void BackToLobby()
    {
        // Resets the flag and buttons without sending anything, for the case where the room ends
        // while the player is still ready. Otherwise the next room would open showing "Not ready".
        if (accepted)
        {
            accepted = false;
            btnRoomReady.Visible = true;
            btnRoomCancelReady.Visible = false;
        }
        // The friend list invited into this room; it must not stay behind over the lobby.
        if (friendPopup.CheckActive())
            friendPopup.PopupBase.Close();
        var data = MinigameData.Instance;
        // With the list gone, the next OnShow starts from a count of 1 unless new room data is
        // stored first.
        data.listPlayers = null;
        data.matchId = "";
        // An explicitly set lobby wins; otherwise the popup manager's is used, and with neither
        // the room just closes.
        var home = lobby ?? (MiniGamePopupManager.instance?.findOpponent is { } p ? p.PopupBase : null);
        home?.OnShow();
        waitingObject?.SetActive(false);
        TopUI.Instance?.ShowCurrency();
        OnClose();
    }

    private IEnumerator Waiting()
    {
        while (waitingObject?.ActiveInHierarchy == true)
        {
            var n = numOfDots;
            numOfDots = n + 1;
            // Counts 0, 1 and 2 each add a dot; at 3 the text returns to WaitingBase and the count
            // to 0, so the text never has more than three dots.
            if (n == 3)
            {
                numOfDots = 0;
                waitingText.Text = WaitingBase;
            }
            else
            {
                waitingText.Text += ".";
            }
            yield return new WaitForSeconds(DotSeconds);
        }
    }

    protected override void BuildView(Panel root, Theme theme)
    {
        // Without a Kit no widgets are made: the text and button fields keep their placeholders
        // and the seat fields stay null.
        if (Kit is not { } kit)
            return;
        var ink = new Color(0x3B, 0x2A, 0x3E);
        var card = theme.MakeDialog(TitleOf(Game), 640, out var body, out var title);
        _title = new UiText(title);
        body.Spacing = 14;

        var idRow = new HorizontalStackPanel { Spacing = 24, HorizontalAlignment = HorizontalAlignment.Center };
        var id = theme.Base.MakeLabel("Room ID: ", theme.TitleFontSize, ink);
        txtRoomId = new UiText(id);
        idRow.Widgets.Add(id);
        var count = theme.Base.MakeLabel("1" + PlayersSuffix, theme.FontSize + 2, theme.Palette.Secondary);
        count.VerticalAlignment = VerticalAlignment.Center;
        txtPlayers = new UiText(count);
        idRow.Widgets.Add(count);
        body.Widgets.Add(idRow);
        body.Widgets.Add(theme.MakeText("Tell your friend the room id, then both press Ready.", theme.SmallFontSize, theme.Palette.TextMuted));

        var seats = new HorizontalStackPanel { Spacing = 30, HorizontalAlignment = HorizontalAlignment.Center };
        // Builds one seat and hands back the parts that ShowSeats changes later. The tile is added
        // first so that the figure and the name are drawn over it.
        Panel Seat(out UiText name, out Image tile, Engine.Art.ArtRecipe art, out Avatar.CharacterAvatar look)
        {
            var seat = new Panel { Width = 200, Height = 150 };
            tile = new Image { Renderable = ScreenParts.Art(kit, art).ToMyra(), Width = 200, Height = 150 };
            seat.Widgets.Add(tile);
            var go = new GameObject("seat", Runtime);
            go.Transform.SetParent(Transform);
            look = go.AddComponent<Avatar.CharacterAvatar>();
            var figure = look.AttachWidget(null, 0.8f);
            figure.Width = 120;
            figure.Height = 110;
            figure.HorizontalAlignment = HorizontalAlignment.Center;
            figure.Top = 4;
            // Hidden until Dress finds an avatar to put on it.
            figure.Visible = false;
            seat.Widgets.Add(figure);
            var label = theme.Base.MakeLabel("", theme.FontSize, ink);
            label.HorizontalAlignment = HorizontalAlignment.Center;
            label.VerticalAlignment = VerticalAlignment.Bottom;
            // Clear of the tile's frame, descenders included.
            label.Top = -16;
            name = new UiText(label);
            seat.Widgets.Add(label);
            return seat;
        }
        // The owner's tile is discarded because its art stays the same; the guest's is kept to
        // switch between taken and free.
        seats.Widgets.Add(Seat(out _seatOwner, out _, LobbyArt.Seat, out _ownerLook));
        var versus = theme.Base.MakeLabel("VS", theme.TitleFontSize + 6, theme.Palette.Danger);
        versus.Font = Engine.Graphics.Fonts.Get(theme.TitleFontSize + 6);
        versus.VerticalAlignment = VerticalAlignment.Center;
        seats.Widgets.Add(versus);
        seats.Widgets.Add(Seat(out _seatGuest, out var guestTile, LobbyArt.EmptySeat, out _guestLook));
        _guestTile = guestTile;
        body.Widgets.Add(seats);
        // Passes the click on to btnInviteFriend, whose handler OnCreate sets; the widget itself
        // is kept in _invite so that ShowSeats can disable it when the room is full.
        var invite = theme.MakeButton("Invite a friend", () => btnInviteFriend.Click(), "accent", 220);
        invite.HorizontalAlignment = HorizontalAlignment.Center;
        _invite = invite;
        body.Widgets.Add(invite);

        var waiting = theme.Base.MakeLabel(WaitingBase, theme.FontSize + 2, theme.Palette.Primary);
        waiting.HorizontalAlignment = HorizontalAlignment.Center;
        waiting.MinHeight = 30;
        waitingText = new UiText(waiting);
        // The fixed height reserves the line, so the card keeps its size when the waiting text
        // comes and goes.
        var waitingHolder = new Panel { Height = 34, HorizontalAlignment = HorizontalAlignment.Stretch };
        waitingHolder.Widgets.Add(waiting);
        waitingObject = UiNode.Create("waitingText", waiting, Transform, active: false).GameObject;
        body.Widgets.Add(waitingHolder);

        // Made without a click action; OnCreate adds it through the wrapper.
        var leave = theme.MakeButton("Back", null, "secondary", 170);
        back = new UiButton(leave);
        var ready = theme.MakeButton("Ready", null, "primary", 220);
        btnRoomReady = new UiButton(ready);
        var notReady = theme.MakeButton("Not ready", null, "danger", 220);
        btnRoomCancelReady = new UiButton(notReady);
        var row = Theme.MakeButtonRow(leave, ready, notReady);
        row.Margin = new Thickness(0, 4, 0, 0);
        body.Widgets.Add(row);
        Modal(root, card);
    }
}
