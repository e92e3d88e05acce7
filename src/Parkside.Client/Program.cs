/*
 * Sets up socket completions before ClientApp runs, then returns its exit code.
 */
using Parkside.Client.App;

namespace Parkside.Client;

public static class Program
{
    public static int Main(string[] args)
    {
        Protocol.Net.SocketCompletions.RunInline();
        return ClientApp.Run(args);
    }
}
