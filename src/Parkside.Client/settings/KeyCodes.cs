namespace Parkside.Client.Settings;

/// <summary>Key codes as the input layer numbers them, limited to the keys a binding may use.</summary>
public static class KeyCodes
{
    public const int None = 0;
    public const int Return = 13;
    public const int Space = 32;
    public const int Alpha0 = 48;
    public const int Alpha9 = 57;
    public const int A = 97;
    public const int E = 101;
    public const int Q = 113;
    public const int W = 119;
    public const int Z = 122;
    public const int Keypad0 = 256;
    public const int Keypad9 = 265;
    public const int KeypadEnter = 271;
    public const int UpArrow = 273;
    public const int DownArrow = 274;
    public const int RightArrow = 275;
    public const int LeftArrow = 276;
    public const int RightShift = 303;
    public const int LeftShift = 304;

    /// <summary>True for the codes the binding popup can capture.</summary>
    public static bool IsBindable(int code) =>
        code is Return or Space or KeypadEnter or RightShift or LeftShift
        || code is >= Alpha0 and <= Alpha9
        || code is >= A and <= Z
        || code is >= Keypad0 and <= Keypad9
        || code is >= UpArrow and <= LeftArrow;

    /// <summary>The input layer's name of a bindable code ("Space", "Alpha1", "Q", "Keypad1", "UpArrow"); null otherwise.</summary>
    public static string? Name(int code) => code switch
    {
        None => "None",
        Return => "Return",
        Space => "Space",
        >= Alpha0 and <= Alpha9 => "Alpha" + (code - Alpha0),
        >= A and <= Z => ((char)('A' + code - A)).ToString(),
        >= Keypad0 and <= Keypad9 => "Keypad" + (code - Keypad0),
        KeypadEnter => "KeypadEnter",
        UpArrow => "UpArrow",
        DownArrow => "DownArrow",
        RightArrow => "RightArrow",
        LeftArrow => "LeftArrow",
        RightShift => "RightShift",
        LeftShift => "LeftShift",
        _ => null,
    };

    /// <summary>The text a binding slot shows: "Enter" for Return, red "None" for an empty slot.</summary>
    public static string SlotLabel(int code) => code switch
    {
        None => "<color=#cc1100ff>None</color>",
        Return => "Enter",
        _ => Name(code) ?? code.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
