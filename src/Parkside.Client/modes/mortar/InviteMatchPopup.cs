using System.Globalization;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Parkside.Client.Net;
using Parkside.Client.Services;
using Parkside.Client.Settings;
using Parkside.Client.UI;
using Parkside.Client.World;
using Parkside.Engine;
using Parkside.Protocol;

namespace Parkside.Client.Modes.Mortar;

/// <summary>
/// A friend's invitation into their game room, with the seconds left to answer: accept joins the
/// room, refuse (or letting the time run out) declines.
/// </summary>
public sealed class InviteMatchPopup : ScreenPopup
{
    public const string TimeLeftPrefix = "Time Left : ";

    public MiniGameName gameName = MiniGameName.MortarFun;
    public string matchId = "";

    [NotCloned]
    public UiText txtContent = new(), txtFrom = new();

    [NotCloned]
    public UiButton btnAccept = new(), btnDenny = new();

    public float countDown;
    public int timeSave;
    public int timeOunt = 10;

    /// <summary>Shown outside the lobby: accepting goes to the lobby, which then joins the room.</summary>
    public bool acceptInLobby;

    private const float StepSlack = 1e-3f;

    public static string TimeLeft(int seconds) => TimeLeftPrefix + seconds.ToString(CultureInfo.InvariantCulture) + "s";

    public override void OnCreate()
    {
        base.OnCreate();
        btnAccept.SetOnClick(Accept);
        btnDenny.SetOnClick(Refuse);
    }

    /// <summary>Shows the invitation: who invites, into which game and room.</summary>
    public void Show(SCGameInvite invite)
    {
        gameName = Enum.IsDefined((MiniGameName)invite.gameId) ? (MiniGameName)invite.gameId : MiniGameName.MortarFun;
        matchId = invite.matchId ?? "";
        var game = Sapper.LobbyRules.GameTitle(gameName);
        txtFrom.Text = (invite.displayName ?? "A friend") + " invites you to a " + game + " room";
        txtContent.Text = TimeLeft(timeOunt);
        OnShow();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        countDown = 0;
        timeSave = 0;
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        countDown += Time.FixedDeltaTime;
        // Steps add up in floats; the step landing on the limit itself still shows 0.
        if (countDown > timeOunt + StepSlack)
        {
            Refuse();
            return;
        }
        var s = Math.Min(timeOunt, (int)(countDown + StepSlack));
        if (s == timeSave)
            return;
        timeSave = s;
        txtContent.Text = TimeLeft(timeOunt - s);
    }

    public void Accept()
    {
        AudioManager.PlayIfAny(AudioManager.SoundName.Click);
        if (acceptInLobby)
        {
            // The room popup lives in the lobby: the invitation travels there and is taken up on arrival.
            var carrier = new GameObject(nameof(PendingRoomInvite), Runtime);
            DontDestroyOnLoad(carrier);
            carrier.AddComponent<PendingRoomInvite>().invite = new SCGameInvite { gameId = (int)gameName, matchId = matchId };
            OnClose();
            Account.SceneController.Instance?.LoadScene(SceneName.MiniGame, true);
            return;
        }
        // The room's requests follow the invitation's game.
        MiniGame.Instance.Select(gameName);
        Sapper.MinigameData.Instance.matchId = matchId;
        SendAccept(matchId, () =>
        {
            if (GameObject.ActiveSelf)
                OnClose();
        });
    }

    /// <summary>
    /// Takes up the invitation to room <paramref name="roomId"/>. The room data that follows opens the
    /// room; a refusal (room gone, full or started) is shown, and <paramref name="refused"/> runs.
    /// </summary>
    public static void SendAccept(string roomId, Action? refused = null) =>
        ClientSend.Request(new CSMortarAcceptMatch(roomId), AnswerSeconds, answer =>
        {
            if (answer.success)
                return;
            Notices.Current.OnShowToast(Sapper.FindOpponentPopup.JoinFailed(roomId));
            refused?.Invoke();
        });

    private const int AnswerSeconds = 5;

    public void Refuse()
    {
        AudioManager.PlayIfAny(AudioManager.SoundName.NegativeClick);
        if (gameName == MiniGameName.MortarFun)
            ClientSend.Send(new CSMortarDenny());
        OnClose();
    }

    protected override void BuildView(Panel root, Theme theme)
    {
        var card = theme.MakeDialog("Invitation", 520, out var body, out _);
        var from = theme.MakeText("", theme.FontSize + 2);
        txtFrom = new UiText(from);
        body.Widgets.Add(from);
        var left = theme.Base.MakeLabel(TimeLeft(timeOunt), theme.FontSize, theme.Palette.Danger);
        left.HorizontalAlignment = HorizontalAlignment.Center;
        txtContent = new UiText(left);
        body.Widgets.Add(left);
        var accept = theme.MakeButton("Accept", null, "primary");
        btnAccept = new UiButton(accept);
        var refuse = theme.MakeButton("Refuse", null, "danger");
        btnDenny = new UiButton(refuse);
        var row = Theme.MakeButtonRow(accept, refuse);
        row.Margin = new Thickness(0, 6, 0, 0);
        body.Widgets.Add(row);
        Modal(root, card);
    }
}

/// <summary>An invitation accepted outside the lobby, carried over the scene load; the lobby takes it up and removes it.</summary>
public sealed class PendingRoomInvite : Behaviour
{
    public SCGameInvite? invite;
}

/// <summary>Shows room invitations in the world scenes; accepting one leads to the lobby and into the room.</summary>
public sealed class InvitationListener : Behaviour
{
    public Popup<InviteMatchPopup> prompt = new();

    [NotCloned]
    private MessageHandler? _handler;

    protected override void Awake()
    {
        base.Awake();
        _handler = m => OnInvite(m.Data as SCGameInvite);
        MessageDispatcher.Instance.AddListener(GameDispatcherKey.GAME_INVITE, _handler);
    }

    protected override void OnDestroy()
    {
        if (_handler is not null)
            MessageDispatcher.Instance.RemoveListener(GameDispatcherKey.GAME_INVITE, _handler);
        base.OnDestroy();
    }

    public void OnInvite(SCGameInvite? invite)
    {
        if (invite?.matchId is not { Length: > 0 })
            return;
        var popup = prompt.PopupBase;
        popup.acceptInLobby = true;
        popup.Show(invite);
    }
}
