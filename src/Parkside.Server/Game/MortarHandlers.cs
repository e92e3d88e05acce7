using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Server.Matches;
using Parkside.Server.Mortar;
using Parkside.Server.Sessions;

namespace Parkside.Server.Game;

public sealed partial class GameServer
{
    private MortarHost? _mortar;

    /// <summary>The running MortarFun duels (the match maker and rooms hand seats to it).</summary>
    public MortarHost Mortar => _mortar!;

    private void RegisterMortarHandlers()
    {
        // SCEndGame carries no reward, so the new balance follows it.
        var recorder = new BalanceNotice(Recorder, Outbox, _store.Currency);
        _mortar = new MortarHost(_options.Mortar, Outbox, recorder, IsOnline, () => _clock.NowMs, _random, _log);
        RegisterMatchHost(_mortar);
        On<CSStartMatch>(MortarMessage);
        On<CSUpdateSight>(MortarMessage);
        On<CSOnFire>(MortarMessage);
        On<CSOnHit>(MortarMessage);
        On<CSSetSkill>(MortarMessage);
        On<CSFireDone>(MortarMessage);
        On<CSEndGame>(MortarMessage);
    }

    private Reply MortarMessage<T>(ServerSession s, T m) where T : HMessage
    {
        if (AccountOf(s) is not { } me)
            return Reply.Fail("Not signed in");
        if (HostOf(MiniGameName.MortarFun) is Matches.IMatchInbox elsewhere)
            return elsewhere.Handle(me, m) ? Reply.Ok : Reply.Fail("Not in a match");
        return _mortar!.Handle(me, m, _clock.NowMs) ? Reply.Ok : Reply.Fail("Not in a match");
    }

    /// <summary>The items a new character owns (bots dress from them too).</summary>
    public IReadOnlyCollection<(AvatarPartType Part, int Id)> DefaultWardrobe => _catalogue.DefaultOwned;

    /// <summary>Whether the account has a connected session on this server.</summary>
    public bool IsConnectedHere(long accountId) => IsOnline(accountId);

    private bool IsOnline(long accountId)
    {
        foreach (var s in _sessions.OfAccount(accountId))
        {
            if (s.Connected)
                return true;
        }
        return false;
    }
}
