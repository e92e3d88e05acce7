/*
 * Defines the messages for QRX deposits and withdrawals and for wallet sign-in. Deposit and
 * withdrawal each pair a request holding an amount with a reply that is posted whole to
 * MessageDispatcher. Sign-in runs in a fixed order: CSLoginMetamask sends the address,
 * SCLoginMetamask brings the text to sign, and CSMMVerify returns the address with the signature.
 */
using Parkside.Protocol.Net;

namespace Parkside.Protocol;

public class CSQRXDeposit : CSMessage
{
    public long amount;

    public CSQRXDeposit()
    {
    }

    public CSQRXDeposit(long amount)
    {
        this.amount = amount;
    }

    public override string GetEvent() => "cs_qrx_deposit";
}

public class SCQRXDeposit : SCMessage
{
    public int s;
    public long amount;

    public override string GetEvent() => "sc_qrx_deposit";

    public override void OnData() => MessageDispatcher.Instance.Post(this, DispatcherKey.DEPOSIT_QRX, this);
}

public class CSQRXWithdraw : CSMessage
{
    public long amount;

    public CSQRXWithdraw()
    {
    }

    public CSQRXWithdraw(long amount)
    {
        this.amount = amount;
    }

    public override string GetEvent() => "cs_qrx_withdraw";
}

public class SCQRXWithdraw : SCMessage
{
    public int s;
    public long amount;
    /// <summary>The receiving wallet address (the member keeps its wire spelling).</summary>
    public string? adress;

    public override string GetEvent() => "sc_qrx_withdraw";

    /// <summary>
    /// Posts without looking at s, so the subscriber has to interpret it together with the amount
    /// and address.
    /// </summary>
    public override void OnData() => MessageDispatcher.Instance.Post(this, DispatcherKey.WITHDRAW_QRX, this);
}

/// <summary>Wallet sign-in, first step.</summary>
public class CSLoginMetamask : CSMessage
{
    public string? address;

    public CSLoginMetamask()
    {
    }

    public CSLoginMetamask(string address)
    {
        this.address = address;
    }

    public override string GetEvent() => "cs_mm_auth";
}

public class SCLoginMetamask : SCMessage
{
    /// <summary>The text the wallet must sign.</summary>
    public string? message;

    public override string GetEvent() => "sc_mm_auth";

    /// <summary>
    /// Posts only the text, not the message object as the deposit and withdrawal replies do; the
    /// subscriber receives a string that may be null.
    /// </summary>
    public override void OnData() => MessageDispatcher.Instance.Post(this, DispatcherKey.MM_AUTH, message);
}

/// <summary>Wallet sign-in, second step.</summary>
public class CSMMVerify : CSMessage
{
    public string? address;
    public string? signature;

    public CSMMVerify()
    {
    }

    public CSMMVerify(string address, string signature)
    {
        this.address = address;
        this.signature = signature;
    }

    public override string GetEvent() => "cs_mm_verify";
}
