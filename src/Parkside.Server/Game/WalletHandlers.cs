/*
 * Signs sessions in by wallet signature and moves QRX in or out of the signed-in account. Sign-in
 * takes two messages: the first keeps a challenge in the session's Wallet field and sends its
 * text, the second uses up that challenge and signs in the account the store holds for its
 * address. Transfers need the account id on the session.
 */
using Microsoft.Extensions.Logging;
using Parkside.Protocol;
using Parkside.Server.Sessions;
using Parkside.Server.Storage;
using Parkside.Server.Wallet;

namespace Parkside.Server.Game;

public sealed partial class GameServer
{
    private void RegisterWalletHandlers()
    {
        On<CSLoginMetamask>(WalletChallengeRequest);
        On<CSMMVerify>(WalletVerify);
        On<CSQRXDeposit>((s, m) => Transfer(s, deposit: true, m.amount));
        On<CSQRXWithdraw>((s, m) => Transfer(s, deposit: false, m.amount));
    }

    private Reply WalletChallengeRequest(ServerSession s, CSLoginMetamask m)
    {
        if (!WalletAuth.IsValidAddress(m.address))
        {
            return Reply.Fail("Invalid address");
        }
        s.Wallet = WalletAuth.Issue(m.address!, _clock.NowMs);
        Send(s, new SCLoginMetamask { message = s.Wallet.Message });
        return Reply.Ok;
    }

    private Reply WalletVerify(ServerSession s, CSMMVerify m)
    {
        var challenge = s.Wallet;
        // A challenge is good for one attempt only.
        s.Wallet = null;
        // ChallengeSeconds is scaled to the clock's unit: 300 becomes 300000 ms. The challenge is
        // null when none was requested or the last one was already used.
        if (!WalletAuth.Verify(challenge, m.address, m.signature, _clock.NowMs, _options.Wallet.ChallengeSeconds * 1000L))
        {
            _log.LogInformation("Wallet sign-in refused");
            return Reply.Fail("Signature refused");
        }
        // Looks the account up by the address the challenge was issued for, not by the one in this
        // message.
        var (account, created) = _store.WalletAccount(challenge!.Address, _clock.NowMs, _options.Wallet.InitialChainQrx);
        SignIn(s, account);
        _log.LogInformation("Wallet sign-in of account {Account}{New}", account, created ? " (new)" : "");
        return Reply.Ok;
    }

    private Reply Transfer(ServerSession s, bool deposit, long amount)
    {
        if (s.AccountId is not { } me)
        {
            return Reply.Fail("Not signed in");
        }
        var address = _store.Account(me)?.WalletAddress;
        var result = _store.TransferQrx(me, deposit, amount, address, _clock.NowMs);
        var ok = result == TransferResult.Done;
        var status = ok ? 1 : 0;
        // Sent for a refused transfer too, with s = 0; the reply then carries the name of the
        // result.
        SendImportant(s, deposit
            ? new SCQRXDeposit { s = status, amount = amount }
            : new SCQRXWithdraw { s = status, amount = amount, adress = address });
        if (ok)
        {
            // Read back after the transfer, so the client gets the stored balances.
            var c = _store.Currency(me);
            SendImportant(s, new SCUpdateCurrency { currency = new Currency { qrx = c.Qrx, zpt = c.Zpt } });
            _log.LogInformation("Account {Account} {Kind} {Amount} QRX", me, deposit ? "deposited" : "withdrew", amount);
        }
        return ok ? Reply.Ok : Reply.Fail(result.ToString());
    }
}
