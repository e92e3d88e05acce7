using System.Globalization;

namespace Parkside.Engine.Host;

/// <summary>How the window host runs. <see cref="Parse"/> reads the host's own command-line options.</summary>
public sealed class HostOptions
{
    public string Title { get; set; } = "Parkside";
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;
    public bool Fullscreen { get; set; }
    public bool VSync { get; set; } = true;

    /// <summary>
    /// Upper bound on frames per second in real time (a virtual display has no vertical sync); 0 for
    /// none; null follows the display (<see cref="DisplayRate"/>). <c>--max-fps N</c> sets it.
    /// </summary>
    public int? MaxFramesPerSecond { get; set; }

    /// <summary>Save the back buffer here after <see cref="ScreenshotAfterSeconds"/> of game time, then exit with status 0.</summary>
    public string? ScreenshotPath { get; set; }
    public double ScreenshotAfterSeconds { get; set; } = 3;

    /// <summary>
    /// When set, every frame advances exactly this many seconds whatever the wall clock says
    /// (tests stepping frames by hand); the window host then never sleeps between frames.
    /// </summary>
    public double? FixedFrameTime { get; set; }

    /// <summary>Where screenshots and the art cache go; the app data folder when null.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>
    /// Reads <c>--screenshot PATH [--after SECONDS]</c>; everything else is returned in
    /// <paramref name="rest"/> for the program. Bad values are reported as <see cref="ArgumentException"/>.
    /// </summary>
    public static HostOptions Parse(IReadOnlyList<string> args, out List<string> rest)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new HostOptions();
        rest = [];
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--screenshot":
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        throw new ArgumentException("--screenshot needs a file path");
                    o.ScreenshotPath = args[++i];
                    break;
                case "--after":
                    if (i + 1 >= args.Count || !double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0 || double.IsNaN(s) || s > 3600)
                        throw new ArgumentException("--after needs a number of seconds (0 to 3600)");
                    o.ScreenshotAfterSeconds = s;
                    i++;
                    break;
                case "--max-fps":
                    if (i + 1 >= args.Count || !int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var fps) || fps < 0 || fps > 1000)
                        throw new ArgumentException("--max-fps needs a number of frames a second (0 for no cap, up to 1000)");
                    o.MaxFramesPerSecond = fps;
                    i++;
                    break;
                case "--fullscreen":
                    o.Fullscreen = true;
                    break;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }
        return o;
    }
}
