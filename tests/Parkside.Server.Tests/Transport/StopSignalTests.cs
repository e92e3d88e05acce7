/*
 * Runs the built server dll as a separate dotnet process and stops it with a real signal while two
 * signed-in players are connected. The test waits for a ready line on the child's standard output
 * before it opens any socket, and sends the signal only after both sign-ins have succeeded. It
 * then checks the exit code, the stopping line, the closed player link and the database file left
 * in the data folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Parkside.Protocol;

namespace Parkside.Server.Tests.Transport;

/// <summary>The standalone server as an operator runs it, stopped by a signal.</summary>
public sealed class StopSignalTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_stop_signal_ends_the_server_cleanly_with_players_connected(string signal)
    {
        // The folder is both the data folder and the working directory, so the child's relative
        // paths stay inside it and the finally block can remove them together.
        var folder = Directory.CreateTempSubdirectory("parkside-stop-").FullName;
        // The players need the HTTP port before the server reports anything, so it is picked here.
        // No datagram is sent, so UDP can stay at 0.
        var http = FreeTcpPort();
        var dll = Path.Combine(AppContext.BaseDirectory, "Parkside.Server.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { dll, $"--HttpPort={http}", "--UdpPort=0", "--BindAddress=loopback", $"--DataFolder={folder}", "--Cluster:SiloPort=0" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        using var server = Process.Start(start)!;
        var ready = new TaskCompletionSource();
        var stopping = new TaskCompletionSource();
        server.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.StartsWith("Parkside server on", StringComparison.Ordinal) == true) ready.TrySetResult();
            if (e.Data?.StartsWith("Parkside server stopping", StringComparison.Ordinal) == true) stopping.TrySetResult();
        };
        server.BeginOutputReadLine();
        // Standard error is redirected too, so it must be drained: a full pipe would block the
        // child.
        server.BeginErrorReadLine();
        try
        {
            await ready.Task.WaitAsync(TimeSpan.FromSeconds(30));
            await using var a = await RawPeer.OpenAsync(http);
            await using var b = await RawPeer.OpenAsync(http);
            foreach (var (peer, device) in new[] { (a, "stop-a"), (b, "stop-b") })
            {
                await peer.InitAsync();
                Assert.True((await peer.RequestAsync(new CSDeviceAuth(device))).success);
            }

            using (var kill = Process.Start("kill", ["-s", signal, server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                await kill.WaitForExitAsync();
                Assert.Equal(0, kill.ExitCode);
            }
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10)); // it gives itself 5 s
            await server.WaitForExitAsync(wait.Token);
            Assert.Equal(0, server.ExitCode);
            // WaitForExitAsync also waits for the redirected output to reach its end, so the
            // stopping line has been handled by now if it was printed.
            Assert.True(stopping.Task.IsCompleted);
            Assert.True(await a.WaitClosedAsync());
            Assert.True(File.Exists(Path.Combine(folder, "parkside.db")));
        }
        finally
        {
            // A failed assertion can leave the child running, and it has to end before its folder
            // is deleted.
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system choose a port; disposing the probe on return frees it for
    /// the server.
    /// </summary>
    private static int FreeTcpPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
