namespace Parkside.Client.Account;

/// <summary>Preference keys of the account subsystem.</summary>
public static class KeyPrefs
{
    /// <summary>int; 1 once the player has gone to rate the game.</summary>
    public const string RATE = "rate_us";

    /// <summary>The remembered login (JSON).</summary>
    public const string ACCOUNT_SAVE = "accountSave";
}
