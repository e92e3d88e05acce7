namespace Parkside.Engine;

/// <summary>Key names as the enumeration spells them ("UpArrow", "Alpha1", "Keypad1", "LeftShift").</summary>
public static class KeyNames
{
    private static readonly Dictionary<string, KeyCode> ByName = Enum.GetValues<KeyCode>()
        .ToDictionary(k => k.ToString(), StringComparer.OrdinalIgnoreCase);

    /// <summary>The name of a code; a code with no key gets its number.</summary>
    public static string NameOf(int code) => Enum.IsDefined((KeyCode)code) ? ((KeyCode)code).ToString() : code.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string NameOf(KeyCode key) => NameOf((int)key);

    /// <summary>Reads a name (any case) back to its key.</summary>
    public static bool TryParse(string name, out KeyCode key) => ByName.TryGetValue(name.Trim(), out key);

    public static bool IsDefined(int code) => Enum.IsDefined((KeyCode)code);
}
