/*
 * Brings direct text calls and Microsoft.Extensions.Logging calls together in LogUtil, where a
 * level survives only as a "[warn] " prefix.
 */
using Microsoft.Extensions.Logging;
using Parkside.Protocol.Net;

namespace Parkside.Client.Platform;

/// <summary>The client's debug log: every line goes to <see cref="LogUtil"/>, which is on only in debug builds.</summary>
public static class ClientLog
{
    public static ILogger Logger { get; } = new DebugLogger();

    public static void Info(string text) => LogUtil.debug(text);

    public static void Warn(string text) => LogUtil.debug("[warn] " + text);

    private sealed class DebugLogger : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => LogUtil.Sink is not null;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Leaves before the formatter runs, so no text is built while LogUtil has no sink.
            if (!IsEnabled(logLevel)) return;
            var line = formatter(state, exception);
            // Error and Critical get the prefix too, Information does not; the exception appears
            // only if the formatter writes it.
            LogUtil.debug(logLevel >= LogLevel.Warning ? "[warn] " + line : line);
        }
    }
}
