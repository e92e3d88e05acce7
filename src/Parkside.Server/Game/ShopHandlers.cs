/*
 * Fills the dressing room with owned and sold items, carries out purchases and character upgrades,
 * and lets an operator give coins. RegisterShopHandlers must run first, since the catalogue and
 * the shop store are null until then. A purchase or upgrade is checked here, decided by the shop
 * store, answered with a message to the asking session, and summed up in the returned Reply. When
 * a balance has changed, PushCurrency tells the account's sessions, so that clients open side by
 * side show the same figures.
 */
using Microsoft.Extensions.Logging;
using Parkside.Protocol;
using Parkside.Server.Sessions;
using Parkside.Server.Shop;
using Parkside.Server.Storage;

namespace Parkside.Server.Game;

/// <summary>The dressing room's lists, item purchases and character upgrades.</summary>
public sealed partial class GameServer
{
    /// <summary>
    /// Sent to clients in the s field of SCUpgradeCharacter, so the numbers are part of the
    /// protocol. UpgradeFailed also stands for a missing sign-in, an unknown attribute and any
    /// store result without a number of its own.
    /// </summary>
    public const int UpgradeFailed = 0, UpgradeDone = 1, UpgradeNotOwned = 2, UpgradeMaxLevel = 3;

    private ShopCatalogue _catalogue = null!;
    private ShopStore _shop = null!;

    /// <summary>The catalogue in use (from the settings' file, or the built-in one).</summary>
    public ShopCatalogue Catalogue => _catalogue;

    private void RegisterShopHandlers()
    {
        // A broken catalogue stops the start here, with its file and line, rather than selling wrong prices.
        _catalogue = ShopCatalogue.Load(_options.Shop.CataloguePath);
        // Shares the database of _store, which must therefore exist before registration.
        _shop = new ShopStore(_store.Database);
        On<CSInventoryData>(InventoryRequest);
        On<CSBuyItem>(BuyItem);
        On<CSGetUpgradeConfig>((s, _) =>
        {
            Send(s, new SCGetUpgradeConfig { configs = [.. _catalogue.Upgrades] });
            return Reply.Ok;
        });
        On<CSUpgradeCharacter>(UpgradeCharacter);
    }

    private Reply InventoryRequest(ServerSession s, CSInventoryData m)
    {
        if (s.AccountId is not { } me)
        {
            return Reply.Fail("Not signed in");
        }
        // One read serves all the lists below; Owned only filters it in memory. Ids are sorted to
        // give a stable order, and prices are 0 because these items are not for sale here.
        var owned = _store.OwnedItems(me);
        List<ItemInfo> Owned(AvatarPartType part) =>
            [.. owned.Where(o => o.Part == (int)part).Select(o => o.Item).Order().Select(id => new ItemInfo(id, 0, 0))];
        List<ItemInfo> Sold(AvatarPartType part) =>
            [.. _catalogue.OnSale(part).Select(i => new ItemInfo(i.Id, i.Gold, i.Hcoin))];
        Send(s, new SCInventoryData
        {
            backpacks = Owned(AvatarPartType.Backpack),
            beards = Owned(AvatarPartType.Beard),
            earrings = Owned(AvatarPartType.Earring),
            eyes = Owned(AvatarPartType.Eyes),
            glasses = Owned(AvatarPartType.Glasses),
            hairs = Owned(AvatarPartType.Hair),
            hats = Owned(AvatarPartType.Hat),
            pants = Owned(AvatarPartType.Pant),
            shirts = Owned(AvatarPartType.Shirt),
            shoes = Owned(AvatarPartType.Shoe),
            skinColors = Owned(AvatarPartType.SkinColor),
        });
        // Not reduced by what the account owns: an owned item is listed here too, and buying it
        // again ends in the AlreadyOwned case of BuyItem.
        Send(s, new SCShopData
        {
            backpacks = Sold(AvatarPartType.Backpack),
            beards = Sold(AvatarPartType.Beard),
            earrings = Sold(AvatarPartType.Earring),
            eyes = Sold(AvatarPartType.Eyes),
            glasses = Sold(AvatarPartType.Glasses),
            hairs = Sold(AvatarPartType.Hair),
            hats = Sold(AvatarPartType.Hat),
            pants = Sold(AvatarPartType.Pant),
            shirts = Sold(AvatarPartType.Shirt),
            shoes = Sold(AvatarPartType.Shoe),
            skinColors = Sold(AvatarPartType.SkinColor),
        });
        return Reply.Ok;
    }

