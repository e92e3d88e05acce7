using System.Text.Json;

namespace Parkside.Server.Storage;

/// <summary>An important server message not yet acknowledged, as kept for a continuation.</summary>
public sealed record KeptFrame(string Id, string Event, byte[] Frame);

/// <summary>One handled client message of a session's replay memory.</summary>
public sealed record KeptReplay(string Event, long Tc, long SeenMs, bool? Success, string? Message);

/// <summary>What the lists of a kept session hold (stored as one JSON text).</summary>
public sealed record KeptState(List<KeptFrame> Pending, List<byte[]> Undelivered, List<KeptReplay> Replays);

/// <summary>
/// A session as saved over a restart: its sign-in, where it stood in the world, its datagram
/// address, and the lists a continuation needs.
/// </summary>
public sealed record KeptSession(
    string SessionId,
    long? AccountId,
    bool EverSignedIn,
    long DisconnectedMs,
    string AddressKey,
    string? RoomId,
    double X,
    double Y,
    double DX,
    double DY,
    int F,
    string? DatagramEndPoint,
    KeptState State);

/// <summary>Sessions saved when the server stops and read back (once) when it starts again.</summary>
public sealed class SessionStore(Database db)
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>Saves <paramref name="sessions"/> in one transaction, each in place of what was saved under its id.</summary>
    public void SaveAll(IReadOnlyCollection<KeptSession> sessions) => db.InTransaction((c, tx) =>
    {
        foreach (var s in sessions)
        {
            c.Exec(tx, "DELETE FROM kept_sessions WHERE session_id = @id", ("@id", s.SessionId));
            c.Exec(tx, """
                INSERT INTO kept_sessions(session_id, account_id, ever_signed_in, disconnected_ms, address_key, room_id,
                    x, y, dx, dy, f, datagram_end_point, state)
                VALUES (@id, @a, @e, @d, @k, @r, @x, @y, @dx, @dy, @f, @u, @s)
                """,
                ("@id", s.SessionId), ("@a", s.AccountId), ("@e", s.EverSignedIn ? 1 : 0), ("@d", s.DisconnectedMs),
                ("@k", s.AddressKey), ("@r", s.RoomId), ("@x", s.X), ("@y", s.Y), ("@dx", s.DX), ("@dy", s.DY), ("@f", s.F),
                ("@u", s.DatagramEndPoint), ("@s", JsonSerializer.Serialize(s.State, Json)));
        }
        return sessions.Count;
    });

    /// <summary>
    /// Reads the saved sessions and forgets them, so a crash after this start does not bring back
    /// what this run has since changed. A row that cannot be read is skipped.
    /// </summary>
    public List<KeptSession> TakeAll() => db.InTransaction((c, tx) =>
    {
        var kept = Read(c, tx, null);
        c.Exec(tx, "DELETE FROM kept_sessions");
        return kept;
    });

    /// <summary>Reads one saved session and forgets it (the node that takes it saves it from now on); null when none is saved.</summary>
    public KeptSession? Take(string sessionId) => db.InTransaction((c, tx) =>
    {
        var kept = Read(c, tx, sessionId).FirstOrDefault();
        c.Exec(tx, "DELETE FROM kept_sessions WHERE session_id = @id", ("@id", sessionId));
        return kept;
    });

    /// <summary>Forgets saved sessions that ended.</summary>
    public void Delete(IReadOnlyCollection<string> sessionIds) => db.InTransaction((c, tx) =>
    {
        foreach (var id in sessionIds)
        {
            c.Exec(tx, "DELETE FROM kept_sessions WHERE session_id = @id", ("@id", id));
        }
        return sessionIds.Count;
    });

    private static List<KeptSession> Read(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, string? sessionId)
    {
        var kept = new List<KeptSession>();
        using var cmd = sessionId is null
            ? c.Command(Select, tx)
            : c.Command(Select + " WHERE session_id = @id", tx, ("@id", sessionId));
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            KeptState? state;
            try
            {
                state = JsonSerializer.Deserialize<KeptState>(r.GetString(12), Json);
            }
            catch (JsonException)
            {
                state = null;
            }
            if (state is null)
            {
                continue;
            }
            kept.Add(new KeptSession(r.GetString(0), r.IsDBNull(1) ? null : r.GetInt64(1), r.GetInt64(2) != 0, r.GetInt64(3),
                r.GetString(4), r.IsDBNull(5) ? null : r.GetString(5), r.GetDouble(6), r.GetDouble(7), r.GetDouble(8),
                r.GetDouble(9), (int)r.GetInt64(10), r.IsDBNull(11) ? null : r.GetString(11), state));
        }
        return kept;
    }

    private const string Select = """
        SELECT session_id, account_id, ever_signed_in, disconnected_ms, address_key, room_id,
               x, y, dx, dy, f, datagram_end_point, state
        FROM kept_sessions
        """;
}
