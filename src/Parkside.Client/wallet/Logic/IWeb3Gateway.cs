namespace Parkside.Client.Wallet;

/// <summary>The two wallet operations the sign-in needs. Both complete with null on refusal or failure.</summary>
public interface IWeb3Gateway
{
    /// <summary>Has the wallet sign <paramref name="text"/>; the signature text, or null when refused or failed.</summary>
    Task<string?> SignAsync(string text, CancellationToken cancellationToken = default);

    /// <summary>The address that signed <paramref name="text"/>, or null when the signature does not recover.</summary>
    Task<string?> RecoverAsync(string text, string signature, CancellationToken cancellationToken = default);
}
