using System.Text;
using Microsoft.Xna.Framework;

namespace Parkside.Engine;

/// <summary>What an <see cref="IInputSource"/> reports for one frame.</summary>
public sealed class InputFrame
{
    /// <summary>Size of the key table: every <see cref="KeyCode"/> is below it.</summary>
    public const int KeySlots = 512;

    /// <summary>Keys held now, indexed by code. Persist between frames; a source overwrites them.</summary>
    public bool[] Keys { get; } = new bool[KeySlots];

    /// <summary>Pointer position in window pixels, origin top-left, y down.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Pointer buttons held now: 0 primary, 1 secondary, 2 middle.</summary>
    public bool[] Buttons { get; } = new bool[3];

    /// <summary>Wheel notches turned since the last frame (y: positive away from the user). Cleared before each read.</summary>
    public Vector2 Wheel { get; set; }

    /// <summary>Characters typed since the last frame. Cleared before each read.</summary>
    public StringBuilder Text { get; } = new();

    /// <summary>Fingers on the screen now, by finger id (a source without touch leaves it empty).</summary>
    public Dictionary<int, Vector2> Touches { get; } = [];

    /// <summary>False while the window is in the background.</summary>
    public bool HasFocus { get; set; } = true;

    public void SetKey(KeyCode key, bool held)
    {
        int code = (int)key;
        if (code > 0 && code < KeySlots) Keys[code] = held;
    }

    internal void CopyHeldTo(InputFrame other)
    {
        Array.Copy(Keys, other.Keys, KeySlots);
        Array.Copy(Buttons, other.Buttons, Buttons.Length);
        other.PointerPosition = PointerPosition;
        other.Touches.Clear();
        foreach (var (id, position) in Touches) other.Touches[id] = position;
        other.HasFocus = HasFocus;
    }
}
