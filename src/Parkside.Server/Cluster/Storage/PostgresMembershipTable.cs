/*
 * Keeps the cluster's silo list in two PostgreSQL tables and guards changes to it by optimistic
 * concurrency. A silo reads rows and version together, then passes the etags it read back with its
 * insert or update; a mismatch returns false, and the caller has to read again before retrying.
 * The methods taking a token do the work on the thread pool, each in one transaction, and the
 * older forms forward to them. Times are stored as Unix milliseconds and suspicion votes as one
 * text column, which SuspectTimes writes and parses.
 */
using System.Data.Common;
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Orleans;
using Orleans.Configuration;
using Orleans.Runtime;
using Parkside.Server.Storage;

namespace Parkside.Server.Cluster.Storage;

/// <summary>
/// Orleans cluster membership in PostgreSQL: a version row per cluster and a row per silo
/// (tables "cluster_versions" and "cluster_members"). Every change to a silo's row moves the table
/// version in the same SERIALIZABLE transaction, so of two silos acting on one version only one
/// wins and the other reads again. A heartbeat touches only its own I-am-alive column and changes
/// no etag, so it never spoils a vote another silo is about to write; and a vote, written from an
/// older read, never takes the heartbeat back.
/// </summary>
internal sealed class PostgresMembershipTable : IMembershipTable
{
    /// <summary>
    /// The order is a contract: ReadMembers picks columns by position, 0 for address to 13 for
    /// etag, and the VALUES list in InsertRowAsync follows the same sequence. A column added or
    /// moved here must be changed in both.
    /// </summary>
    private const string MemberColumns =
        "address, port, generation, silo_name, host_name, role_name, status, proxy_port, update_zone, fault_zone, start_ms, i_am_alive_ms, suspect_times, etag";

    private readonly Database _database;
    private readonly string _clusterId;
    private readonly ILogger _log;

    public PostgresMembershipTable(Database database, IOptions<ClusterOptions> cluster, ILogger<PostgresMembershipTable> log)
    {
        // Checked at construction, so a wrong storage setting stops the silo's membership from
        // being created instead of failing at a later statement.
        if (database.Dialect != SqlDialect.Postgres)
        {
            throw new InvalidOperationException("cluster membership needs a PostgreSQL database (Storage:Provider = postgres)");
        }
        _database = database;
        _clusterId = cluster.Value.ClusterId ?? throw new InvalidOperationException("the cluster has no ClusterId");
        _log = log;
    }

    /// <summary>
    /// The flag is not consulted: the version row is inserted either way. ON CONFLICT DO NOTHING
    /// leaves an existing row as it is, so a silo joining a cluster at version 7 does not set it
    /// back to 0.
    /// </summary>
    public Task InitializeMembershipTableAsync(bool tryInitTableVersion, CancellationToken cancellationToken) => Task.Run(() =>
    {
        // Clients pass false, but creating the version row is idempotent and they never write members.
        _database.InTransaction((c, tx) => c.Exec(tx,
            "INSERT INTO cluster_versions(cluster_id, version, etag) VALUES (@c, 0, 0) ON CONFLICT DO NOTHING", ("@c", _clusterId)));
        _log.LogInformation("Cluster membership for {ClusterId} in PostgreSQL", _clusterId);
    }, cancellationToken);

    /// <summary>
    /// Works on the cluster named by the argument, not on the configured one. Members and version
    /// go in one transaction, so neither is left without the other.
    /// </summary>
    public Task DeleteMembershipTableEntriesAsync(string clusterId, CancellationToken cancellationToken) => Task.Run(() =>
        _database.InTransaction((c, tx) =>
        {
            c.Exec(tx, "DELETE FROM cluster_members WHERE cluster_id = @c", ("@c", clusterId));
            return c.Exec(tx, "DELETE FROM cluster_versions WHERE cluster_id = @c", ("@c", clusterId));
        }), cancellationToken);

    /// <summary>
    /// A silo without a row gives an empty member list, still with the table version, which the
    /// caller needs for a following insert.
    /// </summary>
    public Task<MembershipTableData> ReadRowAsync(SiloAddress key, CancellationToken cancellationToken) => Task.Run(() =>
        _database.InTransaction((c, tx) =>
        {
            var version = ReadVersion(c, tx);
            var (address, port, generation) = Key(key);
            var rows = ReadMembers(c, tx, " AND address = @a AND port = @p AND generation = @g", ("@a", address), ("@p", port), ("@g", generation));
            return new MembershipTableData(rows, version);
        }), cancellationToken);

