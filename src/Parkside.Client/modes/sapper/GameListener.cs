using Parkside.Client.Account;
using Parkside.Client.Modes.Mortar;
using Parkside.Client.Net;
using Parkside.Client.UI;
using Parkside.Client.World;
using Parkside.Protocol;

namespace Parkside.Client.Modes.Sapper;

/// <summary>
/// The lobby's listener for the server's matchmaking and room answers, for whichever mode the lobby
/// has selected: a proposed match opens the accept popup, a ready match loads the match scene, room
/// answers open and update the room popup, an invitation opens the prompt.
/// </summary>
public sealed class GameListener : Singleton<GameListener>
{
    /// <summary>Shown when the room's owner left and the server closed it.</summary>
    public const string RoomClosed = "The room was closed!";

    /// <summary>The keys this listener owns; entering the lobby clears only these (others belong to run-long services).</summary>
    public static readonly string[] Keys =
    [
        GameDispatcherKey.FIND_MATCH, GameDispatcherKey.MATCH_DINIED, GameDispatcherKey.MATCH_READY,
        GameDispatcherKey.GAME_CREATE_ROOM, GameDispatcherKey.GAME_JOIN_ROOM, GameDispatcherKey.GAME_LEFT_ROOM,
        DispatcherKey.ROOM_DATA, GameDispatcherKey.GAME_INVITE,
    ];

    public FindOpponentPopup? findOpponentPopup;

    protected override void OnCreate()
    {
        base.OnCreate();
        var d = MessageDispatcher.Instance;
        foreach (var key in Keys)
            d.RemoveAllListeners(key);
        Listen(GameDispatcherKey.FIND_MATCH, m => FoundMatch(m.Data as string));
        Listen(GameDispatcherKey.MATCH_DINIED, _ => MatchDenied());
        Listen(GameDispatcherKey.MATCH_READY, m => MatchReady(m.Data as string));
        Listen(GameDispatcherKey.GAME_CREATE_ROOM, m => CreateRoom(m.Data as SCGameCreateMatch));
        Listen(GameDispatcherKey.GAME_JOIN_ROOM, m => OnJoinRoom(m.Data as UserData));
        Listen(GameDispatcherKey.GAME_LEFT_ROOM, m => OnLeftRoom(m.Data is long id ? id : 0));
        Listen(DispatcherKey.ROOM_DATA, m => OnMatchData(m.Data as RoomData));
        Listen(GameDispatcherKey.GAME_INVITE, m => OnInvite(m.Data as SCGameInvite));
    }

    [Engine.NotCloned]
    private readonly List<(string Key, MessageHandler Handler)> _handlers = [];

    private void Listen(string key, MessageHandler handler)
    {
        _handlers.Add((key, handler));
        MessageDispatcher.Instance.AddListener(key, handler);
    }

    protected override void Start()
    {
        findOpponentPopup ??= Manager?.findOpponent.PopupBase;
        TakeUpInvitation();
    }

    /// <summary>An invitation accepted in the world: join its room now that the room popup can open.</summary>
    private void TakeUpInvitation()
    {
        if (Runtime.FindObjectOfType<PendingRoomInvite>() is not { } carrier)
            return;
        var invite = carrier.invite;
        Destroy(carrier.GameObject);
        if (invite?.matchId is not { Length: > 0 } id)
            return;
        MiniGame.Instance.Select(Enum.IsDefined((MiniGameName)invite.gameId) ? (MiniGameName)invite.gameId : MiniGameName.MortarFun);
        MinigameData.Instance.matchId = id;
        InviteMatchPopup.SendAccept(id);
    }

    protected override void OnDestroy()
    {
        // The lobby's handlers go with the lobby; the next scene's own stay.
        foreach (var (key, handler) in _handlers)
            MessageDispatcher.Instance.RemoveListener(key, handler);
        _handlers.Clear();
        base.OnDestroy();
    }

    private static MiniGamePopupManager? Manager => MiniGamePopupManager.instance;

    private static long OwnAccount => GameData.Instance?.UserData?.accountId ?? 0;

    private FindOpponentPopup? Lobby => findOpponentPopup ??= Manager?.findOpponent.PopupBase;

    public void FoundMatch(string? matchId)
    {
        if (string.IsNullOrEmpty(matchId) || Manager is not { } manager)
            return;
        MinigameData.Instance.matchId = matchId;
        manager.accept.PopupBase.OnShow();
    }

    /// <summary>The match fell through; one who had accepted is told why and goes back to finding.</summary>
    public void MatchDenied()
    {
        if (Manager is not { } manager || !manager.accept.CheckActive())
            return;
        var accept = manager.accept.PopupBase;
        if (accept.accepted)
            Notices.Current.OnShowToast(AcceptPopup.OpponentNotReady);
        Notices.Current.DisableFullScreen();
        accept.OnClose();
    }

    public void MatchReady(string? matchId)
    {
        if (string.IsNullOrEmpty(matchId))
            return;
        MinigameData.Instance.matchId = matchId;
        if (Manager?.accept.CheckActive() == true)
            Manager.accept.PopupBase.CloseForMatch();
        if (NetMonobehavior.Instance is { } net)
            net.isLoading = false;
        var scenes = SceneController.Instance;
        if (MiniGame.Instance.gameName == MiniGameName.MortarFun)
            scenes?.LoadScene(SceneName.MortarFun, true);
        else
            scenes?.LoadScene(SceneName.Sapper, false);
    }

    public void CreateRoom(SCGameCreateMatch? room)
    {
        if (room?.matchId is not { Length: > 0 } id)
            return;
        MinigameData.Instance.matchId = id;
        Lobby?.CreateRoom();
    }

    public void OnMatchData(RoomData? room)
    {
        var data = MinigameData.Instance;
        // The world's room list shares this key: a late answer from the scene just left is not a game room.
        if (room?.roomId is not { Length: > 0 } id || id != data.matchId)
            return;
        data.listPlayers = room.users is null ? null : [.. room.users];
        if (Manager?.invite.CheckActive() == true)
            Manager.invite.PopupBase.OnClose();
        Lobby?.CreateRoom();
    }

    public void OnJoinRoom(UserData? user)
    {
        if (user is null || user.accountId == OwnAccount)
            return;
        var data = MinigameData.Instance;
        if (data.listPlayers is { } list && list.All(u => u.accountId != user.accountId))
            list.Add(user);
        if (Lobby?.roomPopup.CheckActive() == true)
            Lobby.roomPopup.PopupBase.OnJoinRoom();
    }

    public void OnLeftRoom(long accountId)
    {
        if (accountId == 0 || accountId == OwnAccount)
            return;
        var data = MinigameData.Instance;
        var ownerLeft = data.listPlayers is [{ } owner, ..] && owner.accountId == accountId;
        data.listPlayers?.RemoveAll(u => u.accountId == accountId);
        if (Lobby?.roomPopup.CheckActive() != true)
            return;
        var room = Lobby.roomPopup.PopupBase;
        room.OnLeftRoom();
        if (ownerLeft)
        {
            // The server closes a room its owner left; staying in it would wait for nothing.
            Notices.Current.OnShowToast(RoomClosed);
            room.BackToLobby();
        }
    }

    public void OnInvite(SCGameInvite? invite)
    {
        if (invite?.matchId is not { Length: > 0 } || Manager is not { } manager || Lobby?.roomPopup.CheckActive() == true)
            return;
        var prompt = manager.invite.PopupBase;
        prompt.Show(invite);
    }
}
