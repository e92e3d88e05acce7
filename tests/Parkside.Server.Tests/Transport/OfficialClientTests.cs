/*
 * Runs a Node script with the official client as a child process and judges the server by the
 * lines the script prints. RunNode collects that output, and on first use it triggers
 * FindAndInstall, which locates the script folder and installs the npm packages if needed.
 */
using System.Diagnostics;

namespace Parkside.Server.Tests.Transport;

/// <summary>The official npm socket.io-client (4.8 for Engine.IO 4, 2.5 for Engine.IO 3) against the server.</summary>
public sealed class OfficialClientTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Evaluated at the first RunNode call and then shared, so the search and a possible npm
    /// install happen once per test process.
    /// </summary>
    private static readonly Lazy<string> InteropDir = new(FindAndInstall);

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void Official_client_signs_in_gets_answers_by_id_and_a_room_broadcast(int eio)
    {
        // The names carry the protocol version because both cases run against the same fixture
        // server.
        var lines = RunNode("server-client.js", $"{server.Host.HttpPort} {eio} official-{eio} Official{eio}", TimeSpan.FromSeconds(15));
        // DONE marks a script that ran to its end; without it the whole output becomes the failure
        // message.
        Assert.True(lines.Contains("DONE"), string.Join('\n', lines));
        Assert.Contains(lines, l => l.StartsWith("RECV h_sc_init_session {\"state\":0", StringComparison.Ordinal));
        Assert.Equal(3, lines.Count(l => l.StartsWith("RECV cs_sc_response", StringComparison.Ordinal) && l.Contains("\"success\":true", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.StartsWith("RECV s_chat", StringComparison.Ordinal) && l.Contains($"hello from eio {eio}", StringComparison.Ordinal));
    }

    private static List<string> RunNode(string script, string args, TimeSpan timeout)
    {
        var lines = new List<string>();
        using var p = new Process
        {
            StartInfo = new ProcessStartInfo("node", $"{script} {args}")
            {
                WorkingDirectory = InteropDir.Value,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            },
        };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                // The output and error handlers run on pool threads and may overlap, so the list
                // is guarded by its own lock.
                lock (lines)
                {
                    lines.Add(e.Data);
                }
            }
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (lines)
                {
                    lines.Add("ERR " + e.Data);
                }
            }
        };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
        }
        // Unlike the overload with a timeout, this one also waits for the redirected output to be
        // drained, so the last lines are in the list.
        p.WaitForExit();
        lock (lines)
        {
            return [.. lines];
        }
    }

    private static string FindAndInstall()
    {
        var dir = AppContext.BaseDirectory;
        // Climbs from the build output towards the root; GetDirectoryName returns null there,
        // which ends the loop and leads to the exception below.
        while (dir is not null && !File.Exists(Path.Combine(dir, "tests", "interop", "server-client.js")))
        {
            dir = Path.GetDirectoryName(dir);
        }
        var interop = Path.Combine(dir ?? throw new InvalidOperationException("tests/interop not found"), "tests", "interop");
        if (!Directory.Exists(Path.Combine(interop, "node_modules", "socket.io-client-v2")))
        {
            using var npm = Process.Start(new ProcessStartInfo("npm", "install --no-audit --no-fund --loglevel=error")
            {
                WorkingDirectory = interop,
                UseShellExecute = false,
            })!;
            npm.WaitForExit();
        }
        return interop;
    }
}