    /// <summary>
    /// Rows and version are read in one transaction so that they describe the same moment; a
    /// version from a later moment would let a caller write on the basis of rows it had not seen.
    /// </summary>
    public Task<MembershipTableData> ReadAllAsync(CancellationToken cancellationToken) => Task.Run(() =>
        _database.InTransaction((c, tx) => new MembershipTableData(ReadMembers(c, tx, ""), ReadVersion(c, tx))), cancellationToken);

    /// <summary>
    /// Returns false, with nothing written, when the table version has moved on or the silo already
    /// has a row. A new row starts at etag 1, the literal at the end of the VALUES list.
    /// </summary>
    public Task<bool> InsertRowAsync(MembershipEntry entry, TableVersion tableVersion, CancellationToken cancellationToken) => Task.Run(() =>
        _database.InTransaction((c, tx) =>
        {
            var (address, port, generation) = Key(entry.SiloAddress);
            if (!VersionMatches(c, tx, tableVersion)
                || c.ScalarLong(tx, "SELECT 1 FROM cluster_members WHERE cluster_id = @c AND address = @a AND port = @p AND generation = @g",
                    ("@c", _clusterId), ("@a", address), ("@p", port), ("@g", generation)) is not null)
            {
                return false;
            }
            c.Exec(tx, $"INSERT INTO cluster_members(cluster_id, {MemberColumns}) VALUES (@c, @a, @p, @g, @sn, @hn, @rn, @st, @pp, @uz, @fz, @start, @alive, @sus, 1)",
                [("@c", _clusterId), ("@a", address), ("@p", port), ("@g", generation), .. Fields(entry)]);
            MoveVersion(c, tx, tableVersion);
            return true;
        }), cancellationToken);

    /// <summary>
    /// Two etags must match: the table's and the row's own. The heartbeat is the one column merged
    /// rather than overwritten: if the row holds 5000 and the entry, read earlier, holds 3000,
    /// GREATEST keeps 5000.
    /// </summary>
    public Task<bool> UpdateRowAsync(MembershipEntry entry, string etag, TableVersion tableVersion, CancellationToken cancellationToken) => Task.Run(() =>
        _database.InTransaction((c, tx) =>
        {
            var (address, port, generation) = Key(entry.SiloAddress);
            if (!VersionMatches(c, tx, tableVersion))
            {
                return false;
            }
            var updated = c.Exec(tx,
                "UPDATE cluster_members SET silo_name = @sn, host_name = @hn, role_name = @rn, status = @st, proxy_port = @pp, " +
                "update_zone = @uz, fault_zone = @fz, start_ms = @start, i_am_alive_ms = GREATEST(i_am_alive_ms, @alive), suspect_times = @sus, etag = etag + 1 " +
                "WHERE cluster_id = @c AND address = @a AND port = @p AND generation = @g AND etag = @e",
                [("@c", _clusterId), ("@a", address), ("@p", port), ("@g", generation), ("@e", ParseEtag(etag)), .. Fields(entry)]);
            // No row matched, because the silo is unknown or its etag has changed. Returning
            // before MoveVersion keeps the table version still when no member changed.
            if (updated == 0)
            {
                return false;
            }
            MoveVersion(c, tx, tableVersion);
            return true;
        }), cancellationToken);

    /// <summary>
    /// Checks no etag or version and reports nothing: for a silo without a row the update simply
    /// matches none.
    /// </summary>
    public Task UpdateIAmAliveAsync(MembershipEntry entry, CancellationToken cancellationToken) => Task.Run(() =>
    {
        var (address, port, generation) = Key(entry.SiloAddress);
        _database.InTransaction((c, tx) => c.Exec(tx,
            "UPDATE cluster_members SET i_am_alive_ms = @alive WHERE cluster_id = @c AND address = @a AND port = @p AND generation = @g",
            ("@c", _clusterId), ("@a", address), ("@p", port), ("@g", generation), ("@alive", Ms(entry.IAmAliveTime))));
    }, cancellationToken);

