using Parkside.Client.Net;

namespace Parkside.Client.Account;

/// <summary>The short forms of the notice popup the entry screens use.</summary>
public static class NoticeForms
{
    public const string Ok = "OK";

    /// <summary>Title, text and one "OK" that closes the popup.</summary>
    public static void OnShowPopup(this INotices notices, string title, string content)
    {
        ArgumentNullException.ThrowIfNull(notices);
        notices.OnShowPopup(title, content, notices.DisablePopup, Ok, null, "");
    }
}
