namespace Parkside.Server.Storage;

/// <summary>
/// Schema changes after the first version, applied once each in this order and remembered by name.
/// Add a new entry at the end; never edit or reorder one that has shipped.
/// </summary>
internal static class Migrations
{
    public static readonly (string Name, string Sql)[] All =
    [
        ("shop-1", """
            CREATE TABLE IF NOT EXISTS shop_ledger (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                account_id INTEGER NOT NULL REFERENCES accounts(id),
                kind TEXT NOT NULL,
                part_type INTEGER NOT NULL,
                item_id INTEGER NOT NULL,
                currency TEXT NOT NULL,
                price INTEGER NOT NULL,
                ts_ms INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS shop_ledger_account ON shop_ledger(account_id);
            """),
    ];
}
