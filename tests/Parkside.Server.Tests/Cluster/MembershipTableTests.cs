/*
 * Checks PostgresMembershipTable through Orleans' IMembershipTable interface, against a PostgreSQL
 * schema requested for the test. Two Database objects open the same connection string, so a write
 * through one and a read through the other act like two servers. Table turns a Database into an
 * initialised table, Silo and Entry build the rows, and Join inserts a row on a freshly read
 * version. Most tests read the table, keep its version and row etags, write with version.Next(),
 * and read again to see what moved.
 */
using System.Net;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Orleans;
using Orleans.Configuration;
using Orleans.Runtime;
using Parkside.Server.Cluster.Storage;
using Parkside.Server.Storage;

namespace Parkside.Server.Tests.Cluster;

/// <summary>
/// The membership table Orleans' protocol runs on: every change is checked against the version and
/// the row it was based on, so of two silos acting on one read only one gets through.
/// </summary>
public sealed class MembershipTableTests : IDisposable
{
    /// <summary>
    /// A fixed instant instead of the current time: times read back are compared for equality, and
    /// heartbeats, votes and cut-offs are set as exact offsets from it.
    /// </summary>
    private static readonly DateTime T0 = new(2026, 12, 24, 20, 0, 0, DateTimeKind.Utc);
    private readonly Database _first;
    private readonly Database _second;

    /// <summary>
    /// xUnit builds a new instance for each test, so the schema is requested once per test and both
    /// databases must be given that same string.
    /// </summary>
    public MembershipTableTests()
    {
        var cs = PostgresCluster.Instance.NewSchema();
        (_first, _second) = (Database.OpenPostgres(cs), Database.OpenPostgres(cs));
    }

    public void Dispose()
    {
        _first.Dispose();
        _second.Dispose();
    }

    /// <summary>
    /// Also called on a cluster that already holds rows: the round-trip test opens its second table
    /// after the insert and still expects the row, so initialising has to keep what is there.
    /// </summary>
    private static async Task<IMembershipTable> Table(Database db, string cluster = "park")
    {
        var table = new PostgresMembershipTable(db, Options.Create(new ClusterOptions { ClusterId = cluster, ServiceId = "parkside" }),
            NullLogger<PostgresMembershipTable>.Instance);
        await table.InitializeMembershipTableAsync(true, default);
        return table;
    }

    /// <summary>
    /// Reads the version immediately before inserting, so joins made one after another each build
    /// on the last. It doesn't suit racing writers: a change between the read and the insert would
    /// fail the assertion.
    /// </summary>
    private static async Task Join(IMembershipTable table, MembershipEntry entry) =>
        Assert.True(await table.InsertRowAsync(entry, (await table.ReadAllAsync(default)).Version.Next(), default));

    /// <summary>
    /// The generation is part of the address: port 11111 with generation 7 and port 11111 with
    /// generation 8 are two different silos.
    /// </summary>
    private static SiloAddress Silo(int port, int generation = 1) => SiloAddress.New(IPAddress.Loopback, port, generation);

    /// <summary>
    /// The zones differ (2 and 3) and the proxy port is derived from the silo's (11111 gives
    /// 11211), so columns swapped in storage show up in the round-trip test.
    /// </summary>
    private static MembershipEntry Entry(SiloAddress silo, SiloStatus status = SiloStatus.Joining) => new()
    {
        SiloAddress = silo,
        SiloName = $"node-{silo.Endpoint.Port}",
        HostName = "host-a",
        RoleName = "Parkside.Server",
        Status = status,
        ProxyPort = silo.Endpoint.Port + 100,
        UpdateZone = 2,
        FaultZone = 3,
        StartTime = T0,
        IAmAliveTime = T0,
        SuspectTimes = [],
    };

