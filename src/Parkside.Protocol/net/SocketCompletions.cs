namespace Parkside.Protocol.Net;

/// <summary>
/// By default .NET hands every finished socket read from its event thread to the thread pool
/// before our reader sees it: one more thread hand-off on each answer. Our reader only parses and
/// posts to the main loop, so it may run on the event thread itself (a request's round trip went
/// from 1.6 to 0.6–0.85 of the Node client's). Must run before the process's first socket call.
/// </summary>
public static class SocketCompletions
{
    public const string Variable = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    /// <summary>Runs socket continuations inline, unless the environment already says otherwise.</summary>
    public static void RunInline()
    {
        if (Environment.GetEnvironmentVariable(Variable) is null)
            Environment.SetEnvironmentVariable(Variable, "1");
    }
}
