/*
 * Moves text between managed strings and SDL's zero-terminated UTF-8: SetText encodes into a
 * buffer for SDL, and GetText copies SDL's buffer into a string, then frees it. The native library
 * is bound when a call first needs it, so a missing library or function is caught inside each
 * method.
 */
using System.Runtime.InteropServices;

namespace Parkside.Engine.Host;

/// <summary>
/// The system clipboard through SDL (which MonoGame ships); works once a window exists.
/// Without SDL or a window, reads give "" and writes report false.
/// </summary>
public static class Clipboard
{
    private const string Sdl = "libSDL2-2.0.so.0";

#pragma warning disable SYSLIB1054 // the source-generated form needs unsafe code turned on for the whole assembly
    [DllImport(Sdl, EntryPoint = "SDL_SetClipboardText")]
    private static extern int SetClipboardText(byte[] utf8);

    [DllImport(Sdl, EntryPoint = "SDL_GetClipboardText")]
    private static extern IntPtr GetClipboardText();

    [DllImport(Sdl, EntryPoint = "SDL_free")]
    private static extern void Free(IntPtr memory);
#pragma warning restore SYSLIB1054

    public static bool SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            // The extra byte stays zero and ends the C string: "é" encodes to 2 bytes, so the
            // array holds 3.
            var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
            System.Text.Encoding.UTF8.GetBytes(text, bytes);
            return SetClipboardText(bytes) == 0;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    public static string GetText()
    {
        try
        {
            var p = GetClipboardText();
            if (p == IntPtr.Zero) return "";
            try
            {
                return Marshal.PtrToStringUTF8(p) ?? "";
            }
            finally
            {
                // SDL allocates the returned text and the caller owns it, so SDL's own free must
                // release it, even when decoding throws.
                Free(p);
            }
        }
        catch (DllNotFoundException)
        {
            return "";
        }
        catch (EntryPointNotFoundException)
        {
            return "";
        }
    }
}
