using System.Runtime.InteropServices;
using System.Text;

namespace Parkside.Engine.Host;

/// <summary>
/// Typed text taken from SDL's text events as they are queued. MonoGame's own text event hands on
/// only characters below U+FFFF, so emoji and the rest outside the basic plane never reached a
/// text field; here the whole UTF-8 text is decoded and every UTF-16 unit (surrogate pairs
/// included) is passed on. Runs on the thread that pumps the window's events (the main loop).
/// </summary>
public sealed class SdlTextInput : IDisposable
{
    private const string Sdl = "libSDL2-2.0.so.0";
    private const int TextInputEvent = 0x303;

    /// <summary>Offset of the text in SDL_TextInputEvent (type, timestamp, window id), and its size.</summary>
    private const int TextOffset = 12, TextSize = 32;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventWatch(IntPtr userdata, IntPtr sdlEvent);

#pragma warning disable SYSLIB1054 // the source-generated form needs unsafe code turned on for the whole assembly
    [DllImport(Sdl, EntryPoint = "SDL_AddEventWatch")]
    private static extern void AddEventWatch(EventWatch filter, IntPtr userdata);

    [DllImport(Sdl, EntryPoint = "SDL_DelEventWatch")]
    private static extern void DelEventWatch(EventWatch filter, IntPtr userdata);
#pragma warning restore SYSLIB1054

    private readonly Action<string> _typed;

    // Kept in a field: SDL holds only the native pointer to it.
    private readonly EventWatch _watch;
    private bool _watching;

    private SdlTextInput(Action<string> typed)
    {
        _typed = typed;
        _watch = OnEvent;
    }

    /// <summary>A watch handing typed text to <paramref name="typed"/>, or null where SDL cannot be reached.</summary>
    public static SdlTextInput? TryStart(Action<string> typed)
    {
        ArgumentNullException.ThrowIfNull(typed);
        var input = new SdlTextInput(typed);
        try
        {
            AddEventWatch(input._watch, IntPtr.Zero);
            input._watching = true;
            return input;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The text of one SDL_TextInputEvent's 32-byte field: UTF-8 up to its first zero byte.</summary>
    public static string Decode(ReadOnlySpan<byte> field)
    {
        int end = field.IndexOf((byte)0);
        return Encoding.UTF8.GetString(end < 0 ? field : field[..end]);
    }

    private int OnEvent(IntPtr userdata, IntPtr sdlEvent)
    {
        try
        {
            if (sdlEvent != IntPtr.Zero && Marshal.ReadInt32(sdlEvent) == TextInputEvent)
            {
                var field = new byte[TextSize];
                Marshal.Copy(sdlEvent + TextOffset, field, 0, TextSize);
                var text = Decode(field);
                if (text.Length > 0)
                    _typed(text);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // An exception must not unwind into SDL's C frames.
            EngineLog.Warning("Typed text lost: " + e.Message);
        }
        return 1;
    }

    public void Dispose()
    {
        if (!_watching)
            return;
        _watching = false;
        try
        {
            DelEventWatch(_watch, IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }
}
