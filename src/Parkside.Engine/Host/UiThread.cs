using System.Reflection;
using Microsoft.Xna.Framework;

namespace Parkside.Engine.Host;

/// <summary>
/// MonoGame fixes its "UI thread" to the first thread that touched it and refuses device work on
/// any other. A process that opens windows one after another from different threads (test runners)
/// hands the role to the thread opening the next window. Pinned to MonoGame 3.8; a missing field is skipped.
/// </summary>
public static class UiThread
{
    private static readonly FieldInfo? MainThreadId = FindField();

    /// <summary>Makes the calling thread the one MonoGame accepts device calls from.</summary>
    public static void Claim() => MainThreadId?.SetValue(null, Environment.CurrentManagedThreadId);

    private static FieldInfo? FindField()
    {
        var type = typeof(Game).Assembly.GetType("Microsoft.Xna.Framework.Threading");
        const BindingFlags flags = BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public;
        return type?.GetField("_mainThreadId", flags) ?? type?.GetField("mainThreadId", flags);
    }
}
