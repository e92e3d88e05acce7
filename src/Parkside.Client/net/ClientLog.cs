using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Parkside.Client.Net;

/// <summary>The client's diagnostics log; the start-up code points it at a real logger.</summary>
public static class ClientLog
{
    public static ILogger Logger { get; set; } = NullLogger.Instance;

    public static void Info(string text) => Logger.LogInformation("{Text}", text);

    public static void Warning(string text) => Logger.LogWarning("{Text}", text);

    public static void Error(string text) => Logger.LogError("{Text}", text);
}
