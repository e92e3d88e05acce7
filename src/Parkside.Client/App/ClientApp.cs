using Parkside.Engine.Host;

namespace Parkside.Client.App;

/// <summary>Command line to window: reads the options, opens the host and runs it until it closes.</summary>
public static class ClientApp
{
    public const int ExitBadArguments = 2;
    public const int ExitNoWindow = 1;

    public static int Run(string[] args, TextWriter? error = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        error ??= Console.Error;
        HostOptions options;
        List<string> rest;
        try
        {
            options = HostOptions.Parse(args, out rest);
        }
        catch (ArgumentException e)
        {
            error.WriteLine($"parkside: {e.Message}");
            return ExitBadArguments;
        }

        GameHost host;
        try
        {
            host = new GameHost(options);
        }
        catch (NoDisplayException e)
        {
            error.WriteLine($"parkside: {e.Message}");
            return ExitNoWindow;
        }

        using var server = Account.EntryStart.Prepare(rest);
        using (host)
        {
            Bootstrap.Attach(host);
            try
            {
                host.Run();
            }
            catch (Exception e) when (!host.IsLoaded)
            {
                // Failing before the first scene means no window or no GL; say so in one line.
                error.WriteLine($"parkside: cannot open the game window: {FirstLine(e.Message)}");
                return ExitNoWindow;
            }

            return host.ExitCode;
        }
    }

    private static string FirstLine(string text)
    {
        int end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }
}
