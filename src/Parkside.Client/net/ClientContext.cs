using System.Runtime.CompilerServices;
using Parkside.Client.Account;
using Parkside.Protocol;
using Parkside.Protocol.Net;

namespace Parkside.Client.Net;

/// <summary>
/// One client's network context with what the client adds to it: the notice service in use, the
/// installation's entry services, the entry screens' hooks and the world's selection. The game
/// makes one at start-up; a bot or a test makes its own, so several live in one process.
/// </summary>
public sealed class ClientContext : NetContext
{
    public ClientContext(IMainLoop? loop = null)
        : base(loop)
    {
    }

    /// <summary>The context of this flow (a plain one made current elsewhere is shadowed by the process's own).</summary>
    public static new ClientContext Current => NetContext.Current as ClientContext ?? Process;

    private static ClientContext Process => (ClientContext)Fallback.Value;

    private static readonly Lazy<NetContext> Fallback = new(static () => new ClientContext());

    /// <summary>The client's kind is the process's fallback once this assembly is loaded.</summary>
    [ModuleInitializer]
    internal static void UseClientFallback() => CreateFallback = static () => Fallback.Value;

    /// <summary>The notice service installed for this client; null means the live one (or the log).</summary>
    public INotices? Notices { get; set; }

    /// <summary>The installation's services for the entry screens; set at start-up.</summary>
    public EntryContext? Entry { get; set; }

    /// <summary>A screen to open over the login screen the first time it shows.</summary>
    public string? FirstScreen { get; set; }

    /// <summary>Raised when the network host hides the top bar's balances.</summary>
    public event Action? TopBalancesHidden;

    public void HideTopBalances() => TopBalancesHidden?.Invoke();

    /// <summary>How the popups that other screens own are opened.</summary>
    public EntryOpeners Openers { get; set; } = new();

    /// <summary>The echo facility of the server picker.</summary>
    public IEchoProbe Probe { get; set; } = PingEchoProbe.Instance;

    /// <summary>
    /// Makes the request that signs this client in again the way it signed in last (device, or the
    /// remembered login); null, or a null result, when it cannot sign in by itself.
    /// </summary>
    public Func<CSMessage?>? SignInAgain { get; set; }

    /// <summary>How this client signed in last; what the sign-out question tells about coming back.</summary>
    public SignInKind SignedInBy { get; set; }

    /// <summary>The live MortarFun match controller; its scene sets and clears it.</summary>
    public IMortarFunController? MortarFun { get; set; }
}

/// <summary>The ways a player signs in.</summary>
public enum SignInKind
{
    None,
    Device,
    Email,
    Wallet,
}
