namespace Parkside.Server.Hosting;

/// <summary>Every setting of the server; bound from the "Parkside" configuration section.</summary>
public sealed class ServerOptions
{
    public const string Section = "Parkside";

    /// <summary>Folder for the database file and the mail outbox; null means a fresh temporary folder.</summary>
    public string? DataFolder { get; set; }

    /// <summary>Keep the SQLite database in memory (tests); the data folder still holds the outbox.</summary>
    public bool InMemoryDatabase { get; set; }

    public StorageOptions Storage { get; set; } = new();

    public ClusterOptions Cluster { get; set; } = new();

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
    public EloOptions Elo { get; set; } = new();
    public MatchmakingOptions Matchmaking { get; set; } = new();
    public MatchOptions Matches { get; set; } = new();
    public AccountOptions Accounts { get; set; } = new();
    public Shop.ShopOptions Shop { get; set; } = new();
    public Mortar.MortarOptions Mortar { get; set; } = new();
    public SocialOptions Social { get; set; } = new();
    public Sapper.SapperOptions Sapper { get; set; } = new();

    /// <summary>Starts in maintenance (matchmaking refused); the admin endpoint switches it.</summary>
    public bool Maintenance { get; set; }
}

/// <summary>Which database the server keeps its data in.</summary>
public sealed class StorageOptions
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    /// <summary>"sqlite" (a file in the data folder, one server) or "postgres" (shared by several servers).</summary>
    public string Provider { get; set; } = Sqlite;

    /// <summary>Npgsql connection string for "postgres"; the password is better kept in PGPASSWORD or a .pgpass file.</summary>
    public string ConnectionString { get; set; } = "";
}

/// <summary>Whether and how this server joins others as one game: the nodes of an Orleans cluster.</summary>
public sealed class ClusterOptions
{
    public const string None = "none";
    public const string Localhost = "localhost";
    public const string Postgres = "postgres";

    /// <summary>
    /// "none" (no silo: the client's embedded server), "localhost" (a silo with in-memory membership:
    /// one node, or several on one machine through <see cref="PrimarySilo"/>) or "postgres" (membership in
    /// the shared database, for nodes on several machines; needs Storage:Provider postgres).
    /// </summary>
    public string Mode { get; set; } = None;

    /// <summary>Nodes with the same cluster id form one cluster; a second deployment beside it uses another.</summary>
    public string ClusterId { get; set; } = "parkside";

    /// <summary>Names this game's grain state; stays the same across deployments of the same game.</summary>
    public string ServiceId { get; set; } = "parkside";

    /// <summary>Port the nodes talk to each other on; 0 picks a free one (one machine only).</summary>
    public int SiloPort { get; set; } = 11111;

    /// <summary>Address the other nodes reach this one at; empty means loopback for "localhost", else the first non-loopback address.</summary>
    public string AdvertisedAddress { get; set; } = "";

    /// <summary>"localhost" only: host:port of the node the others join (its silo port); empty on that node itself.</summary>
    public string PrimarySilo { get; set; } = "";

    /// <summary>How often a node saves its sessions to the shared database, so another node can continue them if it dies.</summary>
    public int SessionSaveSeconds { get; set; } = 2;

    /// <summary>How often a node tells the cluster again which players it holds (presence outlives a node's restart this way).</summary>
    public int PresenceRefreshSeconds { get; set; } = 20;

    /// <summary>Seconds after which a node that stopped answering is declared dead and its grains move.</summary>
    public int DeadNodeSeconds { get; set; } = 10;

    /// <summary>How matches are saved and kept alive across the nodes.</summary>
    public Cluster.Matches.ClusterMatchOptions Matches { get; set; } = new();

    public bool Enabled => !Mode.Equals(None, StringComparison.OrdinalIgnoreCase);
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
    /// <summary>Kernel queue for arriving movement datagrams; moves that would wait longer are dropped as stale.</summary>
    public int UdpReceiveBufferBytes { get; set; } = Transport.UdpRelay.DefaultReceiveBufferBytes;
    /// <summary>Threads reading movement datagrams, each relaying what it reads; 0 picks half the cores (2 to 8).</summary>
    public int UdpReceiveThreads { get; set; }
    public int PingIntervalMs { get; set; } = 25000;
    public int PingTimeoutMs { get; set; } = 20000;
    /// <summary>A socket that never connects its namespace, or never presents a session, is closed after this long.</summary>
    public int ConnectTimeoutMs { get; set; } = 10000;

