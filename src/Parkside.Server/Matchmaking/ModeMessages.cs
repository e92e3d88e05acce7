using Parkside.Protocol;
using Parkside.Protocol.Net;

namespace Parkside.Server.Matchmaking;

/// <summary>What the lobby of one mode is told: a match was found, it fell through, it is ready.</summary>
public sealed record ModeMessages(Func<string, SCMessage> Found, Func<SCMessage> Denied, Func<string, SCMessage> Ready)
{
    public static readonly ModeMessages Sapper = new(
        id => new SCSapperFindMatch(id), () => new SCSapperMatchDenied(), id => new SCSapperMatchReady(id));

    public static readonly ModeMessages Mortar = new(
        id => new SCMortarFindMatch { matchId = id }, () => new SCUserDenny(), id => new SCMortarMatchReady { matchId = id });

    public static ModeMessages Of(MiniGameName mode) => mode == MiniGameName.MortarFun ? Mortar : Sapper;
}
