namespace Parkside.Client.Account;

/// <summary>The display name rules of name creation.</summary>
public static class NameRules
{
    public const string InvalidName = "Invalid name!";
    public const int MinLength = 4;
    public const int MaxLength = 21;

    /// <summary>4 to 21 characters.</summary>
    public static bool HasValidLength(string? name) =>
        name is { Length: >= MinLength and <= MaxLength } && !name.Contains('\n', StringComparison.Ordinal);

    /// <summary>Only ASCII letters, digits and underscore (an empty name passes this rule).</summary>
    public static bool HasOnlyAllowedCharacters(string? name) =>
        (name ?? "").All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    public static bool IsValid(string? name) => HasValidLength(name) && HasOnlyAllowedCharacters(name);
}
