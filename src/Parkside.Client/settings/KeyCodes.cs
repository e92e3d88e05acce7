using Parkside.Engine;

namespace Parkside.Client.Settings;

/// <summary>The engine's key codes as plain ints, limited to the keys a binding may use.</summary>
public static class KeyCodes
{
    public const int None = (int)KeyCode.None;
    public const int Return = (int)KeyCode.Return;
    public const int Space = (int)KeyCode.Space;
    public const int Alpha0 = (int)KeyCode.Alpha0;
    public const int Alpha9 = (int)KeyCode.Alpha9;
    public const int A = (int)KeyCode.A;
    public const int E = (int)KeyCode.E;
    public const int Q = (int)KeyCode.Q;
    public const int W = (int)KeyCode.W;
    public const int Z = (int)KeyCode.Z;
    public const int Keypad0 = (int)KeyCode.Keypad0;
    public const int Keypad9 = (int)KeyCode.Keypad9;
    public const int KeypadEnter = (int)KeyCode.KeypadEnter;
    public const int UpArrow = (int)KeyCode.UpArrow;
    public const int DownArrow = (int)KeyCode.DownArrow;
    public const int RightArrow = (int)KeyCode.RightArrow;
    public const int LeftArrow = (int)KeyCode.LeftArrow;
    public const int RightShift = (int)KeyCode.RightShift;
    public const int LeftShift = (int)KeyCode.LeftShift;

    /// <summary>True for the codes the binding popup can capture.</summary>
    public static bool IsBindable(int code) =>
        code is Return or Space or KeypadEnter or RightShift or LeftShift
        || code is >= Alpha0 and <= Alpha9
        || code is >= A and <= Z
        || code is >= Keypad0 and <= Keypad9
        || code is >= UpArrow and <= LeftArrow;

    /// <summary>The input layer's name of a bindable code ("Space", "Alpha1", "Q", "Keypad1", "UpArrow"); null otherwise.</summary>
    public static string? Name(int code) =>
        code == None ? "None" : IsBindable(code) ? KeyNames.NameOf(code) : null;

    /// <summary>The text a binding slot shows: "Enter" for Return, red "None" for an empty slot.</summary>
    public static string SlotLabel(int code) => code switch
    {
        None => "<color=#cc1100ff>None</color>",
        Return => "Enter",
        _ => Name(code) ?? code.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
