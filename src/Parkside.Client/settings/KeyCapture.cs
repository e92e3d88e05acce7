namespace Parkside.Client.Settings;

/// <summary>Which key a binding slot takes when several go down in one frame.</summary>
public static class KeyCapture
{
    // Later entries win: the ranges first, then the named keys with Return strongest.
    private static readonly int[] NamedOrder =
        [KeyCodes.LeftShift, KeyCodes.RightShift, KeyCodes.Space, KeyCodes.KeypadEnter, KeyCodes.Return];

    /// <summary>The captured code, or <see cref="KeyCodes.None"/> when no bindable key went down.</summary>
    public static int Pick(Func<int, bool> wentDown)
    {
        var candidate = KeyCodes.None;
        foreach (var (first, last) in new[]
                 {
                     (KeyCodes.Alpha0, KeyCodes.Alpha9), (KeyCodes.Keypad0, KeyCodes.Keypad9),
                     (KeyCodes.A, KeyCodes.Z), (KeyCodes.UpArrow, KeyCodes.LeftArrow),
                 })
        {
            for (var code = first; code <= last; code++)
            {
                if (wentDown(code))
                    candidate = code;
            }
        }
        foreach (var code in NamedOrder)
        {
            if (wentDown(code))
                candidate = code;
        }
        return candidate;
    }
}
