using System.Collections.Concurrent;
using Parkside.Protocol;

namespace Parkside.Server.World;

/// <summary>
/// Public profiles (no balance, no place) of the players present in the world, so a room list is
/// built from memory instead of three database reads per member. An entry is read again after the
/// time to live, or at once when the profile changes; it goes when its player leaves the world.
/// </summary>
public sealed class ProfileCache(long ttlMs)
{
    private readonly ConcurrentDictionary<long, (UserData Profile, long LoadedMs)> _entries = new();

    public int Count => _entries.Count;

    public UserData? Get(long accountId, long nowMs) =>
        _entries.TryGetValue(accountId, out var e) && nowMs - e.LoadedMs < ttlMs ? e.Profile : null;

    public void Put(UserData profile, long nowMs) => _entries[profile.accountId] = (Public(profile), nowMs);

    public void Forget(long accountId) => _entries.TryRemove(accountId, out _);

    public void Prune(long nowMs)
    {
        foreach (var (id, e) in _entries)
        {
            if (nowMs - e.LoadedMs >= ttlMs)
            {
                _entries.TryRemove(new KeyValuePair<long, (UserData, long)>(id, e));
            }
        }
    }

    /// <summary>The profile as one member of a list: the cached fields, the member's own place and, for the asker, the balance.</summary>
    public static UserData Placed(UserData profile, Position position, Currency? currency) => new()
    {
        accountId = profile.accountId,
        displayName = profile.displayName,
        character = profile.character,
        position = position,
        currency = currency,
        elo = profile.elo,
        refCode = profile.refCode,
        refOwner = profile.refOwner,
    };

    private static UserData Public(UserData d) => Placed(d, new Position(0, 0, 0, 0, 0), null);
}
