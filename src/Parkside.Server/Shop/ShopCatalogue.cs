using System.Globalization;
using Parkside.Protocol;

namespace Parkside.Server.Shop;

/// <summary>One wearable item and its prices; a price of 0 means not sold for that currency.</summary>
public sealed record CatalogueItem(AvatarPartType Part, int Id, int Gold, int Hcoin)
{
    /// <summary>The currency a purchase pays in: Hcoin when it has an Hcoin price, else Gold; null when not sold.</summary>
    public ShopCurrency? SoldFor => Hcoin > 0 ? ShopCurrency.Hcoin : Gold > 0 ? ShopCurrency.Gold : null;

    public int PriceIn(ShopCurrency currency) => currency == ShopCurrency.Hcoin ? Hcoin : Gold;
}

/// <summary>Gold is the qrx balance, Hcoin the zpt balance.</summary>
public enum ShopCurrency
{
    Gold,
    Hcoin,
}

/// <summary>A catalogue file that cannot be used: which file, which line, and why.</summary>
public sealed class CatalogueException(string source, int line, string reason)
    : Exception($"{source} line {line}: {reason}")
{
    public string FileName { get; } = source;
    public int Line { get; } = line;
    public string Reason { get; } = reason;
}

/// <summary>
/// The authored shop: every item with its prices, the items a new character owns and the
/// upgrade price table. Made only by <see cref="Parse"/>, so a catalogue in use is always whole.
/// </summary>
public sealed class ShopCatalogue
{
    /// <summary>Name of the catalogue built into the server (content/shop/catalogue.txt).</summary>
    public const string BuiltInName = "shop/catalogue.txt";

    /// <summary>The wearable part types, in the order the wire lists them.</summary>
    public static readonly AvatarPartType[] Parts =
    [
        AvatarPartType.Hair, AvatarPartType.Eyes, AvatarPartType.Pant, AvatarPartType.Shirt, AvatarPartType.Hat,
        AvatarPartType.SkinColor, AvatarPartType.Glasses, AvatarPartType.Backpack, AvatarPartType.Shoe,
        AvatarPartType.Beard, AvatarPartType.Earring,
    ];

    private readonly Dictionary<(AvatarPartType, int), CatalogueItem> _items;
    private readonly Dictionary<(int Type, int Level), UpgradeConfig> _upgrades;

    private ShopCatalogue(List<CatalogueItem> items, List<(AvatarPartType, int)> owned, List<UpgradeConfig> upgrades)
    {
        _items = items.ToDictionary(i => (i.Part, i.Id));
        Items = items;
        DefaultOwned = owned;
        Upgrades = upgrades;
        _upgrades = upgrades.ToDictionary(u => (u.type, u.level));
        MaxLevels = upgrades.GroupBy(u => u.type).ToDictionary(g => g.Key, g => g.Max(u => u.level));
    }

    public IReadOnlyList<CatalogueItem> Items { get; }

    /// <summary>Items every new character owns.</summary>
    public IReadOnlyList<(AvatarPartType Part, int Id)> DefaultOwned { get; }

    /// <summary>The price table, in file order.</summary>
    public IReadOnlyList<UpgradeConfig> Upgrades { get; }

    /// <summary>The highest level of each price-table type.</summary>
    public IReadOnlyDictionary<int, int> MaxLevels { get; }

    public CatalogueItem? Find(AvatarPartType part, int id) => _items.GetValueOrDefault((part, id));

    /// <summary>The row that reaches <paramref name="level"/> of <paramref name="type"/>, or null.</summary>
    public UpgradeConfig? Upgrade(int type, int level) => _upgrades.GetValueOrDefault((type, level));

    /// <summary>What the dressing room lists for a part: every item sold, and the free ones owned from the start.</summary>
    public IEnumerable<CatalogueItem> OnSale(AvatarPartType part)
    {
        var defaults = DefaultOwned.Where(d => d.Part == part).Select(d => d.Id).ToHashSet();
        return Items.Where(i => i.Part == part && (i.SoldFor is not null || defaults.Contains(i.Id)));
    }

    /// <summary>The catalogue built into the server.</summary>
    public static ShopCatalogue BuiltIn => LazyBuiltIn.Value;

