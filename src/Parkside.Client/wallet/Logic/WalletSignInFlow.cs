using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Parkside.Client.Wallet;

/// <summary>What the wallet sign-in sends and shows; the scene side binds these to messages and toasts.</summary>
public interface IWalletSignInPeer
{
    void SetUserAccount(UserAccount account);

    /// <summary>Plain send of the address, as the gateway returned it.</summary>
    void SendLoginMetamask(string address);

    /// <summary>Request with the lower-case address and the signature; <paramref name="onResponse"/> gets success and message.</summary>
    void SendVerify(string address, string signature, Action<bool, string> onResponse);

    /// <summary>Asks for the signed-in player's own record.</summary>
    void SendUserData();

    void Toast(string text);
}

public enum WalletSignInState
{
    NotSignedIn,
    SigningTimestamp,
    RecoveringAddress,
    WaitingForChallenge,
    SigningChallenge,
    WaitingForVerification,
    WaitingForUserRecord,
}

/// <summary>
/// The wallet sign-in: sign a time stamp to learn the address, announce it, sign the server's
/// challenge and return it. Wallet or gateway failures end the attempt silently (logged only).
/// </summary>
public sealed class WalletSignInFlow
{
    private readonly IWeb3Gateway _gateway;
    private readonly IWalletSignInPeer _peer;
    private readonly Func<DateTimeOffset> _utcNow;
    private readonly ILogger _log;

    public WalletSignInFlow(IWeb3Gateway gateway, IWalletSignInPeer peer, Func<DateTimeOffset>? utcNow = null, ILogger? log = null)
    {
        _gateway = gateway;
        _peer = peer;
        _utcNow = utcNow ?? (() => DateTimeOffset.UtcNow);
        _log = log ?? NullLogger.Instance;
    }

    public WalletSignInState State { get; private set; }

    /// <summary>The address of the last successful recovery.</summary>
    public string? publishKey { get; private set; }

    /// <summary>The wallet sign-in button.</summary>
    public async Task ConnectMetamask()
    {
        var text = WalletSignIn.TimestampText(_utcNow());
        State = WalletSignInState.SigningTimestamp;
        var signature = await _gateway.SignAsync(text).ConfigureAwait(true);
        if (signature is null)
        {
            Abandon("the wallet did not sign the time stamp");
            return;
        }
        State = WalletSignInState.RecoveringAddress;
        var address = await _gateway.RecoverAsync(text, signature).ConfigureAwait(true);
        if (string.IsNullOrEmpty(address))
        {
            Abandon("the signer could not be recovered");
            return;
        }
        publishKey = address;
        _peer.SetUserAccount(new UserAccount(address));
        State = WalletSignInState.WaitingForChallenge;
        _peer.SendLoginMetamask(address);
    }

    /// <summary>The "MM_AUTH" handler: signs the server's challenge.</summary>
    public async Task GetMMLoginMessage(string challenge)
    {
        _log.LogInformation("signing message: {Challenge}", challenge);
        await SignMess(challenge).ConfigureAwait(true);
    }

    public async Task SignMess(string mess)
    {
        State = WalletSignInState.SigningChallenge;
        var signature = await _gateway.SignAsync(mess).ConfigureAwait(true);
        if (signature is null)
        {
            Abandon("the wallet did not sign the challenge");
            return;
        }
        SignMetamaskDone(signature);
    }

    public void SignMetamaskDone(string message)
    {
        if (publishKey is null)
        {
            Abandon("no wallet address is known");
            return;
        }
        State = WalletSignInState.WaitingForVerification;
        _peer.SendVerify(WalletSignIn.VerifyAddress(publishKey), message, OnVerified);
    }

    private void OnVerified(bool success, string message)
    {
        _log.LogInformation("Wallet verification: {Success} {Message}", success, message);
        if (!success)
        {
            State = WalletSignInState.NotSignedIn;
            _peer.Toast(WalletSignIn.LoginFailed);
            return;
        }
        State = WalletSignInState.WaitingForUserRecord;
        _peer.SendUserData();
    }

    private void Abandon(string why)
    {
        _log.LogWarning("Wallet sign-in ended: {Reason}", why);
        State = WalletSignInState.NotSignedIn;
    }
}
