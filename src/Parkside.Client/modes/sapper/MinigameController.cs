using Parkside.Client.UI;
using Parkside.Engine;

namespace Parkside.Client.Modes.Sapper;

/// <summary>The lobby's Sapper switch: it turns the matchmaking listener on.</summary>
public sealed class MinigameController : Behaviour
{
    public UiButton sapperBtn = new();

    /// <summary>Not wired: the MortarFun mode is picked through the lobby's mode switch.</summary>
    public UiButton btnMortar = new();

    public GameListener? sapper;

    protected override void Awake()
    {
        base.Awake();
        sapper ??= Runtime.FindObjectOfType<GameListener>(includeInactive: true);
        sapperBtn.SetOnClick(OnSapperBtnClick);
    }

    public void OnSapperBtnClick() => sapper?.GameObject.SetActive(true);
}
