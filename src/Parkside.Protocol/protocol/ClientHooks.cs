namespace Parkside.Protocol;

/// <summary>
/// The receive steps that reach beyond the dispatcher: the game state store, the network host, the scene
/// controller, the notice service and the MortarFun match. The client installs one at start-up.
/// </summary>
public interface IClientHooks
{
    /// <summary>Store: replace the signed-in player's balances and refresh the top bar.</summary>
    void UpdateCurrency(Currency? currency);

    /// <summary>Store: the in-game messages by their <c>mid</c>.</summary>
    IDictionary<string, SCMessageInGame> MessagesInGame { get; }

    /// <summary>Network host: the server demanded a new sign-in.</summary>
    void ReConect();

    /// <summary>Network host: paused in the background or still catching up after a resume.</summary>
    bool AppIsPause { get; }

    /// <summary>Scene controller.</summary>
    void LoadScene(SceneName sceneName, bool disableLoadingPopup);

    /// <summary>Notice service: one toast.</summary>
    void OnShowToast(string content);

    /// <summary>The live MortarFun match controller, or null when no match scene is loaded.</summary>
    IMortarFunController? MortarFun { get; }
}

/// <summary>The MortarFun match controller's entry points for its server messages.</summary>
public interface IMortarFunController
{
    void InitData(SCStartMatch message);

    /// <summary>Writes the controller's <c>WindForce</c>.</summary>
    void SetWindForce(double x, double y);

    void SetTurn(SCSetTurn message);

    void UpdateSightGuest(SCUpdateSight message);

    void OnFire(SCOnFire message);

    void UpdateHp(long accountId, int hpCurrent, int hp);

    void SetSkill(SCSetSkill message);

    void EndGame(long winner);
}

/// <summary>The current client's installed hooks; none by default (server, tests, headless bots).</summary>
public static class ClientHooks
{
    public static IClientHooks? Current
    {
        get => Net.NetContext.Current.Hooks;
        set => Net.NetContext.Current.Hooks = value;
    }
}