    private static readonly Lazy<ShopCatalogue> LazyBuiltIn = new(() =>
    {
        using var stream = typeof(ShopCatalogue).Assembly.GetManifestResourceStream(BuiltInName)
            ?? throw new InvalidOperationException("the built-in shop catalogue is missing");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd(), BuiltInName);
    });

    /// <summary>The catalogue at <paramref name="path"/>, or the built-in one when none is given.</summary>
    public static ShopCatalogue Load(string? path) =>
        string.IsNullOrWhiteSpace(path) ? BuiltIn : Parse(File.ReadAllText(path), path);

    /// <summary>Reads a catalogue; throws <see cref="CatalogueException"/> naming the first bad line.</summary>
    public static ShopCatalogue Parse(string text, string source)
    {
        ArgumentNullException.ThrowIfNull(text);
        var items = new List<CatalogueItem>();
        var seen = new HashSet<(AvatarPartType, int)>();
        var owned = new List<(AvatarPartType, int, int Line)>();
        var upgrades = new List<UpgradeConfig>();
        var upgradeLines = new Dictionary<(int, int), int>();
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0)
            {
                continue;
            }
            var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            CatalogueException Bad(string reason) => new(source, lineNo, reason);
            switch (f[0])
            {
                case "item":
                {
                    if (f.Length != 5)
                    {
                        throw Bad("expected 'item PART ID GOLD HCOIN'");
                    }
                    var part = PartOf(f[1], Bad);
                    var id = Whole(f[2], "item id", 1, Bad);
                    var gold = Whole(f[3], "Gold price", 0, Bad);
                    var hcoin = Whole(f[4], "Hcoin price", 0, Bad);
                    if (!seen.Add((part, id)))
                    {
                        throw Bad($"{part} {id} is listed twice");
                    }
                    items.Add(new CatalogueItem(part, id, gold, hcoin));
                    break;
                }
                case "owned":
                {
                    if (f.Length < 3)
                    {
                        throw Bad("expected 'owned PART ID...'");
                    }
                    var part = PartOf(f[1], Bad);
                    foreach (var s in f.Skip(2))
                    {
                        owned.Add((part, Whole(s, "item id", 1, Bad), lineNo));
                    }
                    break;
                }
                case "upgrade":
                {
                    if (f.Length != 5)
                    {
                        throw Bad("expected 'upgrade TYPE LEVEL PRICE VALUE'");
                    }
                    var type = Whole(f[1], "type", 1, Bad);
                    if (!UpgradeRules.IsPriceType(type))
                    {
                        throw Bad($"type {type} is not one of 1 to 6");
                    }
                    var level = Whole(f[2], "level", 1, Bad);
                    var price = Whole(f[3], "price", 0, Bad);
                    if (!double.TryParse(f[4], NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
                        || !double.IsFinite(value) || value < 0)
                    {
                        throw Bad($"value '{f[4]}' is not a number of 0 or more");
                    }
                    if (UpgradeRules.TakesWholeValues(type) && value != Math.Floor(value))
                    {
                        throw Bad($"type {type} takes whole values, not {f[4]}");
                    }
                    if (!upgradeLines.TryAdd((type, level), lineNo))
                    {
                        throw Bad($"type {type} level {level} is listed twice");
                    }
                    upgrades.Add(new UpgradeConfig { type = type, level = level, price = price, value = value });
                    break;
                }
                default:
                    throw Bad($"unknown entry '{f[0]}'");
            }
        }
        foreach (var (part, id, line) in owned)
        {
            if (!seen.Contains((part, id)))
            {
                throw new CatalogueException(source, line, $"owned item {part} {id} has no item line");
            }
        }
        for (var type = 1; type <= UpgradeRules.PriceTypes; type++)
        {
            var levels = upgrades.Where(u => u.type == type).Select(u => u.level).ToHashSet();
            if (levels.Count == 0)
            {
                throw new CatalogueException(source, lineNo, $"no upgrade rows for type {type}");
            }
            var missing = Enumerable.Range(1, levels.Max()).FirstOrDefault(l => !levels.Contains(l));
            if (missing != 0)
            {
                throw new CatalogueException(source, upgradeLines[(type, levels.Max())], $"type {type} has no row for level {missing}");
            }
        }
        return new ShopCatalogue(items, [.. owned.Select(o => (o.Item1, o.Item2)).Distinct()], upgrades);
    }

    private static AvatarPartType PartOf(string name, Func<string, CatalogueException> bad) =>
        Enum.TryParse<AvatarPartType>(name, ignoreCase: false, out var part) && Array.IndexOf(Parts, part) >= 0 && name.All(char.IsLetter)
            ? part
            : throw bad($"'{name}' is not a part type");

    private static int Whole(string text, string what, int min, Func<string, CatalogueException> bad) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v >= min
            ? v
            : throw bad($"{what} '{text}' is not a whole number of {min} or more");
}
