using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Hosting;
using Parkside.Protocol;
using Parkside.Server.Cluster.Queues;
using Parkside.Server.Core;
using Parkside.Server.Game;

namespace Parkside.Server.Cluster.Matches;

/// <summary>Wiring of the cluster's matches and queues into a silo and into a node's game server.</summary>
public static class ClusterMatches
{
    /// <summary>What the match and queue grains of this silo use (the grain storage named <see cref="MatchGrainContext.Storage"/> is registered apart).</summary>
    public static ISiloBuilder AddMatchGrains(this ISiloBuilder silo, Func<IServiceProvider, MatchGrainContext> context)
    {
        ArgumentNullException.ThrowIfNull(silo);
        silo.Services.AddSingleton(context);
        return silo;
    }

    /// <summary>
    /// Makes the node a gateway: its players' Sapper and MortarFun matches and quick-match queues
    /// are the cluster's grains. Call before players come.
    /// </summary>
    public static void UseClusterMatches(this GameServer game, IGrainFactory grains, IClock clock, ClusterMatchOptions options, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(game);
        foreach (var mode in new[] { MiniGameName.Detonix, MiniGameName.MortarFun })
        {
            game.RegisterMatchHost(new ClusterMatchHost(mode, grains, game.IsConnectedHere, clock, options, log));
            game.ReplaceQueue(new ClusterMatchQueue(mode, grains, game.IsConnectedHere, id => game.RunningMatchOf(id) is not null, options, log));
        }
    }
}
