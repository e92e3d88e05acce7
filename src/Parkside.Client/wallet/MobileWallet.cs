using Parkside.Client.Account;
using Parkside.Client.Net;
using Parkside.Client.Platform;
using Parkside.Client.Services;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Protocol;
using Parkside.Protocol.Net;

namespace Parkside.Client.Wallet;

/// <summary>
/// The run-long wallet sign-in driver: learns the wallet's address from a signed time stamp,
/// announces it, signs the server's challenge and returns it; the ordinary login continues on
/// "USER_DATA". The wallet is this client's own (a key in an encrypted key store, signing after
/// the player approves in <see cref="SigningPrompt"/>).
/// </summary>
public sealed class MobileWallet : Behaviour, IWalletSignInPeer
{
    /// <summary>The last driver made (there is no duplicate check).</summary>
    public static MobileWallet? Instance { get; private set; }

    /// <summary>The gateway used; our own wallet unless set before the object is made (tests).</summary>
    [NotCloned]
    public IWeb3Gateway? gateway;

    /// <summary>Where the wallet's key store lives; the app data folder unless set (tests).</summary>
    [NotCloned]
    public IAppData? appData;

    [NotCloned]
    private WalletSignInFlow? _flow;

    [NotCloned]
    private WalletKeyStore? _keys;

    [NotCloned]
    private MessageHandler? _onAuth;

    [NotCloned]
    private Popup<SigningPrompt>? _prompt;

    public WalletSignInFlow Flow => _flow ??= new WalletSignInFlow(gateway ??= MakeGateway(), this, log: ClientLog.Logger);

    public WalletSignInState State => _flow?.State ?? WalletSignInState.NotSignedIn;

    /// <summary>The wallet's address, once a key exists or the sign-in learned it.</summary>
    public string? Address => _flow?.publishKey ?? GameData.Instance?.userAccount?.publishKey;

    /// <summary>Raised when the sign-in moves on, for the screen that shows it.</summary>
    public event Action<WalletSignInState>? StateChanged;

    protected override void Awake()
    {
        base.Awake();
        DontDestroyOnLoad(GameObject);
        Instance = this;
        MessageDispatcher.Instance.RemoveAllListeners();
        _onAuth = GetMMLoginMessage;
        MessageDispatcher.Instance.AddListener(DispatcherKey.MM_AUTH, _onAuth);
    }

    protected override void OnDestroy()
    {
        if (_onAuth is not null) MessageDispatcher.Instance.RemoveListener(DispatcherKey.MM_AUTH, _onAuth);
        if (Instance == this) Instance = null;
        base.OnDestroy();
    }

    /// <summary>The wallet sign-in button.</summary>
    public void ConnectMetamask() => Run(Flow.ConnectMetamask());

    /// <summary>The "MM_AUTH" handler: the server's challenge.</summary>
    public void GetMMLoginMessage(DispatcherMessage message)
    {
        if (message.Data is string challenge) Run(Flow.GetMMLoginMessage(challenge));
    }

    public void SignMess(string mess) => Run(Flow.SignMess(mess));

    public void SignMetamaskDone(string message)
    {
        Flow.SignMetamaskDone(message);
        Changed();
    }

    void IWalletSignInPeer.SetUserAccount(UserAccount account)
    {
        if (GameData.Instance is { } store) store.UserAccount = account;
        Changed();
    }

    void IWalletSignInPeer.SendLoginMetamask(string address)
    {
        ClientSend.Send(new CSLoginMetamask(address));
        Changed();
    }

    void IWalletSignInPeer.SendVerify(string address, string signature, Action<bool, string> onResponse) =>
        ClientSend.Request(new CSMMVerify(address, signature), HSession.DefaultRequestTimeout, r =>
        {
            LogUtil.debug("Wallet verification answer: " + r.success + " " + r.message);
            // A signature cannot be made again unasked: after a lost session the login screen signs in.
            if (r.success)
            {
                Net.ClientContext.Current.SignInAgain = null;
                Net.ClientContext.Current.SignedInBy = Net.SignInKind.Wallet;
            }
            onResponse(r.success, r.message ?? "");
            Changed();
        });

    void IWalletSignInPeer.SendUserData() => ClientSend.Send(new CSUserData());

    void IWalletSignInPeer.Toast(string text) => Notices.Current.OnShowToast(text);

    private void Changed() => StateChanged?.Invoke(State);

    // A failing wallet step is the flow's business (it ends silently); anything else is only logged.
    private void Run(Task step)
    {
        Changed();
        step.ContinueWith(t =>
        {
            if (t.Exception is { } e) ClientLog.Warn("Wallet sign-in failed: " + e.GetBaseException().Message);
            Runtime.Post(Changed);
        }, TaskScheduler.Default);
    }

    private LocalWalletGateway MakeGateway()
    {
        appData ??= new FolderAppData(AppPaths.DataPath);
        _keys = new WalletKeyStore(appData, new SecretStore(appData, ClientLog.Logger), ClientLog.Logger);
        return new LocalWalletGateway(_keys, Approve, ClientLog.Logger);
    }

    private Task<bool> Approve(string text, CancellationToken cancellationToken)
    {
        _prompt ??= new Popup<SigningPrompt>();
        string address;
        try
        {
            address = _keys?.Address ?? "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            ClientLog.Warn("Wallet key store is not usable: " + e.Message);
            return Task.FromResult(false);
        }
        return _prompt.PopupBase.Ask(text, address, cancellationToken);
    }
}
