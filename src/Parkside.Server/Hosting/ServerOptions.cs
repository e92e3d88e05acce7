namespace Parkside.Server.Hosting;

/// <summary>Every setting of the server; bound from the "Parkside" configuration section.</summary>
public sealed class ServerOptions
{
    public const string Section = "Parkside";

    /// <summary>Folder for the database file and the mail outbox; null means a fresh temporary folder.</summary>
    public string? DataFolder { get; set; }

    /// <summary>Keep the database in memory (tests); the data folder still holds the outbox.</summary>
    public bool InMemoryDatabase { get; set; }

    /// <summary>Address to listen on; "loopback" for in-process use, "any" for an operator's server.</summary>
    public string BindAddress { get; set; } = "loopback";

    /// <summary>WebSocket port; 0 picks a free one.</summary>
    public int HttpPort { get; set; } = 11115;

    /// <summary>Datagram port; 0 picks a free one.</summary>
    public int UdpPort { get; set; } = 16115;

    public int SessionRetentionSeconds { get; set; } = 300;

    public VersionOptions Version { get; set; } = new();
    public AnnouncementOptions Announcements { get; set; } = new();
    public LimitOptions Limits { get; set; } = new();
    public MailOptions Mail { get; set; } = new();
    public WorldOptions World { get; set; } = new();
    public FirstCharacterOptions FirstCharacter { get; set; } = new();
    public WalletOptions Wallet { get; set; } = new();
    public Sapper.SapperOptions Sapper { get; set; } = new();

    /// <summary>Starts in maintenance (matchmaking refused); the admin endpoint switches it.</summary>
    public bool Maintenance { get; set; }
}

public sealed class VersionOptions
{
    public string Min { get; set; } = "1.0";
    public string Max { get; set; } = "1.0";
    public string Link { get; set; } = "";
}

public sealed class AnnouncementOptions
{
    public List<string> Texts { get; set; } = [];
    public int IntervalSeconds { get; set; } = 120;
}

public sealed class LimitOptions
{
    public int MaxFrameBytes { get; set; } = 64 * 1024;
    public int MaxMessagesPerSecond { get; set; } = 200;
    /// <summary>Movement reports relayed per player and second (by either channel); the rest are dropped.</summary>
    public int MaxMovesPerSecond { get; set; } = 150;
    public int PingIntervalMs { get; set; } = 25000;
    public int PingTimeoutMs { get; set; } = 20000;
    /// <summary>A socket that never connects its namespace is closed after this long.</summary>
    public int ConnectTimeoutMs { get; set; } = 10000;
}

public sealed class MailOptions
{
    public string From { get; set; } = "no-reply@parkside.local";
    /// <summary>With no host the mails are written as files into the data folder's outbox/.</summary>
    public string? SmtpHost { get; set; }
    public int SmtpPort { get; set; } = 587;
    public string? SmtpUser { get; set; }
    public string? SmtpPassword { get; set; }
    public bool SmtpSsl { get; set; } = true;
}

public sealed class WorldOptions
{
    public int RoomCapacity { get; set; } = 50;
    public int ChatMaxLength { get; set; } = 200;
    public int ChatLinesPerSecond { get; set; } = 2;
    public double SpawnX { get; set; }
    public double SpawnY { get; set; }
}

/// <summary>
/// Tables the free first character is drawn from. An empty table means the built-in one
/// (the configuration binder adds to a list instead of replacing it, so defaults live elsewhere).
/// </summary>
public sealed class FirstCharacterOptions
{
    /// <summary>Class types to draw from (0 Attacker … 4 Muggle).</summary>
    public List<int> Classes { get; set; } = [];
    public List<int> Hp { get; set; } = [];
    public List<double> Speed { get; set; } = [];
    public List<double> Critical { get; set; } = [];
    public List<int> BombDamage { get; set; } = [];
    public List<int> BombLength { get; set; } = [];
    public List<int> BombNumb { get; set; } = [];
    public List<int> Hair { get; set; } = [];
    public List<int> Eye { get; set; } = [];
    public List<int> Shirt { get; set; } = [];
    public List<int> Pant { get; set; } = [];
    public List<int> Skin { get; set; } = [];
    public List<int> Shoes { get; set; } = [];
    public List<int> HairColor { get; set; } = [];
    public List<int> EyeColor { get; set; } = [];
    public List<int> Face { get; set; } = [];
}

public sealed class WalletOptions
{
    public int ChallengeSeconds { get; set; } = 300;
    /// <summary>On-chain QRX balance given to a wallet account the first time it is seen.</summary>
    public long InitialChainQrx { get; set; }
    public long InitialQrx { get; set; }
    public long InitialZpt { get; set; }
}