    /// <summary>Bytes waiting to be written to one connection; a reader that lets more pile up is dropped.</summary>
    public int MaxQueuedBytes { get; set; } = 1024 * 1024;
    /// <summary>Engine.IO ping data echoed back; a longer probe closes the connection.</summary>
    public int MaxPingPayloadBytes { get; set; } = 64;
    /// <summary>Different session ids one connection may present.</summary>
    public int MaxSessionsPerConnection { get; set; } = 4;
    /// <summary>Sessions kept at once for one address (IPv6: one /64), live or waiting for their client.</summary>
    public int MaxSessionsPerAddress { get; set; } = 64;
    /// <summary>How long a session that never signed in waits for its client after a disconnect.</summary>
    public int UnsignedSessionSeconds { get; set; } = 30;

    /// <summary>Messages of one event a session may send per second (a bucket holding two seconds' worth).</summary>
    public int EventsPerSecond { get; set; } = 60;
    /// <summary>Per-event rates that differ from <see cref="EventsPerSecond"/>, by event name.</summary>
    public Dictionary<string, int> EventRates { get; set; } = new(StringComparer.Ordinal)
    {
        // The room list is the costliest answer; a client asks once per scene.
        ["cs_room_info"] = 2,
        // Aim reports go out once per frame (the client caps at 120 fps).
        ["cs_mf_update_sight"] = 150,
    };

    /// <summary>Password checks (sign-in, registration) per address and minute.</summary>
    public int PasswordChecksPerAddressPerMinute { get; set; } = 20;
    /// <summary>Password checks per connection and minute.</summary>
    public int PasswordChecksPerConnectionPerMinute { get; set; } = 10;
    /// <summary>Wrong passwords for one account from one address before further tries there are slowed down.</summary>
    public int LoginFailuresBeforeSlowDown { get; set; } = 5;
    /// <summary>The longest wait between tries for a failing account and address (the wait doubles from 2 s).</summary>
    public int LoginSlowDownMaxSeconds { get; set; } = 60;
    /// <summary>Failures are forgotten this long after the last one.</summary>
    public int LoginFailureMemoryMinutes { get; set; } = 15;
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

    /// <summary>Code mails (confirmation, recovery) one session may cause per hour.</summary>
    public int CodesPerSessionPerHour { get; set; } = 5;
    /// <summary>Code mails asked for from one address per hour.</summary>
    public int CodesPerAddressPerHour { get; set; } = 10;
    /// <summary>Code mails to one recipient per hour.</summary>
    public int CodesPerRecipientPerHour { get; set; } = 5;
    /// <summary>Code mails the whole server sends per minute.</summary>
    public int CodesPerMinute { get; set; } = 30;
}

public sealed class WorldOptions
{
    public int RoomCapacity { get; set; } = 50;
    public int ChatMaxLength { get; set; } = Parkside.Protocol.ChatRules.MaxLength;
    public int ChatLinesPerSecond { get; set; } = 2;
    /// <summary>Profiles of present players are kept in memory and read again after this long.</summary>
    public int ProfileCacheSeconds { get; set; } = 30;
    public double SpawnX { get; set; }
    public double SpawnY { get; set; }
}

/// <summary>
/// Tables the free first character is drawn from. An empty class or stat table means the built-in
/// one; an empty look table means the shop catalogue's items every new character owns (the
/// configuration binder adds to a list instead of replacing it, so defaults live elsewhere).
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

/// <summary>Ratings: standard Elo, one rating per account and mode.</summary>
public sealed class EloOptions
{
    /// <summary>How far one result moves a rating (the K factor).</summary>
    public int K { get; set; } = 32;
    /// <summary>The rating of a player who has not played the mode yet.</summary>
    public int Default { get; set; } = 1000;
}

