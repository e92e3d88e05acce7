using Parkside.Protocol;

namespace Parkside.Server.Shop;

/// <summary>
/// The six upgradable attributes. The upgrade request numbers them 1 HP, 2 speed, 3 critical,
/// 4 damage, 5 bomb length, 6 bomb number; the price table numbers damage 3 and critical 4.
/// </summary>
public static class UpgradeRules
{
    public const int PriceTypes = 6;

    /// <summary>One attribute: its price-table type and where its level and value live in <see cref="Stats"/>.</summary>
    public sealed record Attribute(int RequestNumber, int PriceType, string Name, Func<Stats, int> Level, Action<Stats, double> Raise);

    private static readonly Attribute[] ByRequest =
    [
        new(1, 1, "HP", s => s.lvHp, (s, v) => { s.lvHp++; s.hp += (int)v; }),
        new(2, 2, "Speed", s => s.lvSpeed, (s, v) => { s.lvSpeed++; s.speed = Math.Round(s.speed + v, 4); }),
        new(3, 4, "Critical", s => s.lvCritical, (s, v) => { s.lvCritical++; s.critical = Math.Round(s.critical + v, 4); }),
        new(4, 3, "Damage", s => s.lvBombD, (s, v) => { s.lvBombD++; s.bombDamage += (int)v; }),
        new(5, 5, "Bomb Length", s => s.lvBombL, (s, v) => { s.lvBombL++; s.bombLength += (int)v; }),
        new(6, 6, "Bomb Number", s => s.lvBombN, (s, v) => { s.lvBombN++; s.bombNumb += (int)v; }),
    ];

    /// <summary>The attribute of an upgrade request's number, or null when the number is not 1 to 6.</summary>
    public static Attribute? ForRequest(int number) => number is >= 1 and <= 6 ? ByRequest[number - 1] : null;

    public static bool IsPriceType(int type) => type is >= 1 and <= PriceTypes;

    /// <summary>HP, damage, bomb length and bomb number are whole numbers; speed and critical are not.</summary>
    public static bool TakesWholeValues(int priceType) => priceType is 1 or 3 or 5 or 6;

    public static Stats Copy(Stats s) => new()
    {
        lvHp = s.lvHp,
        hp = s.hp,
        lvSpeed = s.lvSpeed,
        speed = s.speed,
        lvCritical = s.lvCritical,
        critical = s.critical,
        lvBombD = s.lvBombD,
        bombDamage = s.bombDamage,
        lvBombL = s.lvBombL,
        bombLength = s.bombLength,
        lvBombN = s.lvBombN,
        bombNumb = s.bombNumb,
    };
}
