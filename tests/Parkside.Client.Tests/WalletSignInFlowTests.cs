/*
 * Runs the wallet sign-in from connecting to the server's verdict, with no server. ConnectMetamask
 * has a timestamp signed, gets the address back from that signature and sends the login;
 * GetMMLoginMessage then answers the challenge with a verification request. The verdict comes
 * through a callback that Peer keeps until the test calls it. Peer logs outgoing calls in order,
 * so one list comparison checks both content and sequence.
 */
using Parkside.Client.Platform;
using Parkside.Client.Wallet;

namespace Parkside.Client.Tests;

public class WalletSignInFlowTests
{
    private sealed class Peer : IWalletSignInPeer
    {
        public readonly List<string> Log = [];
        public UserAccount? Account;
        /// <summary>
        /// Held instead of being called at once, so a test can choose the verdict and check what
        /// the flow does only after it. It stays null until SendVerify has run.
        /// </summary>
        public Action<bool, string>? PendingVerify;

        public void SetUserAccount(UserAccount account) => Account = account;
        public void SendLoginMetamask(string address) => Log.Add("login " + address);

        public void SendVerify(string address, string signature, Action<bool, string> onResponse)
        {
            Log.Add("verify " + address);
            PendingVerify = onResponse;
        }

        public void SendUserData() => Log.Add("user data");
        public void Toast(string text) => Log.Add("toast " + text);
    }

    /// <summary>
    /// Gives the same signature and address whatever the text is; a null stands for a refusal to
    /// sign or a failed recovery.
    /// </summary>
    private sealed class FakeGateway(string? signature, string? address) : IWeb3Gateway
    {
        public readonly List<string> Signed = [];

        public Task<string?> SignAsync(string text, CancellationToken cancellationToken = default)
        {
            Signed.Add(text);
            return Task.FromResult(signature);
        }

        public Task<string?> RecoverAsync(string text, string sig, CancellationToken cancellationToken = default) => Task.FromResult(address);
    }

    [Fact]
    public async Task Address_travels_as_given_then_in_lower_case_and_success_asks_for_the_record()
    {
        using var app = new TempAppData();
        var keys = new WalletKeyStore(app, new SecretStore(app));
        var peer = new Peer();
        var flow = new WalletSignInFlow(new LocalWalletGateway(keys, (_, _) => Task.FromResult(true)), peer,
            () => DateTimeOffset.FromUnixTimeSeconds(1_700_000_000));

        await flow.ConnectMetamask();
        Assert.Equal(WalletSignInState.WaitingForChallenge, flow.State);
        Assert.Equal(keys.Address, peer.Account!.publishKey);
        // Guards the log check below: if the address had no capitals, the lower-case comparison
        // would pass without any conversion.
        Assert.NotEqual(keys.Address, keys.Address.ToLowerInvariant());

        await flow.GetMMLoginMessage("challenge-123");
        peer.PendingVerify!(true, "ok");

        Assert.Equal(["login " + keys.Address, "verify " + keys.Address.ToLowerInvariant(), "user data"], peer.Log);
        Assert.Equal(WalletSignInState.WaitingForUserRecord, flow.State);
    }

    [Fact]
    public async Task Refused_verification_shows_login_failed()
    {
        var peer = new Peer();
        var flow = new WalletSignInFlow(new FakeGateway("0xsig", "0xAbC"), peer);
        await flow.ConnectMetamask();
        await flow.GetMMLoginMessage("c");
        peer.PendingVerify!(false, "bad signature");
        Assert.Equal(["login 0xAbC", "verify 0xabc", "toast Login Failed!"], peer.Log);
        Assert.Equal(WalletSignInState.NotSignedIn, flow.State);
    }

    [Theory]
    [InlineData(null, "0xAbC")]
    [InlineData("0xsig", null)]
    public async Task Wallet_or_gateway_failure_ends_silently(string? signature, string? address)
    {
        var peer = new Peer();
        var gateway = new FakeGateway(signature, address);
        var flow = new WalletSignInFlow(gateway, peer, () => DateTimeOffset.FromUnixTimeSeconds(100));

        await flow.ConnectMetamask();

        Assert.Empty(peer.Log);
        Assert.Null(peer.Account);
        // The clock reads 100 and the text is 60 seconds ahead, hence 160. One entry in both rows
        // shows that signing was tried once and not repeated after the failure.
        Assert.Equal(["160"], gateway.Signed);
        Assert.Equal(WalletSignInState.NotSignedIn, flow.State);
    }
}
