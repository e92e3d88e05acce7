using Parkside.Client.UI;
using Parkside.Protocol;

namespace Parkside.Client.Modes.Sapper;

/// <summary>The lobby's match and room: the id the server gave and, in a room, its players.</summary>
public sealed class MinigameData : Singleton<MinigameData>
{
    public string matchId = "";

    /// <summary>The room's players, owner first; null until the room's data arrives.</summary>
    public List<UserData>? listPlayers;
}
