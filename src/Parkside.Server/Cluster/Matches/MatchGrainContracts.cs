using Orleans;

namespace Parkside.Server.Cluster.Matches;

/// <summary>One match message of a seated player, as the gateway received it (event name and JSON).</summary>
[GenerateSerializer, Immutable]
public sealed class ForwardedMessage
{
    [Id(0)] public string Event { get; set; } = "";
    [Id(1)] public byte[] Json { get; set; } = [];
}

/// <summary>
/// A running match of one mode, keyed by match id, living on whichever node Orleans placed it. It
/// owns the match, drives it by its own timer and saves it so another node can take it up.
/// </summary>
public interface IMatchGrain : IGrainWithStringKey
{
    /// <summary>Starts the match between two seats (JSON of <see cref="Server.Matches.MatchSeat"/>); true when it runs or ran with these seats.</summary>
    Task<bool> Start(string firstSeat, string secondSeat);

    /// <summary>Messages of one seated player in the order they came; false when the match is not running for them.</summary>
    Task<bool> Deliver(long accountId, ForwardedMessage[] messages);

    /// <summary>
    /// A gateway names the seated players connected through it. Answers whether the match still
    /// runs; the call also wakes a match whose node died.
    /// </summary>
    Task<bool> Pulse(long[] connected);

    /// <summary>The seated accounts (bots included), or none when it is not running.</summary>
    Task<long[]> Players();

    /// <summary>The silo the match runs on (for the operator and tests).</summary>
    Task<string> Node();
}

public interface ISapperMatchGrain : IMatchGrain;

public interface IMortarMatchGrain : IMatchGrain;

/// <summary>Where an account is seated now, so any gateway can route its match messages after a reconnect.</summary>
public interface IMatchSeatGrain : IGrainWithIntegerKey
{
    Task Set(int mode, string matchId);

    /// <summary>Forgets the seat if it still names that match.</summary>
    Task Clear(string matchId);

    /// <summary>The mode and match id, or null.</summary>
    Task<SeatAt?> Get();
}

[GenerateSerializer, Immutable]
public sealed class SeatAt
{
    [Id(0)] public int Mode { get; set; }
    [Id(1)] public string MatchId { get; set; } = "";
}

/// <summary>The saved part of a match grain; the mode's own state is its snapshot text.</summary>
[GenerateSerializer]
public sealed class MatchGrainState
{
    [Id(0)] public string? Snapshot { get; set; }
    [Id(1)] public bool Ended { get; set; }
    [Id(2)] public long SavedAtMs { get; set; }
    [Id(3)] public long[] Players { get; set; } = [];
    [Id(4)] public string[]? Seats { get; set; }
}

[GenerateSerializer]
public sealed class SeatState
{
    [Id(0)] public int Mode { get; set; }
    [Id(1)] public string? MatchId { get; set; }
}
