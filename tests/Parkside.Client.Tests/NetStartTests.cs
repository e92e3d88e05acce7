/*
 * Runs EntryStart.Prepare with different command lines and reads the result from the static
 * Constant and entry classes. A given address is used as it is with no embedded server, no address
 * starts one on loopback, and --change-server starts one but leaves the choice open. That state
 * outlives a test, so the class belongs to the NetSingletons collection, and FirstScreen and
 * CHANGE_SERVER are put back by hand at the end of the tests that set them.
 */
using Parkside.Client.Account;
using Parkside.Client.Platform;

namespace Parkside.Client.Tests;

[Collection(NetSingletons.Name)]
public sealed class NetStartTests
{
    [Fact]
    public void A_configured_server_starts_no_embedded_one_and_aims_both_channels_at_it()
    {
        using var appData = new TempAppData();
        var server = EntryStart.Prepare(["--server", "10.1.2.3", "--show", "register"], appData, new MemoryPrefs());
        Assert.Null(server);
        // No port was passed, yet both must be set; PORT holds text and PORT_UDP a number.
        Assert.Equal(("10.1.2.3", "11115", 16115), (Constant.SERVER_IP, Constant.PORT, Constant.PORT_UDP));
        Assert.Equal("register", EntryScreens.FirstScreen);
        Assert.NotNull(EntryContext.Current);
        EntryScreens.FirstScreen = null;
    }

    [Fact]
    public async Task Without_an_address_the_embedded_server_runs_on_loopback_with_its_data_in_the_app_folder()
    {
        using var appData = new TempAppData();
        var server = EntryStart.Prepare([], appData, new MemoryPrefs(), freePorts: true);
        Assert.NotNull(server);
        // This block disposes the server before appData, which goes at the end of the method, so
        // the folder outlives the server that keeps its database there.
        await using (server)
        {
            Assert.Equal("127.0.0.1", Constant.SERVER_IP);
            Assert.Equal(server!.Host.HttpPort.ToString(System.Globalization.CultureInfo.InvariantCulture), Constant.PORT);
            Assert.Equal(server.Host.UdpPort, Constant.PORT_UDP);
            Assert.NotEqual((11115, 16115), (server.Host.HttpPort, server.Host.UdpPort)); // a running game keeps its ports
            Assert.StartsWith(appData.PersistentDataPath, server.Host.DataFolder);
            Assert.True(File.Exists(Path.Combine(server.Host.DataFolder, "parkside.db")));
        }
    }

    [Fact]
    public async Task With_the_picker_on_the_embedded_server_runs_but_the_player_chooses()
    {
        using var appData = new TempAppData();
        var server = EntryStart.Prepare(["--change-server"], appData, new MemoryPrefs(), freePorts: true);
        await using (server)
        {
            Assert.NotNull(server);
            Assert.Equal("", Constant.SERVER_IP);
            Assert.Equal(("127.0.0.1", "127.0.0.1"), (Constant.SERVER_US, Constant.SERVER_ASIA));
        }
        Constant.CHANGE_SERVER = false;
    }
}