    private Reply BuyItem(ServerSession s, CSBuyItem m)
    {
        if (s.AccountId is not { } me)
        {
            return Reply.Fail("Not signed in");
        }
        var part = (AvatarPartType)m.typeItem;
        // The cast above accepts any number, so the part is checked against the catalogue's own
        // parts before the lookup. An id of 0 or less counts as no item.
        var item = Array.IndexOf(ShopCatalogue.Parts, part) >= 0 && m.idItem > 0 ? _catalogue.Find(part, m.idItem) : null;
        // Catches both an unknown item and one that has no currency to be sold for; the reply text
        // below tells them apart.
        if (item?.SoldFor is not { } currency)
        {
            // The refusal carries a balance too, so the current one has to be read, as no purchase
            // supplied it.
            var now = _store.Currency(me);
            SendImportant(s, new SCBuyItem { errorCode = (int)ErrorCode.Unknown, currency = new Currency { qrx = now.Qrx, zpt = now.Zpt } });
            // Processed: the error code is the answer the player reads.
            return Reply.Done(item is null ? "No such item" : "Not for sale");
        }
        var (result, balance) = _shop.Buy(me, item, currency, _clock.NowMs);
        var code = result switch
        {
            BuyResult.Bought => ErrorCode.Success,
            BuyResult.NotEnoughMoney => ErrorCode.NotEnoughMoney,
            BuyResult.AlreadyOwned => ErrorCode.Purchased,
            _ => ErrorCode.Unknown,
        };
        var wallet = new Currency { qrx = balance.Qrx, zpt = balance.Zpt };
        SendImportant(s, new SCBuyItem { errorCode = (int)code, currency = wallet });
        if (result == BuyResult.Bought)
        {
            _log.LogInformation("Account {Account} bought {Part} {Item} for {Price} {Currency}", me, part, item.Id, item.PriceIn(currency), currency);
            PushCurrency(me, wallet, except: s);
        }
        // A refused purchase is still a successful Reply, because the request was processed: with
        // too little money the player gets error code NotEnoughMoney and the Reply is
        // Done("NotEnoughMoney").
        return Reply.Done(code.ToString());
    }

    private Reply UpgradeCharacter(ServerSession s, CSUpgradeCharacter m)
    {
        if (s.AccountId is not { } me)
        {
            // Unlike BuyItem, a missing sign-in is answered with a message as well as a failed
            // Reply.
            SendImportant(s, new SCUpgradeCharacter { s = UpgradeFailed });
            return Reply.Fail("Not signed in");
        }
        if (UpgradeRules.ForRequest(m.type) is not { } attribute)
        {
            SendImportant(s, new SCUpgradeCharacter { s = UpgradeFailed });
            return Reply.Done("Unknown attribute");
        }
        var (result, stats, balance) = _shop.Upgrade(me, m.id, attribute, _catalogue, _options.Shop.UpgradeCurrency, _clock.NowMs);
        var status = result switch
        {
            UpgradeResult.Upgraded => UpgradeDone,
            UpgradeResult.NotOwned => UpgradeNotOwned,
            UpgradeResult.MaxLevel => UpgradeMaxLevel,
            _ => UpgradeFailed,
        };
        // At the top level nothing was raised, yet the stats still go along; for the other
        // refusals they are left null.
        SendImportant(s, new SCUpgradeCharacter { s = status, stats = status is UpgradeDone or UpgradeMaxLevel ? stats : null });
        if (result == UpgradeResult.Upgraded)
        {
            _log.LogInformation("Account {Account} raised {Attribute} of character {Character} to level {Level}",
                me, attribute.Name, m.id, attribute.Level(stats!));
            // The answer above holds no balance, so the asking session is not excepted here,
            // whereas BuyItem leaves out the buyer's session, which already has its wallet.
            PushCurrency(me, new Currency { qrx = balance.Qrx, zpt = balance.Zpt }, except: null);
        }
        return Reply.Done(result.ToString());
    }

    /// <summary>An operator's gift of coins; the account's sessions hear of their new balances. False for an unknown account.</summary>
    public bool Grant(long accountId, long gold, long hcoin)
    {
        // A negative gift would take coins away. Zero passes.
        if (gold < 0 || hcoin < 0)
        {
            return false;
        }
        // Holds the game lock from the grant to the push, so other work under that lock cannot
        // come between the new balance and its announcement.
        lock (_gate)
        {
            if (!_shop.Grant(accountId, gold, hcoin))
            {
                return false;
            }
            var now = _store.Currency(accountId);
            PushCurrency(accountId, new Currency { qrx = now.Qrx, zpt = now.Zpt }, except: null);
            _log.LogInformation("Account {Account} was given {Gold} Gold and {Hcoin} Hcoin", accountId, gold, hcoin);
            return true;
        }
    }

    /// <summary>Tells the account's signed-in sessions (but <paramref name="except"/>) their new balances.</summary>
    private void PushCurrency(long accountId, Currency currency, ServerSession? except)
    {
        // The list is a snapshot, so a send that changed the account's sessions would not disturb
        // the loop. With except null no session is left out.
        foreach (var other in _sessions.OfAccount(accountId).Where(o => o != except).ToList())
        {
            SendImportant(other, new SCUpdateCurrency { currency = new Currency { qrx = currency.qrx, zpt = currency.zpt } });
        }
    }
}
