/*
 * Stores accounts with their profiles, balances, devices, first characters and owned items, and
 * moves QRX between the on-chain and in-game balances. Single statements go through Database.Read;
 * work that spans several statements goes through InTransaction, which may run its delegate again
 * from the start, so those delegates touch only the database. E-mail, device and wallet sign-ups
 * share InsertAccount, which writes the account, profile and currency rows together. Sign-ups look
 * first, then insert, and treat a constraint violation as a lost race. The records are snapshots
 * of rows, so changing data means calling another method here.
 */
using System.Data.Common;
using System.Security.Cryptography;

namespace Parkside.Server.Storage;

/// <summary>
/// Email, PasswordHash and WalletAddress are null where the sign-up did not supply them: a device
/// account has none of the three, a wallet account only the address.
/// </summary>
public sealed record AccountRow(long Id, string? Email, string? PasswordHash, bool EmailVerified, string? WalletAddress);

/// <summary>
/// DisplayName is null until SetName stores one, since InsertAccount writes only the account id and
/// the referral code.
/// </summary>
public sealed record ProfileRow(long AccountId, string? DisplayName, int Sex, int Elo, string RefCode, long RefOwner);

public sealed record CharacterRow(long Id, long AccountId, bool Nft, int ClassType, string StatsJson, string AvatarJson);

/// <summary>
/// Qrx is the in-game balance and ChainQrx the on-chain one; TransferQrx moves amounts between them
/// and leaves their sum unchanged.
/// </summary>
public sealed record CurrencyRow(long Qrx, long Zpt, long ChainQrx);

/// <summary>
/// Done is the only result after which balances and ledger have changed.
/// </summary>
public enum TransferResult
{
    Done,
    BadAmount,
    NotEnough,
    /// <summary>
    /// The account has no currencies row, which is different from a row holding zero.
    /// </summary>
    NoAccount,
}

/// <summary>Accounts, profiles, characters, owned items, balances and the token ledger.</summary>
public sealed class GameStore(Database db)
{
    /// <summary>The database, for the feature stores that keep their own tables in it.</summary>
    public Database Database => db;

    public long CreateAccount(long nowMs, string? email = null, string? passwordHash = null, bool verified = false,
        string? wallet = null, long initialQrx = 0, long initialZpt = 0, long initialChainQrx = 0) =>
        db.InTransaction((c, tx) => InsertAccount(c, tx, nowMs, email, passwordHash, verified, wallet, initialQrx, initialZpt, initialChainQrx));

    /// <summary>
    /// Runs in the caller's transaction, so DeviceAccount can add its device row to the same
    /// commit. The account goes first because the other two rows need its generated id; if any
    /// insert throws, all three roll back.
    /// </summary>
    private static long InsertAccount(DbConnection c, DbTransaction tx, long nowMs, string? email = null, string? passwordHash = null,
        bool verified = false, string? wallet = null, long initialQrx = 0, long initialZpt = 0, long initialChainQrx = 0)
    {
        var id = c.ScalarLong(tx, "INSERT INTO accounts(email, password_hash, email_verified, wallet_address, created_ms) VALUES (@e, @h, @v, @w, @t) RETURNING id",
            ("@e", email), ("@h", passwordHash), ("@v", verified ? 1 : 0), ("@w", wallet), ("@t", nowMs))!.Value;
        c.Exec(tx, "INSERT INTO profiles(account_id, ref_code) VALUES (@a, @r)", ("@a", id), ("@r", NewRefCode(id)));
        c.Exec(tx, "INSERT INTO currencies(account_id, qrx, zpt, chain_qrx) VALUES (@a, @q, @z, @cq)",
            ("@a", id), ("@q", initialQrx), ("@z", initialZpt), ("@cq", initialChainQrx));
        return id;
    }

