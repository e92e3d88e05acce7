using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Parkside.Client.Platform;

/// <summary>
/// Opens web addresses from the server (update link, store page) in the system browser.
/// Only absolute http/https addresses pass, and they reach the opener as one argument,
/// never through a shell, so a hostile link cannot run anything.
/// </summary>
public sealed class UrlOpener
{
    private const int MaxLength = 2048;
    private readonly Func<ProcessStartInfo, bool> _start;
    private readonly ILogger _log;

    /// <param name="start">Starts a process; defaults to <see cref="Process.Start(ProcessStartInfo)"/>.</param>
    public UrlOpener(Func<ProcessStartInfo, bool>? start = null, ILogger? log = null)
    {
        _start = start ?? StartProcess;
        _log = log ?? NullLogger.Instance;
    }

    /// <summary>The address to hand on, or null when it is not an absolute http/https address.</summary>
    public static Uri? Check(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > MaxLength)
            return null;
        if (url.Any(char.IsControl) || url != url.Trim())
            return null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return null;
        return string.IsNullOrEmpty(uri.Host) ? null : uri;
    }

    /// <summary>The process that opens <paramref name="uri"/> on this operating system.</summary>
    public static ProcessStartInfo StartInfoFor(Uri uri)
    {
        var program = OperatingSystem.IsWindows() ? "explorer.exe"
            : OperatingSystem.IsMacOS() ? "open"
            : "xdg-open";
        var info = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
        info.ArgumentList.Add(uri.AbsoluteUri);
        return info;
    }

    /// <summary>Opens the address when it passes <see cref="Check"/>; logs and ignores it otherwise.</summary>
    public bool Open(string? url)
    {
        var uri = Check(url);
        if (uri is null)
        {
            _log.LogWarning("Refused to open a link that is not an http or https address");
            return false;
        }
        try
        {
            return _start(StartInfoFor(uri));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.LogWarning("No program could open {Url}: {Error}", uri.AbsoluteUri, e.Message);
            return false;
        }
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process is not null;
    }
}
