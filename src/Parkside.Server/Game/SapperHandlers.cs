using Microsoft.Extensions.Logging;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Protocol.Sapper;
using Parkside.Server.Matches;
using Parkside.Server.Sapper;
using Parkside.Server.Sessions;
using Parkside.Server.Storage;

namespace Parkside.Server.Game;

public sealed partial class GameServer
{
    private SapperHost? _sapper;

    /// <summary>The store, for end-to-end checks of what a match recorded.</summary>
    internal GameStore Store => _store;

    /// <summary>The Sapper matches of this server.</summary>
    public SapperHost Sapper => _sapper ?? throw new InvalidOperationException("Sapper is not set up");

    private void RegisterSapperHandlers()
    {
        _sapper = new SapperHost(_options.Sapper, SapperContent.Default, Outbox, Recorder, IsOnline, _log)
        {
            Now = () => _clock.NowMs,
            Profile = id => BuildUserData(id, includeCurrency: false),
        };
        InSapper<CSGetSapperMatchData>();
        InSapper<CSPlaceBomb>();
        InSapper<CSBombExplode>();
        InSapper<CSWallGetDamage>();
        InSapper<CSGetHurt>();
        InSapper<CSTakeItem>();
        InSapper<CSUseItem>();
        InSapper<CSSapperDeath>();
        RegisterMatchHost(_sapper);
    }

    /// <summary>
    /// Routes a message of a player seated in a Sapper match to the match; anything else goes to the
    /// handler the message had before.
    /// </summary>
    private void InSapper<T>() where T : HMessage
    {
        var before = _handlers.GetValueOrDefault(typeof(T));
        _handlers[typeof(T)] = (s, m) =>
        {
            if (s.AccountId is { } me && SapperInbox.Handle(me, m))
                return Reply.Ok;
            if (before is not null)
                return before(s, m);
            return Reply.Fail("Not in a match");
        };
    }

    /// <summary>Movement of a seated player goes to the match (checked and relayed there), not to a world room.</summary>
    private bool SapperMove(ServerSession s, CSMovement m) =>
        _sapper is not null && s.AccountId is { } me && m.p is not null && SapperInbox.Handle(me, m);

    /// <summary>Where seated players' Sapper messages go: this server's matches, or the host registered in their place.</summary>
    private IMatchInbox SapperInbox => HostOf(MiniGameName.Detonix) as IMatchInbox ?? _sapper!;
}
