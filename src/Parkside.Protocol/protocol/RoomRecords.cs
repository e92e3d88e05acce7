/*
 * Holds a room's id, capacity and player list as data.
 */
namespace Parkside.Protocol;

public class RoomData
{
    public string? roomId;
    /// <summary>Room capacity.</summary>
    public int limit;
    public List<UserData>? users;
}
