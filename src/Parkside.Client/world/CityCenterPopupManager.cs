/*
 * Keeps the world scene's popups reachable through one static instance, which Awake claims and
 * OnDestroy gives up.
 */
using Parkside.Client.Account;
using Parkside.Client.Settings;
using Parkside.Client.Social;
using Parkside.Client.UI;
using Parkside.Client.Wallet.Transfer;

namespace Parkside.Client.World;

/// <summary>The world scene's popups, each made on first use and kept for the scene's life.</summary>
public sealed class CityCenterPopupManager : Engine.Behaviour
{
    public static CityCenterPopupManager? instance { get; set; }

    public Popup<SettingPopup> settingPopup = new();
    public Popup<UserInfo> infoPopup = new();
    public Popup<WithDrawAndDeposit> withDraw = new();
    public Popup<InviteFriend> inviteFriend = new();
    public Popup<LeaderBoard> leaderboard = new();
    public Popup<FriendPanelController> friendPopup = new();
    public Popup<ChatWithFriendPopupManager> mailPopup = new();

    protected override void Awake()
    {
        base.Awake();
        // A manager that is alive in the same Runtime keeps its place; a destroyed one, or one
        // from another Runtime, is replaced.
        if (instance is null || instance.IsDestroyed || instance.Runtime != Runtime)
            instance = this;
    }

    protected override void OnDestroy()
    {
        // Just the current holder clears the reference, so destroying an older manager leaves a
        // newer one's claim standing.
        if (instance == this)
            instance = null;
        base.OnDestroy();
    }
}
