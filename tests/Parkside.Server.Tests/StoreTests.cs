/*
 * Checks the store's rules for accounts, names, characters and currency one call at a time, with
 * the same tests run on each backend through two sealed subclasses. Every test starts from a
 * database opened in the constructor and closed in Dispose, so exact counts can be asserted. Most
 * go through GameStore and read the result back through it; a few query the database directly for
 * what the store calls used here don't return. The reopen test opens and removes a database of its
 * own, because it has to close it halfway.
 */
using Parkside.Server.Storage;

namespace Parkside.Server.Tests;

public sealed class SqliteStoreTests() : StoreTests(Backend.Sqlite);

public sealed class PostgresStoreTests() : StoreTests(Backend.Postgres);

public abstract class StoreTests : IDisposable
{
    /// <summary>
    /// Kept for the reopen test, which needs to know the backend to create a second database apart
    /// from _db.
    /// </summary>
    private readonly Backend _backend;
    private readonly Database _db;
    private readonly GameStore _store;

    protected StoreTests(Backend backend)
    {
        _backend = backend;
        _db = TestDatabases.Open(backend);
        _store = new GameStore(_db);
    }

    public void Dispose() => _db.Dispose();

    [Fact]
    public void Device_account_is_created_once_and_found_again()
    {
        var (first, created) = _store.DeviceAccount("device-1", "AndroidStore", 1);
        var (again, createdAgain) = _store.DeviceAccount("device-1", "AndroidStore", 2);
        var (other, _) = _store.DeviceAccount("device-2", null, 3);
        Assert.True(created);
        Assert.False(createdAgain);
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    /// <summary>
    /// The text serves as both device id and platform. If it were spliced into the SQL, the first
    /// case could drop the table and the second could match every row. The lookup with an added "x"
    /// must find nothing, and the profile read at the end shows that the accounts table still
    /// stands.
    /// </summary>
    [Theory]
    [InlineData("Robert'); DROP TABLE accounts;--")]
    [InlineData("\" OR 1=1 --")]
    [InlineData("%_\\")]
    public void Sql_metacharacters_are_stored_as_plain_text(string text)
    {
        var (id, _) = _store.DeviceAccount(text, text, 1);
        Assert.Equal(id, _store.AccountOfDevice(text));
        Assert.Null(_store.AccountByEmail(text));
        Assert.Null(_store.AccountOfDevice(text + "x"));
        Assert.NotNull(_store.Profile(id));
    }

    [Fact]
    public void Email_is_unique_ignoring_case()
    {
        Assert.NotNull(_store.CreateEmailAccount("a@example.com", "h", 1));
        // A taken address is reported as null, not as an exception, and the comparison ignores
        // case.
        Assert.Null(_store.CreateEmailAccount("A@Example.com", "h", 1));
        Assert.NotNull(_store.AccountByEmail("A@EXAMPLE.COM"));
    }

    [Fact]
    public void Name_is_set_once_and_unique_ignoring_case()
    {
        var a = _store.CreateAccount(1);
        var b = _store.CreateAccount(1);
        Assert.True(_store.SetName(a, "Alice_1", 2));
        Assert.False(_store.SetName(b, "alice_1", 1));
        // "Another" is free, so this refusal comes only from a already having a name. The refused
        // call passes 1 as its last argument, and the Sex of 2 read below shows that it changed
        // nothing.
        Assert.False(_store.SetName(a, "Another", 1));
        Assert.Equal("Alice_1", _store.Profile(a)!.DisplayName);
        Assert.Equal(2, _store.Profile(a)!.Sex);
    }

    [Fact]
    public void First_character_is_given_once_with_its_items()
    {
        var a = _store.CreateAccount(1);
        Assert.NotNull(_store.CreateFirstCharacter(a, 1, "{}", "{}", [(1, 1), (1, 2)]));
        // The second call must leave no trace: the class type stays 1 and item (3, 3) is not
        // added. The items are sorted before comparing, so the test doesn't depend on row order.
        Assert.Null(_store.CreateFirstCharacter(a, 2, "{}", "{}", [(3, 3)]));
        Assert.Equal(1, _store.Character(a)!.ClassType);
        Assert.Equal([(1, 1), (1, 2)], _store.OwnedItems(a).Order());
    }

    /// <summary>
    /// A deposit may use the whole chain balance (100 of 100) but not one more (101). Zero and
    /// negative amounts are BadAmount, a separate answer from NotEnough. In the last row the
    /// withdrawal of 1 fails although 100 is on the chain, because it draws on the in-game balance,
    /// which starts at 0. Only a transfer that is Done adds a ledger row.
    /// </summary>
    [Theory]
    [InlineData(true, 100, 40, TransferResult.Done, 40, 60)]
    [InlineData(true, 100, 100, TransferResult.Done, 100, 0)]
    [InlineData(true, 100, 101, TransferResult.NotEnough, 0, 100)]
    [InlineData(true, 100, 0, TransferResult.BadAmount, 0, 100)]
    [InlineData(true, 100, -5, TransferResult.BadAmount, 0, 100)]
    [InlineData(false, 100, 1, TransferResult.NotEnough, 0, 100)]
    public void Qrx_transfer_draws_only_on_what_is_there(bool deposit, long chain, long amount, TransferResult expected, long qrxAfter, long chainAfter)
    {
        var a = _store.CreateAccount(1, initialChainQrx: chain);
        Assert.Equal(expected, _store.TransferQrx(a, deposit, amount, "0xabc", 5));
        var c = _store.Currency(a);
        Assert.Equal(qrxAfter, c.Qrx);
        Assert.Equal(chainAfter, c.ChainQrx);
        Assert.Equal(expected == TransferResult.Done ? 1 : 0, _store.LedgerCount(a));
    }

    [Fact]
    public void Balances_and_times_beyond_32_bits_are_kept_whole()
    {
        // Five million million is far above the 32-bit limit of 2,147,483,647, so a narrower
        // column or cast anywhere on the way would alter it. Moving all but 1 checks both balances
        // to the last unit, and the ledger time is read with SQL to check the stored value itself.
        const long big = 5_000_000_000_000;
        var a = _store.CreateAccount(big, initialChainQrx: big);
        Assert.Equal(TransferResult.Done, _store.TransferQrx(a, true, big - 1, null, big + 1));
        Assert.Equal(new CurrencyRow(big - 1, 0, 1), _store.Currency(a));
        Assert.Equal(big + 1, _db.Read(c => c.ScalarLong(null, "SELECT ts_ms FROM token_ledger WHERE account_id = @a", ("@a", a))));
    }

    [Theory]
    [InlineData("$a")]
    [InlineData(":a")]
    [InlineData("a")]
    public void A_parameter_not_named_the_way_both_databases_read_is_refused(string name) =>
        Assert.Throws<ArgumentException>(() => _db.Read(c => c.ScalarLong(null, "SELECT count(*) FROM accounts WHERE id = " + name, (name, 1))));

    [Fact]
    public void Withdraw_moves_back_to_the_chain_and_is_logged()
    {
        var a = _store.CreateAccount(1, initialChainQrx: 50);
        _store.TransferQrx(a, true, 50, null, 1);
        // Asking for 51 of 50 is refused and must change nothing. The 20 that follows leaves 30 in
        // the game and 20 on the chain, with two ledger rows: the deposit and this withdrawal.
        Assert.Equal(TransferResult.NotEnough, _store.TransferQrx(a, false, 51, null, 2));
        Assert.Equal(TransferResult.Done, _store.TransferQrx(a, false, 20, null, 3));
        Assert.Equal(new CurrencyRow(30, 0, 20), _store.Currency(a));
        Assert.Equal(2, _store.LedgerCount(a));
    }

    [Fact]
    public void Database_keeps_data_across_reopen()
    {
        var (open, remove) = TestDatabases.Reopenable(_backend);
        try
        {
            long id;
            // This block must end before the next open, so that the data is read back through a
            // new Database and not the one that wrote it.
            using (var db = open())
            {
                id = new GameStore(db).DeviceAccount("d", null, 1).AccountId;
            }
            // The second open finds every migration applied and applies none again.
            using (var db = open())
            {
                Assert.Equal(id, new GameStore(db).AccountOfDevice("d"));
                Assert.Equal(Migrations.All.Length, db.Read(c => c.ScalarLong(null, "SELECT count(*) FROM schema_migrations")));
            }
        }
        finally
        {
            // Runs even when an assertion fails, so that no database is left behind.
            remove();
        }
    }
}
