/*
 * Checks DatabaseGrainStorage against SQLite and PostgreSQL with one set of tests, inherited by a
 * small class for each backend. Two Database objects stand for two servers over the same data, and
 * a test writes through one and reads through the other. The etag held in each GrainState is what
 * decides whether a write or clear is accepted: it must match the stored row, or be absent when
 * there is no row. Reads, writes and clears update the GrainState they are given, so the order in
 * which a test reuses one matters.
 */
using Microsoft.Extensions.DependencyInjection;
using Orleans;
using Orleans.Runtime;
using Orleans.Serialization;
using Orleans.Serialization.Serializers;
using Orleans.Storage;
using Parkside.Server.Cluster.Storage;
using Parkside.Server.Storage;

namespace Parkside.Server.Tests.Cluster;

public sealed class SqliteGrainStorageTests() : GrainStorageTests(Backend.Sqlite);

public sealed class PostgresGrainStorageTests() : GrainStorageTests(Backend.Postgres);

/// <summary>Grain state kept in our database: what one activation wrote, the next one reads; a stale one is refused.</summary>
public abstract class GrainStorageTests : IDisposable
{
    /// <summary>
    /// Gives the storage its way to create blank state objects; it is static because the tests need
    /// only one for the whole class.
    /// </summary>
    private static readonly IActivatorProvider Activators =
        new ServiceCollection().AddSerializer().BuildServiceProvider().GetRequiredService<IActivatorProvider>();

    private readonly Database _first;
    private readonly Database _second;
    /// <summary>
    /// Every test uses this same grain, so each counts on its databases starting without a row for
    /// it.
    /// </summary>
    private readonly GrainId _grain = GrainId.Create("match", "m-1");

    protected GrainStorageTests(Backend backend) => (_first, _second) = TestDatabases.TwoServers(backend);

    public void Dispose()
    {
        _first.Dispose();
        _second.Dispose();
    }

    /// <summary>
    /// Covers a number, a list, a dictionary with non-string keys and, in Cells, a public field
    /// rather than a property, so a serializer that skips fields fails the round trip.
    /// </summary>
    public sealed class Board
    {
        public int Turn { get; set; }
        public List<string> Players { get; set; } = [];
        public Dictionary<long, int> Balances { get; set; } = [];
        public int[] Cells = [];
    }

    /// <summary>
    /// A new storage object for each call, so nothing can pass from one step to the next except
    /// through the database and the GrainState.
    /// </summary>
    private IGrainStorage Storage(Database db, string name = ClusterStorage.Name) => new DatabaseGrainStorage(name, db, Activators);

    private async Task<GrainState<Board>> Read(IGrainStorage storage, GrainId? grain = null)
    {
        var state = new GrainState<Board>(new Board());
        await storage.ReadStateAsync("state", grain ?? _grain, state);
        return state;
    }

    [Fact]
    public async Task A_write_on_one_server_is_read_back_whole_on_another()
    {
        var empty = await Read(Storage(_first));
        Assert.False(empty.RecordExists);
        Assert.Null(empty.ETag);

        empty.State = new Board { Turn = 7, Players = ["ann", "bob"], Balances = { [42] = 1500 }, Cells = [0, 3, -1] };
        // The write also sets RecordExists and the new etag on the object passed in, which is why
        // it can be compared with the second server's read below.
        await Storage(_first).WriteStateAsync("state", _grain, empty);
        Assert.True(empty.RecordExists);

        var back = await Read(Storage(_second));
        Assert.True(back.RecordExists);
        Assert.Equal(empty.ETag, back.ETag);
        Assert.Equal(7, back.State!.Turn);
        Assert.Equal(["ann", "bob"], back.State!.Players);
        Assert.Equal(1500, back.State!.Balances[42]);
        Assert.Equal([0, 3, -1], back.State!.Cells);

        // Another grain, another state name or another storage name is another row.
        Assert.False((await Read(Storage(_second), GrainId.Create("match", "m-2"))).RecordExists);
        Assert.False((await Read(Storage(_second, "other"))).RecordExists);
        var named = new GrainState<Board>(new Board());
        await Storage(_second).ReadStateAsync("other-state", _grain, named);
        Assert.False(named.RecordExists);
    }

