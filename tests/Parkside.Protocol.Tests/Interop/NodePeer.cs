/*
 * Runs node scripts as child processes and makes their output available to tests as a growing list
 * of lines. Launch starts the process, and its output callbacks, which run on other threads,
 * append through Add under one lock; readers take the same lock, and WaitLine sleeps on it until a
 * new line arrives. Commands go the other way as JSON lines on standard input. The first launch
 * also finds the script folder and installs the npm packages if they are missing.
 */
using System.Diagnostics;

namespace Parkside.Protocol.Tests.Interop;

/// <summary>Runs a node script from tests/interop and collects its output lines.</summary>
public sealed class NodePeer : IDisposable
{
    /// <summary>
    /// Lazy runs the installation once, even with concurrent callers. It also caches an exception,
    /// so after a failed install later uses in this run rethrow it without trying again.
    /// </summary>
    private static readonly Lazy<string> installed = new(InstallOnce);
    private readonly List<string> lines = [];
    /// <summary>
    /// Guards lines, and is also the monitor that Add pulses and WaitLine waits on.
    /// </summary>
    private readonly object gate = new();
    private Process? process;

    private NodePeer()
    {
    }

    public int Port { get; private set; }

    public static string InteropDir => installed.Value;

    /// <summary>Starts peer.js with a scenario on a port (0: any) and waits for its ready line.</summary>
    public static NodePeer Start(string scenario, int port = 0)
    {
        var peer = new NodePeer();
        peer.Launch("peer.js", $"{port} {scenario}");
        var ready = peer.WaitLine(l => l.StartsWith("READY ", StringComparison.Ordinal), TimeSpan.FromSeconds(15))
            ?? throw new InvalidOperationException("node peer did not start: " + string.Join("\n", peer.Snapshot()));
        // Skips the six characters of "READY " and reads the port actually bound, which matters
        // when 0 was requested.
        peer.Port = int.Parse(ready[6..], System.Globalization.CultureInfo.InvariantCulture);
        return peer;
    }

    /// <summary>Runs a node script to its end and returns its output lines.</summary>
    public static List<string> RunToEnd(string script, string args, TimeSpan timeout)
    {
        using var peer = new NodePeer();
        peer.Launch(script, args);
        if (!peer.process!.WaitForExit(timeout))
            throw new TimeoutException(script + " did not finish");
        // The overload with a time-out can return before the redirected output has been fully
        // read. This second call waits for the end of the streams, so the snapshot is complete.
        peer.process.WaitForExit();
        return peer.Snapshot();
    }

    public List<string> Snapshot()
    {
        lock (gate)
            return [.. lines];
    }

    public bool Has(Func<string, bool> predicate)
    {
        lock (gate)
            return lines.Any(predicate);
    }

    public int Count(Func<string, bool> predicate)
    {
        lock (gate)
            return lines.Count(predicate);
    }

    /// <summary>Received events, as their JSON array text, in arrival order.</summary>
    public List<string> Received(string? evt = null)
    {
        // The closing quote makes the name match whole, so "t_cs" does not select "t_cs_chat".
        // Cutting five characters later removes "RECV " and keeps the bracket.
        var prefix = evt is null ? "RECV [" : $"RECV [\"{evt}\"";
        lock (gate)
            return lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l[5..]).ToList();
    }

    public string? WaitLine(Func<string, bool> predicate, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (true)
            {
                // Searches from the first line each time, so a line that arrived before the call
                // also counts.
                var found = lines.FirstOrDefault(predicate);
                if (found is not null)
                    return found;
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                    return null;
                // Wait releases the lock while sleeping, which lets Add get in. After a pulse or
                // the time-out the loop checks again, with only the remaining time.
                Monitor.Wait(gate, left);
            }
        }
    }

    public void Command(string json)
    {
        var p = process ?? throw new InvalidOperationException("not running");
        p.StandardInput.WriteLine(json);
        p.StandardInput.Flush();
    }

    /// <summary>Ends the node process at once (a crash as the client sees it).</summary>
    public void Kill()
    {
        var p = process;
        if (p is null)
            return;
        // Cleared first, so a second Kill, or Dispose after a test's own Kill, does nothing. Lines
        // already collected stay readable.
        process = null;
        try
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        p.Dispose();
    }

    public void Dispose() => Kill();

    private void Launch(string script, string args)
    {
        var dir = InteropDir;
        var psi = new ProcessStartInfo("node", $"{script} {args}")
        {
            WorkingDirectory = dir,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => Add(e.Data);
        // The prefix keeps error output from being taken for a READY or RECV line, yet leaves it
        // in the snapshot for failure messages.
        p.ErrorDataReceived += (_, e) => Add(e.Data is null ? null : "ERR " + e.Data);
        p.Start();
        // Both streams must be read continuously, or a full pipe would block the child.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        process = p;
    }

    private void Add(string? line)
    {
        // A null marks the end of a stream, not an empty line.
        if (line is null)
            return;
        lock (gate)
        {
            lines.Add(line);
            Monitor.PulseAll(gate);
        }
    }

    private static string InstallOnce()
    {
        var dir = AppContext.BaseDirectory;
        // Climbs from the test binaries towards the root until the script is found.
        // GetDirectoryName returns null at the root, which ends the loop.
        while (dir is not null && !File.Exists(Path.Combine(dir, "tests", "interop", "peer.js")))
            dir = Path.GetDirectoryName(dir);
        if (dir is null)
            throw new InvalidOperationException("tests/interop not found above " + AppContext.BaseDirectory);
        var interop = Path.Combine(dir, "tests", "interop");
        // Only a missing socket.io folder triggers the install, so later runs need neither npm nor
        // a network for it.
        if (!Directory.Exists(Path.Combine(interop, "node_modules", "socket.io")))
        {
            using var npm = Process.Start(new ProcessStartInfo("npm", "install --no-audit --no-fund --loglevel=error")
            {
                WorkingDirectory = interop,
                UseShellExecute = false,
            })!;
            npm.WaitForExit();
            if (npm.ExitCode != 0)
                throw new InvalidOperationException("npm install failed in " + interop);
        }
        return interop;
    }
}
