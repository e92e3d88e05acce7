/*
 * Holds one saved seat per account, which a match grain sets once its match is created and clears
 * when it ends, while gateways read it to find the match.
 */
using Orleans;
using Orleans.Runtime;

namespace Parkside.Server.Cluster.Matches;

/// <summary>An account's seat, saved, so a gateway that never saw the match start finds it after a reconnect.</summary>
public sealed class MatchSeatGrain([PersistentState("seat", MatchGrainContext.Storage)] IPersistentState<SeatState> state) : Grain, IMatchSeatGrain
{
    public async Task Set(int mode, string matchId)
    {
        if (state.State.MatchId == matchId && state.State.Mode == mode)
            return;
        state.State.Mode = mode;
        state.State.MatchId = matchId;
        await state.WriteStateAsync().ConfigureAwait(true);
    }

    public async Task Clear(string matchId)
    {
        // A late Clear from an old match must not wipe the seat of a newer one, so only the match
        // still named here can let it go.
        if (state.State.MatchId != matchId)
            return;
        state.State.MatchId = null;
        await state.WriteStateAsync().ConfigureAwait(true);
        DeactivateOnIdle();
    }

    public Task<SeatAt?> Get() =>
        Task.FromResult(state.State.MatchId is { } id ? new SeatAt { Mode = state.State.Mode, MatchId = id } : null);
}
