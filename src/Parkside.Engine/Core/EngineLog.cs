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
    /// <summary>Receives every line; null drops them. Defaults to standard error.</summary>
    public static Action<LogLevel, string>? Sink { get; set; } = (level, text) => Console.Error.WriteLine($"[{level}] {text}");

    public static void Info(string text) => Sink?.Invoke(LogLevel.Info, text);

    public static void Warning(string text) => Sink?.Invoke(LogLevel.Warning, text);

    public static void Error(string text) => Sink?.Invoke(LogLevel.Error, text);
}
