using System.Runtime.InteropServices;
using Parkside.Engine.Host;

namespace Parkside.Client.App;

/// <summary>Command line to window: reads the options, opens the host and runs it until it closes.</summary>
public static class ClientApp
{
    public const int ExitBadArguments = 2;
    public const int ExitNoWindow = 1;

    public const string Usage = """
        Usage: parkside [options]
          --server HOST        play on that server (otherwise a server in this process, on this machine)
          --port N             its Socket.IO port
          --udp-port N         its movement datagram port
          --change-server      offer the server picker at start
          --lock-move          keep the avatar from walking (kiosks, demos)
          --fullscreen         start full screen (F11 toggles)
          --max-fps N          frame cap (0: none; otherwise the display's rate, 60 on software GL)
          --screenshot FILE    save a screenshot and quit, after --after SECONDS (default 0)
          --show register|forgot|picker   open that screen over the login screen
          --gallery            the avatar gallery instead of the game
          --help               this text
        Settings also come from PARKSIDE_* environment variables; the data folder from PARKSIDE_DATA.
        """;

    public static int Run(string[] args, TextWriter? error = null, TextWriter? output = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        error ??= Console.Error;
        if (args.Contains("--help") || args.Contains("-h"))
        {
            (output ?? Console.Out).Write(Usage);
            return 0;
        }
        if (args.Length >= 1 && args[0] == "--gallery")
            return RunGallery(args, error);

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

        SoftwareRaster.LimitThreads();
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

        // The server comes up while the window opens and the art loads; the first scene waits for it.
        using var server = Account.EntryStart.PrepareInBackground(rest);
        if (server is not null)
            host.Loaded += _ => server.Wait();
        using (host)
        {
            // Taken here, or the embedded server's web host would take the signal, stop itself and leave the window running.
            void OnSignal(PosixSignalContext c)
            {
                c.Cancel = true;
                host.RequestExit();
            }
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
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

    /// <summary>`--gallery PATH`: one contact sheet of every avatar skin and pose, then exit.</summary>
    private static int RunGallery(string[] args, TextWriter error)
    {
        if (args.Length < 2 || string.IsNullOrWhiteSpace(args[1]))
        {
            error.WriteLine("parkside: --gallery needs a PNG path");
            return ExitBadArguments;
        }

        return Avatar.AvatarGallery.Render(args[1]);
    }

    private static string FirstLine(string text)
    {
        int end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }
}
