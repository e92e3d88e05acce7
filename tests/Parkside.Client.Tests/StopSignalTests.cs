/*
 * Runs the built game as a child process and checks that a TERM signal ends it with exit code 0.
 * The test waits for the "Frame cap" line in the child's output before it signals, so the signal
 * meets a running window and not a process that is still starting. Each wait has a time limit, and
 * the finally block removes the process and its data folder however the test ends.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Parkside.Client.Tests;

/// <summary>The game as `./play` starts it (window and embedded server), ended by a signal.</summary>
[Collection(NetSingletons.Name)] // a second window on the display: alone, as the other window tests
public sealed class StopSignalTests
{
    [Fact]
    public async Task A_stop_signal_closes_the_window_and_the_embedded_server()
    {
        // Without a display the test returns early and so counts as passed, not as skipped.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // window tests run under ./test's Xvfb
        var data = Directory.CreateTempSubdirectory("parkside-stop-").FullName;
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Parkside.dll"), "--port", FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture), "--udp-port", "0" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            Environment = { ["PARKSIDE_DATA"] = data, ["ALSOFT_DRIVERS"] = "null" },
        };
        using var game = Process.Start(start)!;
        // Both output handlers may see the line, on different threads, so they use TrySetResult,
        // which tolerates a second call where SetResult would throw.
        var drawn = new TaskCompletionSource();
        game.OutputDataReceived += (_, e) =>
        {
            // Data is null once the stream ends, and comparing with true turns that null into a
            // plain no.
            if (e.Data?.Contains("Frame cap", StringComparison.Ordinal) == true) drawn.TrySetResult();
        };
        game.ErrorDataReceived += (_, e) =>
        {
            if (e.Data?.Contains("Frame cap", StringComparison.Ordinal) == true) drawn.TrySetResult();
        };
        // Both redirected pipes have to be read all the time, as a full pipe would block the game.
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            await drawn.Task.WaitAsync(TimeSpan.FromSeconds(60));
            // Process.Kill ends a process on Unix without letting it react, so the signal goes
            // through the kill command.
            using (var kill = Process.Start("kill", ["-s", "TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                await kill.WaitForExitAsync();
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            await game.WaitForExitAsync(wait.Token);
            Assert.Equal(0, game.ExitCode);
        }
        finally
        {
            // Disposing a Process does not stop it, so a game that missed the time limit is killed
            // here, before its data folder is deleted.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a free port. The number is read while the listener is
    /// open, and the listener closes on return so that the game can bind it.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
