using System.Globalization;

namespace Parkside.Client.Account;

/// <summary>Client constants: server addresses, ports, platform and switches, set once from <see cref="ClientSettings"/>.</summary>
public static class Constant
{
    /// <summary>The game server for both channels; the server picker replaces it.</summary>
    public static string SERVER_IP { get; set; } = "";
    public static string PORT { get; set; } = ClientSettings.DefaultPort.ToString(CultureInfo.InvariantCulture);
    public static int PORT_UDP { get; set; } = ClientSettings.DefaultUdpPort;
    public static Platform PLATFORM { get; set; } = Platform.AndroidStore;
    public static bool CHANGE_SERVER { get; set; }
    public static string SERVER_US { get; set; } = "127.0.0.1";
    public static string SERVER_ASIA { get; set; } = "127.0.0.1";
    public static bool LOCK_MOVE { get; set; }
    public static string STORE_URL { get; set; } = "";

    /// <summary>True when a server address came from the settings (not the embedded server).</summary>
    public static bool HasConfiguredServer { get; set; }

    public static void Apply(ClientSettings settings)
    {
        SERVER_IP = settings.ServerIp;
        HasConfiguredServer = settings.HasServerAddress;
        PORT = settings.Port.ToString(CultureInfo.InvariantCulture);
        PORT_UDP = settings.UdpPort;
        CHANGE_SERVER = settings.ChangeServer;
        SERVER_US = settings.ServerUs;
        SERVER_ASIA = settings.ServerAsia;
        LOCK_MOVE = settings.LockMove;
        STORE_URL = settings.StoreUrl;
    }

    /// <summary>The Socket.IO address of a server: "http://" + address + ":" + port + "/test/".</summary>
    public static string SocketAddress(string serverIp, string port)
    {
        var host = serverIp.Contains(':', StringComparison.Ordinal) && !serverIp.StartsWith('[') ? "[" + serverIp + "]" : serverIp;
        return "http://" + host + ":" + port + "/test/";
    }

    /// <summary>Thousands grouped by ","; values below 1000, negatives included, printed plainly.</summary>
    public static string NumberFormat(long num) =>
        num < 1000
            ? num.ToString(CultureInfo.InvariantCulture)
            : num.ToString("#,0", CultureInfo.InvariantCulture);
}
