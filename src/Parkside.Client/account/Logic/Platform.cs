namespace Parkside.Client.Account;

/// <summary>The distribution channel the device sign-in reports.</summary>
public enum Platform
{
    Web = 0,
    AndroidStore = 1,
    AndroidAPK = 2,
    IOS = 3,
}
