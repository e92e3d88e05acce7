namespace Parkside.Client.Wallet;

/// <summary>The wallet identity the player signed in with.</summary>
public sealed class UserAccount
{
    public UserAccount(string publishKey) => this.publishKey = publishKey;

    /// <summary>The wallet's account address as the gateway returned it.</summary>
    public string publishKey { get; set; }
}
