namespace Parkside.Engine.Host;

/// <summary>Thrown when a window is asked for on a machine with no display to put it on.</summary>
public sealed class NoDisplayException : Exception
{
    public const string DefaultMessage = "No display: set DISPLAY or start Xvfb (Xvfb :99 & export DISPLAY=:99)";

    public NoDisplayException()
        : base(DefaultMessage)
    {
    }

    public NoDisplayException(string message)
        : base(message)
    {
    }

    public NoDisplayException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>Throws when on Linux neither an X nor a Wayland display is named.</summary>
    public static void ThrowIfNoDisplay() => ThrowIfNoDisplay(Environment.GetEnvironmentVariable);

    internal static void ThrowIfNoDisplay(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (string.IsNullOrEmpty(environment("DISPLAY")) && string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")))
            throw new NoDisplayException();
    }
}
