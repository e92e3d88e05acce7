using Parkside.Client.Modes.Mortar;
using Parkside.Client.Net;
using Parkside.Client.UI;
using Parkside.Client.World;
using Parkside.Engine;

namespace Parkside.Client.Modes.Sapper;

/// <summary>The lobby's popups, each made on first use; when it starts or comes back it shows the lobby popup.</summary>
public sealed class MiniGamePopupManager : Behaviour
{
    public static MiniGamePopupManager? instance { get; set; }

    public Popup<AcceptPopup> accept = new();
    public Popup<FindOpponentPopup> findOpponent = new();
    /// <summary>The mode's exit popup when the scene has one; otherwise the lobby asks through the notice popup.</summary>
    public Popup? exitGame;
    public Popup<InviteMatchPopup> invite = new();

    protected override void Awake()
    {
        base.Awake();
        if (instance is null || instance.IsDestroyed || instance.Runtime != Runtime)
            instance = this;
    }

    protected override void Start()
    {
        // The lobby is ready: a scene that loaded it leaving the loading notice up expects it gone now.
        Notices.Current.DisableFullScreen();
        ShowLobby();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The first enable comes before Start, when the scene is still being built.
        if (_started)
            ShowLobby();
    }

    [NotCloned]
    private bool _started;

    private void ShowLobby()
    {
        _started = true;
        findOpponent.PopupBase.OnShow();
        if (GetComponent<FindMatchPopup>() is { } finding)
            finding.gameName = MiniGame.Instance.gameName;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
        base.OnDestroy();
    }
}