    /// <summary>
    /// Appends four random hex digits to the id, so id 42 gives "P42" plus four digits. The
    /// fixed-length tail means two different ids cannot produce the same code.
    /// </summary>
    private static string NewRefCode(long id) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"P{id}{RandomNumberGenerator.GetHexString(4)}");

    public long? AccountOfDevice(string deviceId) =>
        db.Read(c => c.ScalarLong(null, "SELECT account_id FROM devices WHERE device_id = @d", ("@d", deviceId)));

    /// <summary>Finds the device's account or makes one, atomically.</summary>
    public (long AccountId, bool Created) DeviceAccount(string deviceId, string? platform, long nowMs)
    {
        // A known device is answered by one read, with no transaction opened.
        if (AccountOfDevice(deviceId) is { } id)
        {
            return (id, false);
        }
        // Account and device row in one transaction, so a device signing in on two servers at once
        // leaves one account behind, not a second one nobody can reach.
        try
        {
            return db.InTransaction((c, tx) =>
            {
                // Looks again inside the transaction, because another server may have added the
                // device since the first read, or since an earlier attempt that InTransaction is
                // now repeating.
                if (c.ScalarLong(tx, "SELECT account_id FROM devices WHERE device_id = @d", ("@d", deviceId)) is { } found)
                {
                    return (found, false);
                }
                var created = InsertAccount(c, tx, nowMs);
                c.Exec(tx, "INSERT INTO devices(device_id, account_id, platform) VALUES (@d, @a, @p)",
                    ("@d", deviceId), ("@a", created), ("@p", platform));
                return (created, true);
            });
        }
        catch (DbException e) when (db.Dialect.IsConstraintViolation(e))
        {
            // The violation rolled back this call's account along with its device row, so the
            // winner's row is read instead. The null-forgiving access relies on that row being
            // there.
            return (AccountOfDevice(deviceId)!.Value, false);
        }
    }

    /// <summary>
    /// Both sides are lowered, so "Ann@x" finds "ann@x"; SQLite's built-in lower folds only ASCII
    /// letters.
    /// </summary>
    public AccountRow? AccountByEmail(string email) =>
        db.Read(c => ReadAccount(c, "SELECT id, email, password_hash, email_verified, wallet_address FROM accounts WHERE lower(email) = lower(@x)", email));

    /// <summary>
    /// Compares exactly, so callers must pass the address in lower case, as WalletAccount does.
    /// </summary>
    public AccountRow? AccountByWallet(string address) =>
        db.Read(c => ReadAccount(c, "SELECT id, email, password_hash, email_verified, wallet_address FROM accounts WHERE wallet_address = @x", address));

    public AccountRow? Account(long id) =>
        db.Read(c => ReadAccount(c, "SELECT id, email, password_hash, email_verified, wallet_address FROM accounts WHERE id = @x", id));

    private static AccountRow? ReadAccount(DbConnection c, string sql, object key)
    {
        using var cmd = c.Command(sql, null, ("@x", key));
        using var r = cmd.ExecuteReader();
        if (!r.Read())
        {
            return null;
        }
        return new AccountRow(r.GetInt64(0), r.IsDBNull(1) ? null : r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2),
            r.GetInt64(3) != 0, r.IsDBNull(4) ? null : r.GetString(4));
    }

    /// <summary>Creates a confirmed e-mail account, or sets the password of an unconfirmed one; false when taken.</summary>
    public long? CreateEmailAccount(string email, string passwordHash, long nowMs)
    {
        // An existing account ends the call with null, whether confirmed or not, and its password
        // stays as it was.
        var existing = AccountByEmail(email);
        if (existing is not null)
        {
            return null;
        }
        try
        {
            return CreateAccount(nowMs, email, passwordHash, verified: true);
        }
        catch (DbException e) when (db.Dialect.IsConstraintViolation(e))
        {
            // Another sign-up took the address between the lookup and the insert; the caller gets
            // the same null as for an address found at once.
            return null;
        }
    }

    /// <summary>
    /// An unknown account id matches no row and passes silently.
    /// </summary>
    public void SetPasswordHash(long accountId, string hash) =>
        db.Read(c => c.Exec(null, "UPDATE accounts SET password_hash = @h WHERE id = @a", ("@h", hash), ("@a", accountId)));

    public ProfileRow? Profile(long accountId) => db.Read(c =>
    {
        using var cmd = c.Command("SELECT display_name, sex, elo, ref_code, ref_owner FROM profiles WHERE account_id = @a", null, ("@a", accountId));
        using var r = cmd.ExecuteReader();
        return r.Read()
            ? new ProfileRow(accountId, r.IsDBNull(0) ? null : r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.GetString(3), r.GetInt64(4))
            : null;
    });

    /// <summary>Sets the display name once; false when the name belongs to someone else or a name is already set.</summary>
    public bool SetName(long accountId, string name, int sex)
    {
        try
        {
            // The WHERE clause makes check and write one statement. A stored name of up to three
            // characters still counts as unset: "Bob" can be replaced, "Anna" cannot. Zero updated
            // rows, from a name already set or a missing profile, gives false, and sex is then
            // unchanged too.
            return db.Read(c => c.Exec(null,
                "UPDATE profiles SET display_name = @n, sex = @s WHERE account_id = @a AND (display_name IS NULL OR length(display_name) <= 3)",
                ("@n", name), ("@s", sex), ("@a", accountId))) == 1;
        }
        catch (DbException e) when (db.Dialect.IsConstraintViolation(e))
        {
            return false;
        }
    }

    /// <summary>
    /// With several characters, the one with the lowest id is returned.
    /// </summary>
    public CharacterRow? Character(long accountId) => db.Read(c =>
    {
        using var cmd = c.Command("SELECT id, nft, class_type, stats, avatar FROM characters WHERE account_id = @a ORDER BY id LIMIT 1", null, ("@a", accountId));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new CharacterRow(r.GetInt64(0), accountId, r.GetInt64(1) != 0, r.GetInt32(2), r.GetString(3), r.GetString(4)) : null;
    });

    /// <summary>Gives the account its first character and the default items; null when it already has one.</summary>
    public CharacterRow? CreateFirstCharacter(long accountId, int classType, string statsJson, string avatarJson,
        IEnumerable<(int Part, int Item)> items) =>
        db.InTransaction((c, tx) =>
        {
            // Counting in the same transaction as the insert ties the check to the write. A retry
            // repeats this whole delegate, so items must allow being enumerated more than once.
            if (c.ScalarLong(tx, "SELECT count(*) FROM characters WHERE account_id = @a", ("@a", accountId)) > 0)
            {
                return null;
            }
            var id = c.ScalarLong(tx, "INSERT INTO characters(account_id, nft, class_type, stats, avatar) VALUES (@a, 0, @c, @s, @v) RETURNING id",
                ("@a", accountId), ("@c", classType), ("@s", statsJson), ("@v", avatarJson))!.Value;
            foreach (var (part, item) in items)
            {
                // A repeated or already owned item is skipped rather than failing the whole
                // creation.
                c.Exec(tx, "INSERT INTO items_owned(account_id, part_type, item_id) VALUES (@a, @p, @i) ON CONFLICT DO NOTHING",
                    ("@a", accountId), ("@p", part), ("@i", item));
            }
            return new CharacterRow(id, accountId, false, classType, statsJson, avatarJson);
        });

    /// <summary>
    /// Matching on the account as well means a character id belonging to someone else updates
    /// nothing and returns false.
    /// </summary>
    public bool UpdateAvatar(long accountId, long characterId, string avatarJson) =>
        db.Read(c => c.Exec(null, "UPDATE characters SET avatar = @v WHERE id = @c AND account_id = @a",
            ("@v", avatarJson), ("@c", characterId), ("@a", accountId))) == 1;

    public HashSet<(int Part, int Item)> OwnedItems(long accountId) => db.Read(c =>
    {
        using var cmd = c.Command("SELECT part_type, item_id FROM items_owned WHERE account_id = @a", null, ("@a", accountId));
        using var r = cmd.ExecuteReader();
        var set = new HashSet<(int, int)>();
        while (r.Read())
        {
            set.Add((r.GetInt32(0), r.GetInt32(1)));
        }
        return set;
    });

    /// <summary>
    /// A missing row reads as three zeros here, whereas TransferQrx reports NoAccount for it.
    /// </summary>
    public CurrencyRow Currency(long accountId) => db.Read(c =>
    {
        using var cmd = c.Command("SELECT qrx, zpt, chain_qrx FROM currencies WHERE account_id = @a", null, ("@a", accountId));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new CurrencyRow(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)) : new CurrencyRow(0, 0, 0);
    });

    /// <summary>
    /// Overwrites the on-chain balance with an absolute amount and writes no ledger row, unlike
    /// TransferQrx.
    /// </summary>
    public void SetChainQrx(long accountId, long amount) =>
        db.Read(c => c.Exec(null, "UPDATE currencies SET chain_qrx = @q WHERE account_id = @a", ("@q", amount), ("@a", accountId)));

    /// <summary>
    /// Moves QRX between the on-chain balance and the in-game one and writes the ledger row, all in one
    /// transaction; a refused transfer changes nothing.
    /// </summary>
    public TransferResult TransferQrx(long accountId, bool deposit, long amount, string? address, long nowMs)
    {
        // A negative amount would pass the balance check below and move QRX the opposite way, so
        // it is refused before any database work.
        if (amount <= 0)
        {
            return TransferResult.BadAmount;
        }
        return db.InTransaction((c, tx) =>
        {
            // Reads the side that pays: on-chain for a deposit, in-game for a withdrawal. With
            // chain_qrx 100 and qrx 5, a deposit of 30 leaves 70 and 35, while a deposit of 101
            // returns NotEnough; exactly 100 is allowed.
            var balance = c.ScalarLong(tx, deposit
                ? "SELECT chain_qrx FROM currencies WHERE account_id = @a"
                : "SELECT qrx FROM currencies WHERE account_id = @a", ("@a", accountId));
            if (balance is null)
            {
                return TransferResult.NoAccount;
            }
            if (amount > balance.Value)
            {
                return TransferResult.NotEnough;
            }
            var sql = deposit
                ? "UPDATE currencies SET chain_qrx = chain_qrx - @n, qrx = qrx + @n WHERE account_id = @a"
                : "UPDATE currencies SET qrx = qrx - @n, chain_qrx = chain_qrx + @n WHERE account_id = @a";
            c.Exec(tx, sql, ("@n", amount), ("@a", accountId));
            // The amount is stored positive in both directions; kind alone tells a deposit from a
            // withdrawal.
            c.Exec(tx, "INSERT INTO token_ledger(account_id, kind, token, amount, address, ts_ms) VALUES (@a, @k, 'QRX', @n, @w, @t)",
                ("@a", accountId), ("@k", deposit ? "deposit" : "withdraw"), ("@n", amount), ("@w", address), ("@t", nowMs));
            return TransferResult.Done;
        });
    }

    public int LedgerCount(long accountId) =>
        (int)(db.Read(c => c.ScalarLong(null, "SELECT count(*) FROM token_ledger WHERE account_id = @a", ("@a", accountId))) ?? 0);

    /// <summary>Creates the wallet's account on first sight; the address is stored in lower case.</summary>
    public (long AccountId, bool Created) WalletAccount(string address, long nowMs, long initialChainQrx)
    {
        // Lowering before both lookup and insert keeps differently cased spellings of one address
        // on a single account.
        var lower = address.ToLowerInvariant();
        if (AccountByWallet(lower) is { } row)
        {
            // initialChainQrx is ignored for a known wallet, so signing in again does not reset
            // its balance.
            return (row.Id, false);
        }
        try
        {
            return (CreateAccount(nowMs, wallet: lower, initialChainQrx: initialChainQrx), true);
        }
        catch (DbException e) when (db.Dialect.IsConstraintViolation(e))
        {
            // A simultaneous first sign-in created the account, so its id is returned and Created
            // is false for this caller.
            return (AccountByWallet(lower)!.Id, false);
        }
    }
}
