using System.Runtime.InteropServices;

namespace Parkside.Engine.Host;

/// <summary>
/// The frame rate worth drawing at: the display's refresh rate, but at most 60 on a software
/// renderer, where every extra frame costs whole cores for nothing the eye can see.
/// </summary>
public static class DisplayRate
{
    public const int Fallback = 60;
    public const int SoftwareCap = 60;
    private const string Sdl = "libSDL2-2.0.so.0";
    private const uint GlRenderer = 0x1F01;

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlDisplayMode
    {
        public uint format;
        public int w;
        public int h;
        public int refresh_rate;
        public IntPtr driverdata;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GlGetString(uint name);

#pragma warning disable SYSLIB1054 // the source-generated form needs unsafe code turned on for the whole assembly
    [DllImport(Sdl, EntryPoint = "SDL_GetCurrentDisplayMode")]
    private static extern int GetCurrentDisplayMode(int displayIndex, out SdlDisplayMode mode);

    [DllImport(Sdl, EntryPoint = "SDL_GL_GetProcAddress")]
    private static extern IntPtr GetProcAddress([MarshalAs(UnmanagedType.LPStr)] string proc);
#pragma warning restore SYSLIB1054

    /// <summary>The frame cap for a window whose GL context is current.</summary>
    public static int Choose() => Choose(RefreshRate(), Renderer());

    /// <summary>The rule, apart from the platform: refresh rate when known, capped on software GL.</summary>
    public static int Choose(int refreshRate, string? renderer)
    {
        int rate = refreshRate > 0 ? refreshRate : Fallback;
        return IsSoftware(renderer) ? Math.Min(rate, SoftwareCap) : rate;
    }

    public static bool IsSoftware(string? renderer) =>
        renderer is not null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("Software", StringComparison.OrdinalIgnoreCase));

    private static int RefreshRate()
    {
        try
        {
            return GetCurrentDisplayMode(0, out var mode) == 0 ? mode.refresh_rate : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    /// <summary>The GL renderer's name, or null when it cannot be read.</summary>
    public static string? Renderer()
    {
        try
        {
            var proc = GetProcAddress("glGetString");
            if (proc == IntPtr.Zero) return null;
            var text = Marshal.GetDelegateForFunctionPointer<GlGetString>(proc)(GlRenderer);
            return text == IntPtr.Zero ? null : Marshal.PtrToStringAnsi(text);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
