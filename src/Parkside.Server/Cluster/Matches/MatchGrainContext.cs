using Parkside.Server.Core;
using Parkside.Server.Hosting;
using Parkside.Server.Matches;
using Parkside.Server.Storage;

namespace Parkside.Server.Cluster.Matches;

/// <summary>What the match and queue grains of a node use: its settings, the shared database, the cluster's outbox and the clock.</summary>
/// <param name="wardrobe">The items a new character owns, which the queue's bots dress from.</param>
public sealed class MatchGrainContext(ServerOptions options, Database database, IPlayerOutbox outbox, IClock clock, ClusterMatchOptions? matches = null,
    Func<IReadOnlyCollection<(Protocol.AvatarPartType Part, int Id)>>? wardrobe = null)
{
    /// <summary>The grain storage match and seat state is saved in.</summary>
    public const string Storage = Cluster.Storage.ClusterStorage.Name;

    public ServerOptions Options { get; } = options;
    public Database Database { get; } = database;
    public IPlayerOutbox Outbox { get; } = outbox;
    public IClock Clock { get; } = clock;
    public ClusterMatchOptions Matches { get; } = matches ?? new();
    public Func<IReadOnlyCollection<(Protocol.AvatarPartType Part, int Id)>>? Wardrobe { get; } = wardrobe;

    /// <summary>A recorder of this grain's own: the bot ratings it remembers are its match's alone.</summary>
    public MatchRecorder NewRecorder() => new(new MatchStore(Database), Options.Elo, Options.Matches, Clock);

    public static string SeatJson(MatchSeat seat) => SnapshotJson.Write(new SeatJsonForm { AccountId = seat.AccountId, Profile = seat.Profile, Bot = seat.Bot });

    public static MatchSeat? SeatOf(string? json) =>
        SnapshotJson.Read<SeatJsonForm>(json) is { Profile: not null } s ? new MatchSeat(s.AccountId, s.Profile, s.Bot) : null;

    private sealed class SeatJsonForm
    {
        public long AccountId { get; set; }
        public Protocol.UserData? Profile { get; set; }
        public string? Bot { get; set; }
    }
}

/// <summary>How the cluster keeps its matches.</summary>
public sealed class ClusterMatchOptions
{
    /// <summary>A changed match is saved at most this often, so a node's death loses at most this much play.</summary>
    public int SaveEveryMs { get; set; } = 1000;

    /// <summary>How often each gateway tells a match which of its players are connected there.</summary>
    public int PulseEveryMs { get; set; } = 1000;

    /// <summary>A seated person not heard of for this long (no gateway names them) counts as dropped.</summary>
    public int OnlineGraceMs { get; set; } = 3500;

    /// <summary>How often a queue pairs, brings in bots and ends proposals.</summary>
    public int QueueTickMs { get; set; } = 100;

    /// <summary>How often a gateway makes sure its mode's queue is up (and wakes it on another node after a death).</summary>
    public int QueueCheckEveryMs { get; set; } = 2000;
}
