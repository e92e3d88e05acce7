using System.Net.Mail;
using System.Text.RegularExpressions;

namespace Parkside.Server.Accounts;

/// <summary>The same password, name and e-mail rules the client shows; the server never trusts the client's check.</summary>
public static partial class AccountRules
{
    // The dash in the set is the en dash U+2013; the ASCII hyphen deliberately does not count.
    private const string Specials = "!@#&()\u2013{}:;',?/*~$^+=<>";

    public static bool[] CheckPassword(string? password)
    {
        var p = password ?? "";
        return
        [
            p.Length is >= 8 and <= 32 && !p.Contains(' ', StringComparison.Ordinal),
            p.Any(c => c is >= '0' and <= '9'),
            p.Any(c => c is >= 'a' and <= 'z'),
            p.Any(c => c is >= 'A' and <= 'Z'),
            p.Any(c => Specials.Contains(c, StringComparison.Ordinal)),
        ];
    }

    public static bool IsValidPassword(string? password) => CheckPassword(password).All(ok => ok);

    public static bool IsValidName(string? name) =>
        name is not null && NameLength().IsMatch(name) && NameCharacters().IsMatch(name);

    public static bool IsValidSex(int sex) => sex is >= 1 and <= 3;

    public static bool IsValidEmail(string? email)
    {
        if (string.IsNullOrEmpty(email) || email.Length > 254 || email.Any(char.IsWhiteSpace))
        {
            return false;
        }
        if (!MailAddress.TryCreate(email, out var address) || address.Address != email || address.DisplayName.Length > 0)
        {
            return false;
        }
        var host = address.Host;
        return host.Contains('.', StringComparison.Ordinal) && !host.StartsWith('.') && !host.EndsWith('.');
    }

    [GeneratedRegex("^.{4,21}$")]
    private static partial Regex NameLength();

    [GeneratedRegex("^[a-zA-Z0-9_]*$")]
    private static partial Regex NameCharacters();
}
