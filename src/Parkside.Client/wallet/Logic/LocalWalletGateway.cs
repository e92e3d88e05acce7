using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Nethereum.Signer;

namespace Parkside.Client.Wallet;

/// <summary>
/// The wallet gateway of this client: a signing prompt shows the text and the player approves it;
/// signing uses the key of <see cref="WalletKeyStore"/> with the personal-message scheme.
/// </summary>
public sealed class LocalWalletGateway : IWeb3Gateway
{
    private readonly WalletKeyStore _keys;
    private readonly Func<string, CancellationToken, Task<bool>> _approve;
    private readonly ILogger _log;
    private readonly EthereumMessageSigner _signer = new();

    /// <param name="approve">Shows the text to the player; true when the player approves signing it.</param>
    public LocalWalletGateway(WalletKeyStore keys, Func<string, CancellationToken, Task<bool>> approve, ILogger? log = null)
    {
        _keys = keys;
        _approve = approve;
        _log = log ?? NullLogger.Instance;
    }

    public async Task<string?> SignAsync(string text, CancellationToken cancellationToken = default)
    {
        bool approved;
        try
        {
            approved = await _approve(text, cancellationToken).ConfigureAwait(true);
        }
        catch (OperationCanceledException)
        {
            approved = false;
        }
        if (!approved)
        {
            _log.LogInformation("Wallet signing refused by the player");
            return null;
        }
        try
        {
            return _signer.EncodeUTF8AndSign(text, _keys.GetKey());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            _log.LogWarning("Wallet signing failed: {Error}", e.Message);
            return null;
        }
    }

    public Task<string?> RecoverAsync(string text, string signature, CancellationToken cancellationToken = default) =>
        Task.FromResult(Recover(text, signature, _log));

    /// <summary>The signer's address of a personal-message signature, or null when it does not recover.</summary>
    public static string? Recover(string text, string signature, ILogger? log = null)
    {
        try
        {
            return new EthereumMessageSigner().EncodeUTF8AndEcRecover(text, signature);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Garbled signatures fail inside the curve code with assorted exception types.
            (log ?? NullLogger.Instance).LogWarning("Signature does not recover: {Error}", e.Message);
            return null;
        }
    }
}
