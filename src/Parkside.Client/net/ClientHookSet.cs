using Parkside.Client.Account;
using Parkside.Protocol;

namespace Parkside.Client.Net;

/// <summary>
/// The client's answer to the receive steps that reach beyond the dispatcher: each call goes to
/// the run-long object that owns it, and does nothing while that object does not exist.
/// </summary>
public sealed class ClientHookSet : IClientHooks
{
    private readonly Dictionary<string, SCMessageInGame> _orphanMessages = new(StringComparer.Ordinal);

    /// <summary>The live MortarFun match controller; its scene sets and clears it.</summary>
    public static IMortarFunController? MortarFunController
    {
        get => ClientContext.Current.MortarFun;
        set => ClientContext.Current.MortarFun = value;
    }

    public IDictionary<string, SCMessageInGame> MessagesInGame => GameData.Instance?.messagesInGame ?? _orphanMessages;

    public bool AppIsPause => NetMonobehavior.Instance?.appIsPause ?? false;

    public IMortarFunController? MortarFun => MortarFunController;

    public void UpdateCurrency(Currency? currency) => GameData.Instance?.UpdateCurrency(currency);

    public void ReConect() => NetMonobehavior.Instance?.ReConect();

    public void LoadScene(SceneName sceneName, bool disableLoadingPopup) =>
        SceneController.Instance?.LoadScene(sceneName, disableLoadingPopup);

    public void OnShowToast(string content) => Notices.Current.OnShowToast(content);
}
