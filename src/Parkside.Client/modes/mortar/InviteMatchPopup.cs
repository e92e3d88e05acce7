using System.Globalization;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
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
        var game = gameName == MiniGameName.MortarFun ? "MortarFun" : "Sapper";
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
        // The room's requests follow the invitation's game.
        MiniGame.Instance.Select(gameName);
        Sapper.MinigameData.Instance.matchId = matchId;
        ClientSend.Send(new CSMortarAcceptMatch(matchId));
    }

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
