/*
 * Holds the version and platform strings that CSCheckUpdate copies when constructed. Defaults are
 * worked out once, at type initialisation, and the setters replace them for the whole process.
 */
using System.Reflection;

namespace Parkside.Protocol;

/// <summary>What the version check reports; the client may set both at start-up.</summary>
public static class AppInfo
{
    public static string Version { get; set; } = DefaultVersion();

    public static string Platform { get; set; } = DefaultPlatform();

    private static string DefaultVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        var version = assembly?.GetName().Version;
        return version is null ? "1.0.0" : version.ToString(3);
    }

    private static string DefaultPlatform()
    {
        if (OperatingSystem.IsAndroid())
            return "Android";
        if (OperatingSystem.IsWindows())
            return "Windows";
        if (OperatingSystem.IsMacOS())
            return "OSX";
        // Catches every other system too, iOS included.
        return "Linux";
    }
}
