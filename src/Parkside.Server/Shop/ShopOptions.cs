namespace Parkside.Server.Shop;

/// <summary>Settings of the shop and the upgrades ("Parkside:Shop").</summary>
public sealed class ShopOptions
{
    /// <summary>A catalogue file to use instead of the built-in one (content/shop/catalogue.txt); null = built-in.</summary>
    public string? CataloguePath { get; set; }

    /// <summary>The balance upgrades are paid from: Gold (qrx, the default) or Hcoin (zpt).</summary>
    public ShopCurrency UpgradeCurrency { get; set; } = ShopCurrency.Gold;
}
