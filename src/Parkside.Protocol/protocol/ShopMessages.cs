using Parkside.Protocol.Net;

namespace Parkside.Protocol;

public class CSInventoryData : CSMessage
{
    public override string GetEvent() => "cs_inventory_data";
}

/// <summary>The items the player owns, one list per part type.</summary>
public class SCInventoryData : SCMessage
{
    public List<ItemInfo>? backpacks;
    public List<ItemInfo>? beards;
    public List<ItemInfo>? earrings;
    public List<ItemInfo>? eyes;
    public List<ItemInfo>? glasses;
    public List<ItemInfo>? hairs;
    public List<ItemInfo>? hats;
    public List<ItemInfo>? pants;
    public List<ItemInfo>? shirts;
    public List<ItemInfo>? shoes;
    public List<ItemInfo>? skinColors;

    public override string GetEvent() => "sc_inventory_data";

    public override void OnData() => MessageDispatcher.Instance.Post(this, GameDispatcherKey.GET_INVENTORY_DATA, this);

    /// <summary>A new map by part type over these same list objects.</summary>
    public Dictionary<AvatarPartType, List<ItemInfo>> GetItemsByPartType() =>
        ItemLists.ByPartType(backpacks, beards, earrings, eyes, glasses, hairs, hats, pants, shirts, shoes, skinColors);
}

/// <summary>The items on sale with their prices, in the same eleven lists as the inventory.</summary>
public class SCShopData : SCMessage
{
    public List<ItemInfo>? backpacks;
    public List<ItemInfo>? beards;
    public List<ItemInfo>? earrings;
    public List<ItemInfo>? eyes;
    public List<ItemInfo>? glasses;
    public List<ItemInfo>? hairs;
    public List<ItemInfo>? hats;
    public List<ItemInfo>? pants;
    public List<ItemInfo>? shirts;
    public List<ItemInfo>? shoes;
    public List<ItemInfo>? skinColors;

    public override string GetEvent() => "sc_shop_data";

    public override void OnData() => MessageDispatcher.Instance.Post(this, GameDispatcherKey.GET_SHOP_DATA, this);

    /// <summary>A new map by part type over these same list objects.</summary>
    public Dictionary<AvatarPartType, List<ItemInfo>> GetItemsByPartType() =>
        ItemLists.ByPartType(backpacks, beards, earrings, eyes, glasses, hairs, hats, pants, shirts, shoes, skinColors);
}

internal static class ItemLists
{
    // Lists are shared, not copied; a missing list becomes an empty one so every part type has a key.
    public static Dictionary<AvatarPartType, List<ItemInfo>> ByPartType(
        List<ItemInfo>? backpacks, List<ItemInfo>? beards, List<ItemInfo>? earrings, List<ItemInfo>? eyes,
        List<ItemInfo>? glasses, List<ItemInfo>? hairs, List<ItemInfo>? hats, List<ItemInfo>? pants,
        List<ItemInfo>? shirts, List<ItemInfo>? shoes, List<ItemInfo>? skinColors)
    {
        return new()
        {
            [AvatarPartType.Null] = [],
            [AvatarPartType.Hair] = hairs ?? [],
            [AvatarPartType.Eyes] = eyes ?? [],
            [AvatarPartType.Pant] = pants ?? [],
            [AvatarPartType.Shirt] = shirts ?? [],
            [AvatarPartType.Hat] = hats ?? [],
            [AvatarPartType.SkinColor] = skinColors ?? [],
            [AvatarPartType.Glasses] = glasses ?? [],
            [AvatarPartType.Backpack] = backpacks ?? [],
            [AvatarPartType.Shoe] = shoes ?? [],
            [AvatarPartType.Beard] = beards ?? [],
            [AvatarPartType.Earring] = earrings ?? [],
        };
    }
}

/// <summary>Buys one item; <c>typeItem</c> is the <see cref="AvatarPartType"/>.</summary>
public class CSBuyItem : CSMessage
{
    public int typeItem;
    public int idItem;

    public CSBuyItem()
    {
    }

    public CSBuyItem(int typeItem, int idItem)
    {
        this.typeItem = typeItem;
        this.idItem = idItem;
    }

    public override string GetEvent() => "cs_buy_item";
}

public class SCBuyItem : SCMessage
{
    /// <summary>An <see cref="ErrorCode"/> value.</summary>
    public int errorCode;
    /// <summary>Balances after the purchase.</summary>
    public Currency? currency;

    public override string GetEvent() => "sc_buy_item";

    public override void OnData() => MessageDispatcher.Instance.Post(this, GameDispatcherKey.BUY_ITEM, this);
}

/// <summary>The free character box.</summary>
public class CSGetFree : CSMessage
{
    public override string GetEvent() => "c_get_free";
}

public class SCBuyBox : SCMessage
{
    public int s;
    /// <summary>The character obtained.</summary>
    public Character? c;

    public override string GetEvent() => "s_bb";

    public override void OnData() => MessageDispatcher.Instance.Post(this, DispatcherKey.BUY_BOX, this);
}

/// <summary>A box bought by an on-chain transaction; known to the server, never sent by this client.</summary>
public class CSBuyBox : CSMessage
{
    public string? txn;
    public string? from;
    public string? to;

    public CSBuyBox()
    {
    }

    public CSBuyBox(string txn, string from, string to)
    {
        this.txn = txn;
        this.from = from;
        this.to = to;
    }

    public override string GetEvent() => "c_bb";
}

public class CSGetUpgradeConfig : CSMessage
{
    public override string GetEvent() => "c_cf_upgrade";
}

public class SCGetUpgradeConfig : SCMessage
{
    public List<UpgradeConfig>? configs;

    public override string GetEvent() => "s_cf_upgrade";

    public override void OnData() => MessageDispatcher.Instance.Post(this, GameDispatcherKey.UPGRADE_CONFIGS, configs);
}

/// <summary>Upgrades one attribute (1 to 6) of a character.</summary>
public class CSUpgradeCharacter : CSMessage
{
    public long id;
    public int type;

    public CSUpgradeCharacter()
    {
    }

    public CSUpgradeCharacter(long id, int type)
    {
        this.id = id;
        this.type = type;
    }

    public override string GetEvent() => "c_upgrade_c";
}

public class SCUpgradeCharacter : SCMessage
{
    /// <summary>0 failed, 1 done, 2 character not owned by the account, 3 already at maximum level.</summary>
    public int s;
    /// <summary>Stats after the upgrade.</summary>
    public Stats? stats;

    public override string GetEvent() => "s_upgrade_c";

    public override void OnData() => MessageDispatcher.Instance.Post(this, GameDispatcherKey.UPGRADE_CHARACTER, this);
}
