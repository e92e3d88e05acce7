/*
 * Loads, saves and clears one row of grain_state per storage name, grain type, grain key and state
 * name, running the database work on the thread pool through Task.Run. A read hands the grain its
 * state and etag. A later write or clear sends that etag back and compares it with the stored one
 * in the same transaction that changes the row. The grain's IGrainState is touched only after the
 * transaction has succeeded, so a refused call throws and leaves the state and etag in memory as
 * they were.
 */
using System.Globalization;
using System.Text.Json;
using Orleans;
using Orleans.Runtime;
using Orleans.Serialization.Serializers;
using Orleans.Storage;
using Parkside.Server.Storage;

namespace Parkside.Server.Cluster.Storage;

/// <summary>
/// Grain state in our own database, SQLite or PostgreSQL. State is stored as System.Text.Json text:
/// an operator can read it, and it does not depend on the Orleans wire format, so an Orleans upgrade
/// never strands saved matches. The etag counts writes; a write or clear that names another etag
/// than the stored one came from a stale activation and is refused.
/// </summary>
internal sealed class DatabaseGrainStorage(string name, Database database, IActivatorProvider activators) : IGrainStorage
{
    /// <summary>
    /// Reading and writing share these options, so what one stores the other finds again. Without
    /// IncludeFields the serializer would skip public fields, and state kept in them would be lost
    /// on reload.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.General)
    {
        IncludeFields = true,
    };

    public Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState) => Task.Run(() =>
    {
        var (type, key) = Key(grainId);
        var row = database.Read(c =>
        {
            using var cmd = c.Command(
                "SELECT etag, state FROM grain_state WHERE storage = @s AND grain_type = @t AND grain_key = @k AND state_name = @n",
                null, ("@s", name), ("@t", type), ("@k", key), ("@n", stateName));
            using var r = cmd.ExecuteReader();
            return r.Read() ? (Etag: r.GetInt64(0), State: r.GetString(1)) : default((long Etag, string State)?);
        });
        if (row is { } found)
        {
            // The stored text may be the JSON literal null, which deserializes to null; the grain
            // then gets a fresh instance, though the record still counts as existing.
            grainState.State = JsonSerializer.Deserialize<T>(found.State, Json) ?? Fresh<T>();
            grainState.ETag = Etag(found.Etag);
            grainState.RecordExists = true;
        }
        else
        {
            grainState.State = Fresh<T>();
            grainState.ETag = null;
            grainState.RecordExists = false;
        }
    });

    /// <summary>
    /// With no etag and no row the first write inserts etag 1. With etag "4" over a stored 4 it
    /// updates to 5. With etag "4" over a stored 5, or over a row that has since been cleared, it
    /// is refused.
    /// </summary>
    public Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState) => Task.Run(() =>
    {
        var (type, key) = Key(grainId);
        var text = JsonSerializer.Serialize(grainState.State, Json);
        var expected = Parse(grainState.ETag);
        var written = database.InTransaction((c, tx) =>
        {
            // Read inside the transaction that writes, so the comparison and the change belong
            // together. Null means there is no row, which equals an expected null and so lets a
            // new grain insert.
            var stored = StoredEtag(c, tx, type, key, stateName);
            if (stored != expected)
            {
                return (Ok: false, Etag: stored);
            }
            var next = (stored ?? 0) + 1;
            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            if (stored is null)
            {
                c.Exec(tx, "INSERT INTO grain_state(storage, grain_type, grain_key, state_name, etag, state, written_ms) VALUES (@s, @t, @k, @n, @e, @v, @w)",
                    ("@s", name), ("@t", type), ("@k", key), ("@n", stateName), ("@e", next), ("@v", text), ("@w", now));
            }
            else
            {
                c.Exec(tx, "UPDATE grain_state SET etag = @e, state = @v, written_ms = @w WHERE storage = @s AND grain_type = @t AND grain_key = @k AND state_name = @n",
                    ("@s", name), ("@t", type), ("@k", key), ("@n", stateName), ("@e", next), ("@v", text), ("@w", now));
            }
            return (Ok: true, Etag: (long?)next);
        });
        if (!written.Ok)
        {
            // Thrown outside the transaction delegate, which only reports the mismatch along with
            // the stored etag the message needs.
            throw Stale("write", grainId, written.Etag, grainState.ETag);
        }
        grainState.ETag = Etag(written.Etag!.Value);
        grainState.RecordExists = true;
    });

    // Clearing deletes the row: the next write starts from no etag, as for a grain never saved.
    public Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState) => Task.Run(() =>
    {
        var (type, key) = Key(grainId);
        var expected = Parse(grainState.ETag);
        var cleared = database.InTransaction((c, tx) =>
        {
            var stored = StoredEtag(c, tx, type, key, stateName);
            // Unlike a write, a clear passes when the row is already gone, whatever etag the grain
            // holds: the delete then matches nothing and the grain still ends up empty.
            if (stored is not null && stored != expected)
            {
                return (Ok: false, Etag: stored);
            }
            c.Exec(tx, "DELETE FROM grain_state WHERE storage = @s AND grain_type = @t AND grain_key = @k AND state_name = @n",
                ("@s", name), ("@t", type), ("@k", key), ("@n", stateName));
            return (Ok: true, Etag: stored);
        });
        if (!cleared.Ok)
        {
            throw Stale("clear", grainId, cleared.Etag, grainState.ETag);
        }
        grainState.State = Fresh<T>();
        grainState.ETag = null;
        grainState.RecordExists = false;
    });

    private long? StoredEtag(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, string type, string key, string stateName) =>
        c.ScalarLong(tx, "SELECT etag FROM grain_state WHERE storage = @s AND grain_type = @t AND grain_key = @k AND state_name = @n",
            ("@s", name), ("@t", type), ("@k", key), ("@n", stateName));

    /// <summary>
    /// Used in place of default(T), which would hand a grain null for a class-typed state.
    /// </summary>
    private T Fresh<T>() => activators.GetActivator<T>().Create();

    private static (string Type, string Key) Key(GrainId id) => (id.Type.ToString()!, id.Key.ToString()!);

    /// <summary>
    /// Plain invariant digits, the form Parse accepts: it allows no sign, spaces or separators.
    /// </summary>
    private static string Etag(long value) => value.ToString(CultureInfo.InvariantCulture);

    // An etag this storage never issued can match no row: treat it as stale rather than as "new".
    private static long? Parse(string? etag) =>
        etag is null ? null : long.TryParse(etag, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : -1;

    private InconsistentStateException Stale(string what, GrainId grainId, long? stored, string? current) =>
        new($"grain storage '{name}': {what} of {grainId} refused, the stored state has changed since it was read",
            stored is { } s ? Etag(s) : "none", current ?? "none");
}
