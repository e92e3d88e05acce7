using System.Data.Common;
using System.Text.Json;
using Parkside.Protocol;
using Parkside.Protocol.Net;
using Parkside.Server.Shop;

namespace Parkside.Server.Storage;

public enum BuyResult
{
    Bought,
    NotEnoughMoney,
    AlreadyOwned,
    NoAccount,
}

public enum UpgradeResult
{
    Upgraded,
    NotEnoughMoney,
    NotOwned,
    MaxLevel,
    NoPrice,
}

/// <summary>
/// Purchases and upgrades. Each one checks and changes the balance, the owned items or the
/// character's stats and writes its ledger row in one transaction, so two racing requests
/// can never spend the same coins twice or take a balance below zero.
/// </summary>
public sealed class ShopStore(Database db)
{
    private static string Column(ShopCurrency currency) => currency == ShopCurrency.Hcoin ? "zpt" : "qrx";

    public (BuyResult Result, CurrencyRow Balance) Buy(long accountId, CatalogueItem item, ShopCurrency currency, long nowMs)
    {
        var price = item.PriceIn(currency);
        return db.InTransaction((c, tx) =>
        {
            BuyResult result;
            if (c.ScalarLong(tx, "SELECT 1 FROM items_owned WHERE account_id = @a AND part_type = @p AND item_id = @i",
                    ("@a", accountId), ("@p", (int)item.Part), ("@i", item.Id)) is not null)
            {
                result = BuyResult.AlreadyOwned;
            }
            else if (!Pay(c, tx, accountId, currency, price, out var known))
            {
                result = known ? BuyResult.NotEnoughMoney : BuyResult.NoAccount;
            }
            else
            {
                c.Exec(tx, "INSERT INTO items_owned(account_id, part_type, item_id) VALUES (@a, @p, @i)",
                    ("@a", accountId), ("@p", (int)item.Part), ("@i", item.Id));
                Ledger(c, tx, accountId, "item", (int)item.Part, item.Id, currency, price, nowMs);
                result = BuyResult.Bought;
            }
            return (result, Balance(c, tx, accountId));
        });
    }

    /// <summary>Raises one attribute of the account's own character by one level, paying the table's price.</summary>
    public (UpgradeResult Result, Stats? Stats, CurrencyRow Balance) Upgrade(long accountId, long characterId,
        UpgradeRules.Attribute attribute, ShopCatalogue catalogue, ShopCurrency currency, long nowMs) =>
        db.InTransaction<(UpgradeResult, Stats?, CurrencyRow)>((c, tx) =>
        {
            Stats? stats = null;
            using (var cmd = c.Command("SELECT stats FROM characters WHERE id = @c AND account_id = @a", tx,
                ("@c", characterId), ("@a", accountId)))
            {
                if (cmd.ExecuteScalar() is string json)
                {
                    stats = JsonSerializer.Deserialize<Stats>(json, MessageCodec.Options);
                }
            }
            if (stats is null)
            {
                return (UpgradeResult.NotOwned, null, Balance(c, tx, accountId));
            }
            var level = attribute.Level(stats);
            var max = catalogue.MaxLevels.GetValueOrDefault(attribute.PriceType);
            if (level >= max)
            {
                return (UpgradeResult.MaxLevel, stats, Balance(c, tx, accountId));
            }
            // A level below the table's first row (never stored by this server) is priced as the first row.
            var row = catalogue.Upgrade(attribute.PriceType, Math.Max(1, level + 1));
            if (row is null)
            {
                return (UpgradeResult.NoPrice, stats, Balance(c, tx, accountId));
            }
            if (!Pay(c, tx, accountId, currency, row.price, out _))
            {
                return (UpgradeResult.NotEnoughMoney, stats, Balance(c, tx, accountId));
            }
            attribute.Raise(stats, row.value);
            c.Exec(tx, "UPDATE characters SET stats = @s WHERE id = @c",
                ("@s", JsonSerializer.Serialize(stats, MessageCodec.Options)), ("@c", characterId));
            Ledger(c, tx, accountId, "upgrade", attribute.PriceType, attribute.Level(stats), currency, row.price, nowMs);
            return (UpgradeResult.Upgraded, stats, Balance(c, tx, accountId));
        });

    /// <summary>Adds coins to both balances; false when the account has no balance row.</summary>
    public bool Grant(long accountId, long gold, long hcoin) =>
        db.Read(c => c.Exec(null, "UPDATE currencies SET qrx = qrx + @g, zpt = zpt + @h WHERE account_id = @a",
            ("@g", gold), ("@h", hcoin), ("@a", accountId))) == 1;

    /// <summary>Ledger rows of one account (item or upgrade, part or price type, item id or level reached, price).</summary>
    public List<(string Kind, int Part, int Item, string Currency, int Price)> Ledger(long accountId) => db.Read(c =>
    {
        using var cmd = c.Command("SELECT kind, part_type, item_id, currency, price FROM shop_ledger WHERE account_id = @a ORDER BY id", null, ("@a", accountId));
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, int, int, string, int)>();
        while (r.Read())
        {
            rows.Add((r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.GetString(3), r.GetInt32(4)));
        }
        return rows;
    });

    /// <summary>Takes the price only when the balance covers it; <paramref name="known"/> is false without a balance row.</summary>
    private static bool Pay(DbConnection c, DbTransaction tx, long accountId, ShopCurrency currency, long price, out bool known)
    {
        var column = Column(currency);
        known = c.ScalarLong(tx, $"SELECT 1 FROM currencies WHERE account_id = @a", ("@a", accountId)) is not null;
        return known && c.Exec(tx, $"UPDATE currencies SET {column} = {column} - @n WHERE account_id = @a AND {column} >= @n",
            ("@n", price), ("@a", accountId)) == 1;
    }

    private static void Ledger(DbConnection c, DbTransaction tx, long accountId, string kind, int part, int item,
        ShopCurrency currency, long price, long nowMs) =>
        c.Exec(tx, "INSERT INTO shop_ledger(account_id, kind, part_type, item_id, currency, price, ts_ms) VALUES (@a, @k, @p, @i, @c, @n, @t)",
            ("@a", accountId), ("@k", kind), ("@p", part), ("@i", item), ("@c", currency.ToString()), ("@n", price), ("@t", nowMs));

    private static CurrencyRow Balance(DbConnection c, DbTransaction tx, long accountId)
    {
        using var cmd = c.Command("SELECT qrx, zpt, chain_qrx FROM currencies WHERE account_id = @a", tx, ("@a", accountId));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new CurrencyRow(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)) : new CurrencyRow(0, 0, 0);
    }
}