    public Task CleanupDefunctSiloEntriesAsync(DateTimeOffset beforeDate, CancellationToken cancellationToken) => Task.Run(() =>
        _database.InTransaction((c, tx) =>
        {
            // The age is worked out here rather than in SQL because it depends on the votes, which
            // are packed into one text column. With a cut-off of 5000, a dead silo whose last
            // heartbeat was 1000 but whose latest vote was 9000 stays. The comparison is strict,
            // so an entry exactly at the cut-off stays too.
            var gone = ReadMembers(c, tx, " AND status = @dead", ("@dead", nameof(SiloStatus.Dead)))
                .Select(row => row.Item1)
                .Where(e => LastUpdate(e) < beforeDate.UtcDateTime)
                .ToList();
            foreach (var e in gone)
            {
                var (address, port, generation) = Key(e.SiloAddress);
                c.Exec(tx, "DELETE FROM cluster_members WHERE cluster_id = @c AND address = @a AND port = @p AND generation = @g",
                    ("@c", _clusterId), ("@a", address), ("@p", port), ("@g", generation));
            }
            return gone.Count;
        }), cancellationToken);

    // The forms without a token are the interface's older, still required members.
    public Task InitializeMembershipTable(bool tryInitTableVersion) => InitializeMembershipTableAsync(tryInitTableVersion, CancellationToken.None);

    public Task DeleteMembershipTableEntries(string clusterId) => DeleteMembershipTableEntriesAsync(clusterId, CancellationToken.None);

    public Task<MembershipTableData> ReadRow(SiloAddress key) => ReadRowAsync(key, CancellationToken.None);

    public Task<MembershipTableData> ReadAll() => ReadAllAsync(CancellationToken.None);

    public Task<bool> InsertRow(MembershipEntry entry, TableVersion tableVersion) => InsertRowAsync(entry, tableVersion, CancellationToken.None);

    public Task<bool> UpdateRow(MembershipEntry entry, string etag, TableVersion tableVersion) => UpdateRowAsync(entry, etag, tableVersion, CancellationToken.None);

    public Task UpdateIAmAlive(MembershipEntry entry) => UpdateIAmAliveAsync(entry, CancellationToken.None);

    public Task CleanupDefunctSiloEntries(DateTimeOffset beforeDate) => CleanupDefunctSiloEntriesAsync(beforeDate, CancellationToken.None);

    // A death is recorded as a suspicion vote, so a silo declared dead just now is kept though its
    // own last heartbeat is old.
    private static DateTime LastUpdate(MembershipEntry e) =>
        (e.SuspectTimes ?? []).Select(v => v.Item2).Append(e.IAmAliveTime).Append(e.StartTime).Max();

    /// <summary>
    /// The columns are read as 64-bit while TableVersion takes an int; the checked cast throws on
    /// overflow instead of wrapping to a wrong version.
    /// </summary>
    private TableVersion ReadVersion(DbConnection c, DbTransaction tx)
    {
        using var cmd = c.Command("SELECT version, etag FROM cluster_versions WHERE cluster_id = @c", tx, ("@c", _clusterId));
        using var r = cmd.ExecuteReader();
        // Not yet initialised reads as the version a fresh row starts at.
        return r.Read() ? new TableVersion(checked((int)r.GetInt64(0)), Etag(r.GetInt64(1))) : new TableVersion(0, Etag(0));
    }

    /// <summary>
    /// Only the etag is compared, since expected.Version already holds the number to be written. A
    /// missing version row gives null and so false: inserts and updates are refused until the table
    /// has been initialised.
    /// </summary>
    private bool VersionMatches(DbConnection c, DbTransaction tx, TableVersion expected) =>
        c.ScalarLong(tx, "SELECT etag FROM cluster_versions WHERE cluster_id = @c", ("@c", _clusterId)) is { } stored
        && stored == ParseEtag(expected.VersionEtag);

    /// <summary>
    /// Call it after VersionMatches in the same transaction, as it checks nothing itself. Given
    /// Version 8 with VersionEtag "7" over a stored etag 7, the row ends at version 8 and etag 8,
    /// and a second silo still holding "7" is refused.
    /// </summary>
    private void MoveVersion(DbConnection c, DbTransaction tx, TableVersion next) =>
        c.Exec(tx, "UPDATE cluster_versions SET version = @v, etag = etag + 1 WHERE cluster_id = @c",
            ("@c", _clusterId), ("@v", (long)next.Version));