    [Fact]
    public async Task A_row_and_the_table_version_read_back_exactly_as_written()
    {
        var table = await Table(_first);
        var empty = await table.ReadAllAsync(default);
        Assert.Empty(empty.Members);

        var entry = Entry(Silo(11111, 7), SiloStatus.Active);
        // The second vote is at T0 plus 6.25 seconds, so storage that dropped fractions of a
        // second would fail the comparison below.
        entry.SuspectTimes = [Tuple.Create(Silo(22222, 3), T0.AddSeconds(5)), Tuple.Create(Silo(33333, 4), T0.AddMilliseconds(6250))];
        Assert.True(await table.InsertRowAsync(entry, empty.Version.Next(), default));

        // Read by another server's pool: nothing of the row lives in the process that wrote it.
        var row = await (await Table(_second)).ReadRowAsync(entry.SiloAddress, default);
        // An insert moves the table version by exactly one and gives it a new etag; later writers
        // must base their change on that.
        Assert.Equal(empty.Version.Version + 1, row.Version.Version);
        Assert.NotEqual(empty.Version.VersionEtag, row.Version.VersionEtag);
        var (back, _) = Assert.Single(row.Members);
        Assert.Equal(entry.SiloAddress, back.SiloAddress);
        Assert.Equal(
            (entry.SiloName, entry.HostName, entry.RoleName, entry.Status, entry.ProxyPort, entry.UpdateZone, entry.FaultZone, entry.StartTime, entry.IAmAliveTime),
            (back.SiloName, back.HostName, back.RoleName, back.Status, back.ProxyPort, back.UpdateZone, back.FaultZone, back.StartTime, back.IAmAliveTime));
        Assert.Equal(entry.SuspectTimes, back.SuspectTimes);
        // Same endpoint, next generation: the lookup must not match on address and port alone.
        Assert.Empty((await table.ReadRowAsync(Silo(11111, 8), default)).Members);
    }

    [Fact]
    public async Task Writes_based_on_a_stale_version_or_row_are_refused_and_change_nothing()
    {
        var table = await Table(_first);
        // Kept from before the first insert on purpose. If it is version n, the table stands at n
        // + 1 after that insert, and a write based on v0 offers n + 1 again.
        var v0 = (await table.ReadAllAsync(default)).Version;
        var a = Entry(Silo(11111));
        Assert.True(await table.InsertRowAsync(a, v0.Next(), default));
        var read = await table.ReadAllAsync(default);
        var rowEtag = read.Members.Single().Item2;

        var b = Entry(Silo(22222));
        Assert.False(await table.InsertRowAsync(b, v0.Next(), default));           // version read before the first insert
        Assert.False(await table.InsertRowAsync(a, read.Version.Next(), default));  // the silo is already in the table
        // Changes only the object in memory; the stored row stays Joining until an update is
        // accepted, which the status check below relies on.
        a.Status = SiloStatus.Active;
        Assert.False(await table.UpdateRowAsync(a, rowEtag, v0.Next(), default));   // stale version
        Assert.False(await table.UpdateRowAsync(a, "0", read.Version.Next(), default));       // stale row etag
        // An etag that isn't a number must give false like any other mismatch; an exception would
        // fail the test.
        Assert.False(await table.UpdateRowAsync(a, "garbage", read.Version.Next(), default)); // an etag never issued
        Assert.False(await table.UpdateRowAsync(b, rowEtag, read.Version.Next(), default));   // no such row

        var after = await table.ReadAllAsync(default);
        // A refused row write must not move the version either: row and version change together or
        // not at all.
        Assert.Equal(read.Version, after.Version);
        Assert.Equal(SiloStatus.Joining, after.Members.Single().Item1.Status);

        // The same change with the current version and row etag goes through, so staleness alone
        // caused the refusals.
        Assert.True(await table.UpdateRowAsync(a, rowEtag, read.Version.Next(), default));
        var updated = await table.ReadAllAsync(default);
        Assert.Equal(SiloStatus.Active, updated.Members.Single().Item1.Status);
        Assert.NotEqual(rowEtag, updated.Members.Single().Item2);
        // The etag just used is spent.
        Assert.False(await table.UpdateRowAsync(a, rowEtag, updated.Version.Next(), default));
    }

