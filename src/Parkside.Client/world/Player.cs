using Parkside.Client.Account;
using Parkside.Engine;
using Parkside.Protocol;

namespace Parkside.Client.World;

public enum MyPlayerState
{
    Idle = 0,
    Run = 1,
    DoAction = 2,
}

/// <summary>The movement state of an avatar.</summary>
public sealed class PlayerState : Behaviour
{
    public MyPlayerState currentPlayerState = MyPlayerState.Idle;
}

/// <summary>One avatar in a shared scene: the player shown, its parts, and whether a tap opens its menu.</summary>
public sealed class Player : Behaviour, IPlayerFigure
{
    public bool isOwn;
    public UserData? userData;
    public PlayerMovement? playerMovement;
    public PlayerAnimation? playerAnimation;
    public PlayerChat? playerChat;
    public PlayerOptions? playerOptions;
    public bool canOpenOptions;

    public bool IsMine => isOwn;

    protected override void Awake()
    {
        base.Awake();
        playerMovement ??= GetComponent<PlayerMovement>();
        playerAnimation ??= GetComponent<PlayerAnimation>();
        playerChat ??= GetComponentInChildren<PlayerChat>(true);
        playerOptions ??= GetComponentInChildren<PlayerOptions>(true);
    }

    public void Initialized(bool canOpenOptions)
    {
        this.canOpenOptions = canOpenOptions && !isOwn;
        if (playerChat is not null)
            playerChat.SetName(userData?.displayName ?? "");
        playerAnimation?.SetSkin(userData?.character?.avatar);
        if (playerOptions is not null)
            playerOptions.userData = userData;
    }

    /// <summary>A tap on the avatar.</summary>
    public void OnTouched()
    {
        if (canOpenOptions && playerOptions is not null)
            playerOptions.OnClick();
    }

    /// <summary>The selection moved away from this avatar: an open menu closes.</summary>
    public void OnDeselected()
    {
        if (playerOptions is { isOn: true })
            playerOptions.StartClosing();
    }
}