    private List<Tuple<MembershipEntry, string>> ReadMembers(DbConnection c, DbTransaction tx, string where, params (string, object?)[] args)
    {
        using var cmd = c.Command($"SELECT {MemberColumns} FROM cluster_members WHERE cluster_id = @c{where}", tx, [("@c", _clusterId), .. args]);
        using var r = cmd.ExecuteReader();
        var rows = new List<Tuple<MembershipEntry, string>>();
        while (r.Read())
        {
            var entry = new MembershipEntry
            {
                SiloAddress = SiloAddress.New(IPAddress.Parse(r.GetString(0)), checked((int)r.GetInt64(1)), checked((int)r.GetInt64(2))),
                SiloName = r.GetString(3),
                HostName = r.GetString(4),
                RoleName = r.IsDBNull(5) ? null : r.GetString(5),
                Status = Enum.Parse<SiloStatus>(r.GetString(6)),
                ProxyPort = checked((int)r.GetInt64(7)),
                UpdateZone = checked((int)r.GetInt64(8)),
                FaultZone = checked((int)r.GetInt64(9)),
                StartTime = Time(r.GetInt64(10)),
                IAmAliveTime = Time(r.GetInt64(11)),
                SuspectTimes = SuspectTimes.Parse(r.GetString(12)),
            };
            // The row's etag travels beside the entry, and UpdateRowAsync expects it back
            // unchanged.
            rows.Add(Tuple.Create(entry, Etag(r.GetInt64(13))));
        }
        return rows;
    }

    /// <summary>
    /// Parameters shared by insert and update; the key columns and the etag are left to the
    /// callers. Missing silo and host names become empty text because ReadMembers reads them with
    /// GetString, which does not accept a database null. The role name may stay null, as it is
    /// tested on reading. The status is stored by name, which the clean-up filter and Enum.Parse
    /// rely on.
    /// </summary>
    private static (string Name, object? Value)[] Fields(MembershipEntry e) =>
    [
        ("@sn", e.SiloName ?? ""),
        ("@hn", e.HostName ?? ""),
        ("@rn", e.RoleName),
        ("@st", e.Status.ToString()),
        ("@pp", (long)e.ProxyPort),
        ("@uz", (long)e.UpdateZone),
        ("@fz", (long)e.FaultZone),
        ("@start", Ms(e.StartTime)),
        ("@alive", Ms(e.IAmAliveTime)),
        ("@sus", SuspectTimes.Format(e.SuspectTimes)),
    ];

    /// <summary>
    /// The generation tells apart successive runs of a silo on the same address and port, so a
    /// restarted silo gets its own row.
    /// </summary>
    private static (string Address, long Port, long Generation) Key(SiloAddress silo) =>
        (silo.Endpoint.Address.ToString(), silo.Endpoint.Port, silo.Generation);

    /// <summary>
    /// A time of unspecified kind is taken as UTC; DateTimeOffset would otherwise read it as local
    /// time and shift it by the machine's offset. Fractions of a millisecond are dropped, so a time
    /// read back can be slightly earlier than the one written.
    /// </summary>
    internal static long Ms(DateTime time) => new DateTimeOffset(DateTime.SpecifyKind(time, time.Kind == DateTimeKind.Unspecified ? DateTimeKind.Utc : time.Kind)).ToUnixTimeMilliseconds();

    internal static DateTime Time(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime;

    private static string Etag(long value) => value.ToString(CultureInfo.InvariantCulture);

    // An etag this table never issued matches no row.
    private static long ParseEtag(string? etag) =>
        long.TryParse(etag, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : -1;
}

/// <summary>
/// A silo's suspicion votes as text, "silo-address=unix-ms" joined by ';' (silo addresses hold no
/// '=' or ';'): readable by an operator and independent of Orleans' wire format.
/// </summary>
internal static class SuspectTimes
{
    /// <summary>
    /// No votes and a null list both become empty text, which Parse turns into an empty list, so
    /// null does not survive the round trip. A vote at one and a half seconds past the Unix epoch
    /// ends in "=1500".
    /// </summary>
    public static string Format(List<Tuple<SiloAddress, DateTime>>? votes) =>
        votes is null ? "" : string.Join(';', votes.Select(v =>
            $"{v.Item1.ToParsableString()}={PostgresMembershipTable.Ms(v.Item2).ToString(CultureInfo.InvariantCulture)}"));

    /// <summary>
    /// The sign is allowed because times before 1970 are negative: a default DateTime is written as
    /// -62135596800000. Text that is not in Format's shape throws, and with it the read of the
    /// member rows.
    /// </summary>
    public static List<Tuple<SiloAddress, DateTime>> Parse(string text) =>
        text.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(vote =>
            {
                // Everything before the last '=' is the silo address and everything after it the
                // time. Without any '=' the index is -1 and the slice below throws.
                var cut = vote.LastIndexOf('=');
                return Tuple.Create(SiloAddress.FromParsableString(vote[..cut]),
                    PostgresMembershipTable.Time(long.Parse(vote[(cut + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)));
            })
            .ToList();
}
