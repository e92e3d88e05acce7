namespace Parkside.Client.Account;

/// <summary>The five password rules shown as ticks on the registration and recovery screens.</summary>
public class RulesPassword
{
    public const int RuleCount = 5;
    public const int MinLength = 8;
    public const int MaxLength = 32;

    /// <summary>The special characters of rule 5; the dash is the en dash U+2013, not the ASCII hyphen.</summary>
    public const string SpecialCharacters = "!@#&()\u2013{}:;',?/*~$^+=<>";

    /// <summary>The result of the last check; all false before the first.</summary>
    public bool[] boolRule { get; private set; } = new bool[RuleCount];

    /// <summary>Runs the rules on <paramref name="text"/> and keeps the result for <see cref="CheckCantReg"/>.</summary>
    public bool[] CheckRules(string? text)
    {
        boolRule = Evaluate(text);
        return boolRule;
    }

    /// <summary>True when all five rules held at the last check.</summary>
    public bool CheckCantReg() => boolRule.All(r => r);

    /// <summary>Length 8–32 without spaces; a digit; a lower-case letter; an upper-case letter; a special character.</summary>
    public static bool[] Evaluate(string? text)
    {
        text ??= "";
        return
        [
            text.Length is >= MinLength and <= MaxLength && !text.Any(char.IsWhiteSpace),
            text.Any(char.IsAsciiDigit),
            text.Any(char.IsAsciiLetterLower),
            text.Any(char.IsAsciiLetterUpper),
            text.Any(c => SpecialCharacters.Contains(c, StringComparison.Ordinal)),
        ];
    }
}