    [Fact]
    public async Task A_stale_activation_cannot_write_or_clear_over_a_newer_state()
    {
        var fresh = await Read(Storage(_first));
        fresh.State!.Turn = 1;
        await Storage(_first).WriteStateAsync("state", _grain, fresh);

        // An old activation (still holding the first etag) and a new one on the other server.
        var old = await Read(Storage(_first));
        // Both copies now hold the same etag. The write through this one replaces it in the row,
        // leaving the other copy stale.
        var current = await Read(Storage(_second));
        current.State!.Turn = 2;
        await Storage(_second).WriteStateAsync("state", _grain, current);

        old.State!.Turn = 99;
        var refused = await Assert.ThrowsAsync<InconsistentStateException>(() => Storage(_first).WriteStateAsync("state", _grain, old));
        // The exception carries the etag now in the row, not the one the stale copy offered.
        Assert.Equal(current.ETag, refused.StoredEtag);
        await Assert.ThrowsAsync<InconsistentStateException>(() => Storage(_first).ClearStateAsync("state", _grain, old));
        // A grain that never read the row may not create it over one that exists, nor name an etag never issued.
        await Assert.ThrowsAsync<InconsistentStateException>(() =>
            Storage(_first).WriteStateAsync("state", _grain, new GrainState<Board>(new Board())));
        await Assert.ThrowsAsync<InconsistentStateException>(() =>
            Storage(_first).WriteStateAsync("state", _grain, new GrainState<Board>(new Board(), "not-an-etag")));

        // Still 2, so none of the four refused calls changed or removed the row.
        Assert.Equal(2, (await Read(Storage(_first))).State!.Turn);
    }

    [Fact]
    public async Task Racing_first_writes_from_two_servers_store_exactly_one()
    {
        var results = await Task.WhenAll(Enumerable.Range(0, 8).Select(async i =>
        {
            // No read comes first, so all eight writers hold no etag and each tries to create the
            // row; even numbers go to the first server, odd ones to the second.
            var state = new GrainState<Board>(new Board { Turn = i });
            try
            {
                await Storage(i % 2 == 0 ? _first : _second).WriteStateAsync("state", _grain, state);
                return true;
            }
            catch (InconsistentStateException)
            {
                // Only the etag conflict counts as losing; another exception would escape through
                // WhenAll and fail the test.
                return false;
            }
        }));
        Assert.Single(results, won => won);
        // WhenAll keeps the order of its tasks, so the winner's index is also the Turn it wrote:
        // if results[3] is true, the stored Turn must be 3.
        Assert.Equal(Array.IndexOf(results, true), (await Read(Storage(_first))).State!.Turn);
    }

    [Fact]
    public async Task Clearing_removes_the_state_and_a_new_write_starts_over()
    {
        var state = await Read(Storage(_first));
        state.State!.Turn = 5;
        await Storage(_first).WriteStateAsync("state", _grain, state);

        await Storage(_first).ClearStateAsync("state", _grain, state);
        Assert.False(state.RecordExists);
        Assert.Null(state.ETag);
        // The clear also resets the caller's object, taking Turn from 5 back to the default 0.
        Assert.Equal(0, state.State!.Turn);

        var gone = await Read(Storage(_second));
        Assert.False(gone.RecordExists);
        Assert.Equal(0, gone.State!.Turn);

        // Clearing again, and writing after the clear from the cleared state, both work.
        await Storage(_first).ClearStateAsync("state", _grain, state);
        // The cleared state has no etag, so this write counts as a first one and creates the row
        // anew.
        state.State!.Turn = 6;
        await Storage(_first).WriteStateAsync("state", _grain, state);
        Assert.Equal(6, (await Read(Storage(_second))).State!.Turn);
    }
}