    [Fact]
    public async Task Of_silos_racing_on_one_version_from_two_servers_exactly_one_wins()
    {
        var tables = new[] { await Table(_first), await Table(_second) };
        var version = (await tables[0].ReadAllAsync(default)).Version;
        // The count must equal the number of tasks, since each blocks here until all eight have
        // arrived.
        using var start = new Barrier(8);
        var wins = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Task.Run(() =>
        {
            start.SignalAndWait();
            // Even tasks use the first server and odd ones the second. Each inserts a different
            // silo, so the shared version, not a duplicate row, is what lets only one through.
            return tables[i % 2].InsertRowAsync(Entry(Silo(11000 + i)), version.Next(), default);
        })));
        Assert.Single(wins, won => won);
        var all = await tables[0].ReadAllAsync(default);
        // Task.WhenAll keeps the order of the tasks, so the index of the win gives the port: a win
        // at index 3 must have left the row for 11003.
        Assert.Equal(Silo(11000 + Array.IndexOf(wins, true)), all.Members.Single().Item1.SiloAddress);
        Assert.Equal(version.Version + 1, all.Version.Version);
    }

    [Fact]
    public async Task A_heartbeat_moves_only_its_own_time_spoils_no_etag_and_outlives_an_older_vote()
    {
        var table = await Table(_first);
        var a = Entry(Silo(11111), SiloStatus.Active);
        var b = Entry(Silo(22222), SiloStatus.Active);
        await Join(table, a);
        await Join(table, b);
        // Taken before the heartbeat and used again for the vote below, which makes that vote
        // older than the heartbeat.
        var read = await table.ReadAllAsync(default);

        var beat = Entry(a.SiloAddress, SiloStatus.Dead); // only the time of a heartbeat may be taken from it
        beat.IAmAliveTime = T0.AddMinutes(1);
        await (await Table(_second)).UpdateIAmAliveAsync(beat, default);

        var after = await table.ReadAllAsync(default);
        // Heartbeats leave the version alone; otherwise each one would invalidate a status change
        // another silo was about to write.
        Assert.Equal(read.Version, after.Version);
        var rows = after.Members.ToDictionary(m => m.Item1.SiloAddress);
        Assert.Equal(T0.AddMinutes(1), rows[a.SiloAddress].Item1.IAmAliveTime);
        Assert.Equal(SiloStatus.Active, rows[a.SiloAddress].Item1.Status);
        Assert.Equal(T0, rows[b.SiloAddress].Item1.IAmAliveTime);

        // A vote written from the read before the heartbeat still goes through.
        var vote = read.Members.Single(m => m.Item1.SiloAddress.Equals(a.SiloAddress));
        vote.Item1.AddSuspector(b.SiloAddress, T0.AddMinutes(2));
        Assert.True(await table.UpdateRowAsync(vote.Item1, vote.Item2, read.Version.Next(), default));
        var voted = (await table.ReadRowAsync(a.SiloAddress, default)).Members.Single().Item1;
        Assert.Single(voted.SuspectTimes!);
        // The vote's entry still carried T0 as its alive time, yet the later heartbeat stays: an
        // update must not set that time back.
        Assert.Equal(T0.AddMinutes(1), voted.IAmAliveTime);
    }

    [Fact]
    public async Task Cleanup_removes_only_dead_silos_not_heard_of_since_the_cut()
    {
        var table = await Table(_first);
        var longDead = Entry(Silo(11111), SiloStatus.Dead);
        var justDeclaredDead = Entry(Silo(22222), SiloStatus.Dead);
        // Its alive time is T0 like the others', but this vote at two hours lies after the
        // one-hour cut, so the row counts as recent and stays.
        justDeclaredDead.SuspectTimes = [Tuple.Create(Silo(33333), T0.AddHours(2))];
        var quietButAlive = Entry(Silo(33333), SiloStatus.Active);
        foreach (var e in new[] { longDead, justDeclaredDead, quietButAlive })
        {
            await Join(table, e);
        }

        await table.CleanupDefunctSiloEntriesAsync(new DateTimeOffset(T0.AddHours(1)), default);

        // Only longDead goes: it is dead and its times lie before the cut. The active silo stays
        // however old its heartbeat. Sorting keeps the check independent of the order of rows.
        Assert.Equal([Silo(22222), Silo(33333)], (await table.ReadAllAsync(default)).Members.Select(m => m.Item1.SiloAddress).Order());
    }

    [Fact]
    public async Task Clusters_sharing_a_database_see_and_delete_only_their_own_rows()
    {
        var park = await Table(_first, "park");
        var other = await Table(_second, "other");
        await Join(park, Entry(Silo(11111)));
        await Join(other, Entry(Silo(22222)));
        Assert.Equal(Silo(11111), (await park.ReadAllAsync(default)).Members.Single().Item1.SiloAddress);

        await park.DeleteMembershipTableEntriesAsync("park", default);

        Assert.Empty((await park.ReadAllAsync(default)).Members);
        Assert.Single((await other.ReadAllAsync(default)).Members);
        // The cluster can start again from an empty table.
        await park.InitializeMembershipTableAsync(true, default);
        // A later generation on the port used before; the insert can succeed only if initialising
        // left the cluster a version to build on.
        await Join(park, Entry(Silo(11111, 2)));
    }

    [Fact]
    public void Membership_refuses_a_database_that_is_not_PostgreSQL()
    {
        using var sqlite = Database.OpenInMemory();
        // The constructor itself throws, before any call on the table, so a wrong database shows
        // up when the table is built.
        var e = Assert.Throws<InvalidOperationException>(() => new PostgresMembershipTable(
            sqlite, Options.Create(new ClusterOptions { ClusterId = "park" }), NullLogger<PostgresMembershipTable>.Instance));
        Assert.Contains("PostgreSQL", e.Message, StringComparison.Ordinal);
    }
}
