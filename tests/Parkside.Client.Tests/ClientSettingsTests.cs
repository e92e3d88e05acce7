/*
 * Checks how client settings are put together from defaults, a JSON file, environment variables
 * and the command line, with each later source overriding the earlier ones. The Resolve helper
 * writes the JSON to a temporary folder and passes the environment as a dictionary, so the
 * machine's own variables play no part. The last test covers building the socket address.
 */
using Parkside.Client.Account;

namespace Parkside.Client.Tests;

public class ClientSettingsTests
{
    private static readonly Dictionary<string, string?> NoEnvironment = [];

    private static ClientSettings Resolve(string[] args, string? json = null, Dictionary<string, string?>? env = null)
    {
        using var app = new TempAppData();
        var path = app.PathOf("appsettings.json");
        // Without JSON the file is never created, so those tests also cover a missing settings
        // file.
        if (json is not null)
            File.WriteAllText(path, json);
        return ClientSettings.Resolve(args, path, env ?? NoEnvironment);
    }

    [Fact]
    public void Defaults_use_the_embedded_server_on_the_standard_ports()
    {
        var s = Resolve([]);
        Assert.False(s.HasServerAddress);
        Assert.Equal((11115, 16115, false, false), (s.Port, s.UdpPort, s.ChangeServer, s.LockMove));
        Assert.Equal(("127.0.0.1", "127.0.0.1"), (s.ServerUs, s.ServerAsia));
    }

    [Fact]
    public void Command_line_server_keeps_the_standard_ports_and_aims_the_probes_at_it()
    {
        var s = Resolve(["--server", "game.example.net"]);
        Assert.Equal("game.example.net", s.ServerIp);
        Assert.Equal((11115, 16115), (s.Port, s.UdpPort));
        Assert.Equal(("game.example.net", "game.example.net"), (s.ServerUs, s.ServerAsia));
    }

    [Fact]
    public void Later_sources_override_earlier_ones()
    {
        const string json = """
            { "Client": { "ServerIp": "file.example.net", "Port": 20000, "UdpPort": 20001, "ServerAsia": "asia.example.net", "LockMove": true } }
            """;
        // Double underscores stand for nesting, the second name shows that case is ignored, and
        // OTHER lacks the prefix.
        var env = new Dictionary<string, string?> { ["PARKSIDE_Client__ServerIp"] = "env.example.net", ["PARKSIDE_CLIENT__PORT"] = "30000", ["OTHER"] = "x" };

        var fileOnly = Resolve([], json);
        Assert.Equal(("file.example.net", 20000, 20001, true), (fileOnly.ServerIp, fileOnly.Port, fileOnly.UdpPort, fileOnly.LockMove));
        // ServerUs is not set and falls back to ServerIp, while ServerAsia keeps its own value.
        Assert.Equal(("file.example.net", "asia.example.net"), (fileOnly.ServerUs, fileOnly.ServerAsia));

        var withEnv = Resolve([], json, env);
        Assert.Equal(("env.example.net", 30000), (withEnv.ServerIp, withEnv.Port));

        var withArgs = Resolve(["--server", "10.0.0.7", "--port", "40000", "--change-server"], json, env);
        // Each value comes from the highest source that sets it: UdpPort stays 20001 from the file
        // because neither the environment nor the arguments mention it.
        Assert.Equal(("10.0.0.7", 40000, 20001, true), (withArgs.ServerIp, withArgs.Port, withArgs.UdpPort, withArgs.ChangeServer));
    }

    [Theory]
    [InlineData("--lock-move")]
    [InlineData("--change-server")]
    public void Switches_need_no_value(string flag)
    {
        // The switch stands before --server on purpose: if it took the next argument as its value,
        // the address would be lost.
        var s = Resolve([flag, "--server", "::1"]);
        Assert.Equal("::1", s.ServerIp);
        Assert.True(flag == "--lock-move" ? s.LockMove : s.ChangeServer);
    }

    [Theory]
    [InlineData("--server", "evil.example.net/../x")]
    [InlineData("--server", "host name")]
    [InlineData("--server", "host:1234")]
    [InlineData("--port", "0")]
    [InlineData("--port", "70000")]
    [InlineData("--port", "12ab")]
    [InlineData("--udp-port", "-1")]
    public void Bad_values_are_ignored(string option, string value)
    {
        // A rejected value leaves the default in place and throws nothing; 70000, for example, is
        // above the highest port, 65535.
        var s = Resolve([option, value]);
        Assert.Equal(("", 11115, 16115), (s.ServerIp, s.Port, s.UdpPort));
    }

    [Fact]
    public void Unreadable_settings_file_falls_back_to_the_other_sources()
    {
        var s = Resolve(["--server", "10.1.2.3"], "{ not json");
        Assert.Equal(("10.1.2.3", 11115), (s.ServerIp, s.Port));
    }

    [Fact]
    public void Socket_address_is_built_from_the_server_and_port()
    {
        Assert.Equal("http://10.0.0.7:11115/test/", Constant.SocketAddress("10.0.0.7", "11115"));
        // An IPv6 address needs brackets, or its colons would run into the one before the port.
        Assert.Equal("http://[::1]:11115/test/", Constant.SocketAddress("::1", "11115"));
    }
}
