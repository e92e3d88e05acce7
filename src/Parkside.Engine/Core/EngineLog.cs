namespace Parkside.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>Diagnostics of the engine and the game; the host decides where lines go.</summary>
public static class EngineLog
{
    /// <summary>Receives every line; null drops them. Debug builds write to standard error, release builds drop them.</summary>
    public static Action<LogLevel, string>? Sink { get; set; } = DefaultSink();

    public static void Info(string text) => Sink?.Invoke(LogLevel.Info, text);

    public static void Warning(string text) => Sink?.Invoke(LogLevel.Warning, text);

    public static void Error(string text) => Sink?.Invoke(LogLevel.Error, text);

    private static Action<LogLevel, string>? DefaultSink()
    {
#if DEBUG
        return static (level, text) => Console.Error.WriteLine($"[{level}] {text}");
#else
        return null;
#endif
    }
}
