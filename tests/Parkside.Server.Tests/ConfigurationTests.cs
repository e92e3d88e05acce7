/*
 * Checks how ServerConfiguration.Load layers its sources and what it yields when nothing is set.
 * The first test gives different keys to a settings file, an environment variable and the command
 * line, then reads the merged options and draws a character from them. The second loads from an
 * empty directory to pin the defaults.
 */
using Parkside.Server.Hosting;

namespace Parkside.Server.Tests;

public sealed class ConfigurationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the settings file written by one is not in
    /// the directory the other loads from.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("parkside-config-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void File_then_environment_then_command_line()
    {
        File.WriteAllText(Path.Combine(_dir, "appsettings.json"), """
            { "Parkside": { "HttpPort": 1000, "UdpPort": 2000, "SessionRetentionSeconds": 60,
              "Version": { "Min": "1.1", "Max": "1.9", "Link": "x" },
              "Announcements": { "Texts": [ "a", "b" ], "IntervalSeconds": 5 },
              "Limits": { "MaxFrameBytes": 1234 },
              "FirstCharacter": { "Classes": [ 4 ], "Hp": [ 55, 66 ] } } }
            """);
        // A double underscore stands for the section separator, so this sets
        // Parkside:Limits:MaxMessagesPerSecond.
        Environment.SetEnvironmentVariable("Parkside__Limits__MaxMessagesPerSecond", "77");
        try
        {
            // Keys work with or without the Parkside prefix. UdpPort goes from 2000 in the file to
            // 2001, and HttpPort from 1000 to 0, so an explicit zero counts as a value.
            var o = ServerConfiguration.Load(["--Parkside:UdpPort=2001", "--HttpPort=0"], _dir);
            Assert.Equal((0, 2001, 60), (o.HttpPort, o.UdpPort, o.SessionRetentionSeconds));
            Assert.Equal(("1.1", "1.9", "x"), (o.Version.Min, o.Version.Max, o.Version.Link));
            Assert.Equal(["a", "b"], o.Announcements.Texts);
            Assert.Equal((1234, 77), (o.Limits.MaxFrameBytes, o.Limits.MaxMessagesPerSecond));
            Assert.Equal(50, o.World.RoomCapacity);
            // Lists from the settings replace the built-in tables rather than adding to them.
            Assert.Equal([4], o.FirstCharacter.Classes);
            Assert.Equal([55, 66], o.FirstCharacter.Hp);
            var (classType, stats, _) = Parkside.Server.Game.FirstCharacter.Draw(o.FirstCharacter, 1, new Random(1), [], 1);
            Assert.Equal(4, classType);
            Assert.Contains(stats.hp, new[] { 55, 66 });
            // The file gives no bomb numbers, so this list still comes from the defaults while its
            // neighbours are replaced.
            Assert.Contains(stats.bombNumb, Parkside.Server.Game.FirstCharacter.Defaults.BombNumb);
        }
        finally
        {
            // Null removes the variable. It is process-wide, and if left set it would turn the 200
            // expected by the defaults test into 77.
            Environment.SetEnvironmentVariable("Parkside__Limits__MaxMessagesPerSecond", null);
        }
    }

    [Fact]
    public void Defaults_are_the_published_ports()
    {
        var o = ServerConfiguration.Load([], _dir);
        Assert.Equal((11115, 16115, 300), (o.HttpPort, o.UdpPort, o.SessionRetentionSeconds));
        Assert.Equal((65536, 200), (o.Limits.MaxFrameBytes, o.Limits.MaxMessagesPerSecond));
        // Run alone a server is a one-node cluster; the client's embedded one (built in code) starts no silo.
        Assert.Equal((ClusterOptions.Localhost, 11111), (o.Cluster.Mode, o.Cluster.SiloPort));
        Assert.False(new ServerOptions().Cluster.Enabled);
    }
}
