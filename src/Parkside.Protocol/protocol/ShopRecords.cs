namespace Parkside.Protocol;

/// <summary>A shop or inventory entry; <c>id</c> is the item id within its part type.</summary>
public class ItemInfo
{
    public int id;
    public int priceGold;
    public int priceHcoin;

    public ItemInfo()
    {
    }

    public ItemInfo(int id, int priceGold, int priceHcoin)
    {
        this.id = id;
        this.priceGold = priceGold;
        this.priceHcoin = priceHcoin;
    }
}

/// <summary>One row of the upgrade price table.</summary>
public class UpgradeConfig
{
    /// <summary>The attribute's price-table number.</summary>
    public int type;
    /// <summary>The level this row reaches.</summary>
    public int level;
    public int price;
    public double value;
}
