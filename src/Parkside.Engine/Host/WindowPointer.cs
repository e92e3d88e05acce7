using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Input;

namespace Parkside.Engine.Host;

/// <summary>
/// The pointer as the X server has it right now. While a button is held the window holds the
/// pointer, and the position SDL reports can stay where the press was when the pointer is moved
/// by warping (remote desktops, tablets in absolute mode, input tools), so a drag would never
/// move. During a press the position and buttons are asked of the server itself; on anything
/// other than X the polled state is used unchanged.
/// </summary>
internal static class WindowPointer
{
    private const string Sdl = "libSDL2-2.0.so.0";
    private const string X11 = "libX11.so.6";
    private const int SysWmX11 = 2;
    private const uint Button1 = 1 << 8, Button2 = 1 << 9, Button3 = 1 << 10;

    private static bool _unavailable;
    private static IntPtr _window;
    private static IntPtr _display, _xWindow;

#pragma warning disable SYSLIB1054 // the source-generated form needs unsafe code turned on for the whole assembly
    [DllImport(Sdl, EntryPoint = "SDL_GetVersion")]
    private static extern void GetVersion(byte[] version);

    [DllImport(Sdl, EntryPoint = "SDL_GetWindowWMInfo")]
    private static extern int GetWindowWMInfo(IntPtr window, byte[] info);

    [DllImport(X11, EntryPoint = "XQueryPointer")]
    private static extern int XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child,
        out int rootX, out int rootY, out int winX, out int winY, out uint mask);
#pragma warning restore SYSLIB1054

    /// <summary><paramref name="polled"/> with the live position and buttons while it shows a button held.</summary>
    public static MouseState Fresh(MouseState polled, IntPtr window)
    {
        bool held = polled.LeftButton == ButtonState.Pressed || polled.RightButton == ButtonState.Pressed || polled.MiddleButton == ButtonState.Pressed;
        if (!held || window == IntPtr.Zero || _unavailable) return polled;
        try
        {
            if (window != _window && !Attach(window)) return polled;
            if (XQueryPointer(_display, _xWindow, out _, out _, out _, out _, out int x, out int y, out uint mask) == 0) return polled;
            return new MouseState(x, y, polled.ScrollWheelValue, State(mask, Button1), State(mask, Button2), State(mask, Button3),
                polled.XButton1, polled.XButton2, polled.HorizontalScrollWheelValue);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            return polled;
        }
    }

    /// <summary>Learns the X display and window behind the SDL window; false when it is not an X window.</summary>
    private static bool Attach(IntPtr window)
    {
        var version = new byte[3];
        GetVersion(version);
        // SDL_SysWMinfo: version (3 bytes), subsystem (int at 4), then the X11 display and window pointers.
        var info = new byte[256];
        Array.Copy(version, info, 3);
        if (GetWindowWMInfo(window, info) == 0 || BitConverter.ToInt32(info, 4) != SysWmX11)
        {
            _unavailable = true;
            return false;
        }
        _display = (IntPtr)BitConverter.ToInt64(info, 8);
        _xWindow = (IntPtr)BitConverter.ToInt64(info, 16);
        _window = window;
        return _display != IntPtr.Zero;
    }

    private static ButtonState State(uint mask, uint button) => (mask & button) != 0 ? ButtonState.Pressed : ButtonState.Released;
}
