using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Parkside.Engine.Host;

/// <summary>
/// Feeds the runtime's input from the window: keys, pointer in virtual-screen pixels (so game
/// code sees the same 1280×720 space whatever the window size), wheel notches, typed text and focus.
/// </summary>
internal sealed class HostInputSource(GameHost host) : IInputSource
{
    private int? _lastWheel;
    private bool _everActive;

    /// <summary>Set by the host each frame before the runtime reads.</summary>
    internal KeyboardState Keyboard;
    internal MouseState Mouse;

    public void Read(InputFrame frame)
    {
        XnaKeyMap.Apply(Keyboard, frame);
        frame.PointerPosition = host.Screen.WindowToVirtual(Mouse.Position.ToVector2());
        frame.Buttons[0] = Mouse.LeftButton == ButtonState.Pressed;
        frame.Buttons[1] = Mouse.RightButton == ButtonState.Pressed;
        frame.Buttons[2] = Mouse.MiddleButton == ButtonState.Pressed;
        int wheel = Mouse.ScrollWheelValue;
        if (_lastWheel is int last && wheel != last) frame.Wheel = new Vector2(0, (wheel - last) / 120f);
        _lastWheel = wheel;
        foreach (var c in host.TypedThisFrame) frame.Text.Append(c);
        frame.HasFocus = HasFocus();
    }

    private bool HasFocus()
    {
        // Stepped hosts have no meaningful focus; a window that was never focused (a bare
        // X server without a window manager) is not "in the background" either.
        if (host.Options.FixedFrameTime is not null) return true;
        if (host.IsActive) _everActive = true;
        return host.IsActive || !_everActive;
    }
}