/// <summary>The quick-match queues of both modes.</summary>
public sealed class MatchmakingOptions
{
    /// <summary>Seconds both players have to accept a proposed match.</summary>
    public int AcceptSeconds { get; set; } = 10;
    /// <summary>A player waiting this long is paired with a server bot; 0 turns bots off.</summary>
    public int BotAfterSeconds { get; set; } = 20;
    /// <summary>Elo difference accepted at once when pairing.</summary>
    public int EloWindow { get; set; } = 100;
    /// <summary>The window widens by this much for every second a player has waited.</summary>
    public int EloWindowPerSecond { get; set; } = 25;
    /// <summary>Bounds of the human-looking delay before a bot accepts, in milliseconds.</summary>
    public int BotAcceptMinMs { get; set; } = 1200;
    public int BotAcceptMaxMs { get; set; } = 3500;
    /// <summary>A bot's rating is the player's moved by up to this much either way.</summary>
    public int BotEloSpread { get; set; } = 40;
    /// <summary>Bot difficulty names by the player's rating: "easy" below the first, "hard" from the second, "normal" between.</summary>
    public int BotEasyBelowElo { get; set; } = 950;
    public int BotHardFromElo { get; set; } = 1150;
    /// <summary>A player with fewer rated games than this in the mode meets <see cref="BotNewPlayerDifficulty"/>, whatever the rating; 0 turns it off.</summary>
    public int BotNewPlayerGames { get; set; } = 5;
    public string BotNewPlayerDifficulty { get; set; } = "easy";
    /// <summary>Names bots go by (a number is added); empty means the built-in list.</summary>
    public List<string> BotNames { get; set; } = [];
}

/// <summary>Running matches: their clock and their rewards.</summary>
public sealed class MatchOptions
{
    /// <summary>How often the mode hosts' time-driven work runs, in milliseconds.</summary>
    public int TickMs { get; set; } = 20;
    public RewardOptions Detonix { get; set; } = new();
    public RewardOptions MortarFun { get; set; } = new();

    public RewardOptions RewardsOf(Protocol.MiniGameName mode) => mode == Protocol.MiniGameName.MortarFun ? MortarFun : Detonix;
}

/// <summary>QRX credited at the end of a match, by outcome.</summary>
public sealed class RewardOptions
{
    public long Win { get; set; } = 10;
    public long Lose { get; set; } = 2;
    public long Draw { get; set; } = 5;
}

public sealed class AccountOptions
{
    /// <summary>
    /// Key (base64, at least 32 bytes) of the keyed hash device ids are stored under. Empty means the
    /// key file "device-id.key" in the data folder, made on first start.
    /// </summary>
    public string? DeviceIdKey { get; set; }
}

/// <summary>Friends, referral codes, private conversations, the leaderboard and emoji.</summary>
public sealed class SocialOptions
{
    /// <summary>Friend requests one player may send in a minute.</summary>
    public int RequestsPerMinute { get; set; } = 10;
    /// <summary>Friends one player may have; accepting beyond it is refused.</summary>
    public int MaxFriends { get; set; } = 100;
    /// <summary>Hits of one name search.</summary>
    public int SearchResults { get; set; } = 20;
    /// <summary>Searches one player may run in a minute.</summary>
    public int SearchesPerMinute { get; set; } = 30;
    /// <summary>Longest private message, in characters after trimming.</summary>
    public int MessageMaxLength { get; set; } = 500;
    /// <summary>Private messages one player may send in a minute.</summary>
    public int MessagesPerMinute { get; set; } = 30;
    /// <summary>Messages in one page of a conversation's history.</summary>
    public int BucketSize { get; set; } = 20;
    /// <summary>Conversations listed in the sender list, most recent first.</summary>
    public int ConversationsListed { get; set; } = 100;
    /// <summary>Gold (in-game QRX) credited to both players when a referral code is entered.</summary>
    public long ReferralRewardQrx { get; set; } = 100;
    /// <summary>Rows of a leaderboard at most, whatever the client asks.</summary>
    public int LeaderboardRows { get; set; } = 30;
    /// <summary>Shortest gap between two emoji of one player.</summary>
    public int EmojiIntervalMs { get; set; } = 1000;
}
