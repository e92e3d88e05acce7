using System.Globalization;
using System.Runtime.InteropServices;

namespace Parkside.Engine.Host;

/// <summary>
/// Mesa's software rasteriser starts a thread per core and wakes every one of them for each frame.
/// A busy frame is bound by those threads (50 walkers: 9–10 ms on 4, 6–8 ms on 8, the processor
/// time the same), while each extra one only adds wake-ups to an idle frame (the idle city: 1.03
/// cores with 15 threads, 0.85 with 4, 0.79 with 8). Set before the first window opens, as Mesa
/// reads it when the screen is made.
/// </summary>
public static class SoftwareRaster
{
    public const int DefaultThreads = 8;
    private const string Variable = "LP_NUM_THREADS";

#pragma warning disable SYSLIB1054 // the source-generated form needs unsafe code turned on for the whole assembly
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPStr)] string name, [MarshalAs(UnmanagedType.LPStr)] string value, int overwrite);
#pragma warning restore SYSLIB1054

    /// <summary>Caps the rasteriser's threads unless the user chose a number; hardware drivers ignore it.</summary>
    public static void LimitThreads(int threads = DefaultThreads)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Variable) is not null)
            return;
        var value = Math.Clamp(threads, 1, Environment.ProcessorCount).ToString(CultureInfo.InvariantCulture);
        try
        {
            // The runtime keeps its own copy of the environment; Mesa reads the C library's.
            SetEnv(Variable, value, 0);
            Environment.SetEnvironmentVariable(Variable, value);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }
}
