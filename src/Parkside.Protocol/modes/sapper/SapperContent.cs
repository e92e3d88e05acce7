/*
 * Holds the mode's tunable data and builds it from named texts. Default runs LoadShipped once,
 * which collects the embedded resources and hands them to Parse; Parse can also be given other
 * texts directly. Parse sends each arena to ArenaLoader and the items, drops and bots to their own
 * parsers, which all read through ContentText and throw a ContentException on a bad line.
 * Afterwards a match asks the result for an arena, a bot or a random drop. The lookups rely on
 * rules the parsers enforce, such as unique arena ids, weights of at least 0 and a bot list that
 * is not empty.
 */
namespace Parkside.Protocol.Sapper;

/// <summary>The item kinds of a match; the value travels as the item type of the wall, take and use messages.</summary>
public enum ItemType
{
    /// <summary>
    /// Stands for no item: Drop returns it when there is nothing to draw. It may also be listed in
    /// the drops with a weight, which makes empty walls more likely.
    /// </summary>
    Null = 0,
    SpeedShoes = 1,
    RevivedHeart = 2,
    Shield = 3,
    FatalBomb = 4,
    PowerBooster = 5,
    RangeBooster = 6,
    Bomb = 7,
    BomberGloves = 8,
    LaserGun = 9,
}

/// <summary>What items do and the match's timings (content/sapper/items.txt).</summary>
public sealed class ItemValues
{
    /// <summary>
    /// These initial values are also the fallbacks of ParseItems, so changing one changes the
    /// result for every items text that leaves its key out.
    /// </summary>
    public double SpeedShoes { get; init; } = 0.5;
    public int RevivedHeart { get; init; } = 20;
    public double FatalBomb { get; init; } = 0.05;
    public int PowerBooster { get; init; } = 3;
    public int RangeBooster { get; init; } = 1;
    public int MaxRange { get; init; } = 8;
    public int Bomb { get; init; } = 1;
    public int MaxBombs { get; init; } = 6;
    public int CritMultiplier { get; init; } = 2;
    public double ShieldSeconds { get; init; } = 5;
    public double HitInvisibleSeconds { get; init; } = 5;
    public double StartInvisibleSeconds { get; init; } = 3;
    public double FuseSeconds { get; init; } = 3;
    public double SlideCellsPerSecond { get; init; } = 5;
    public int MaxSlide { get; init; } = 6;

    /// <summary>
    /// A new ItemType counts as not kept until it is added here.
    /// </summary>
    public static bool IsKept(ItemType t) => t is ItemType.Shield or ItemType.BomberGloves or ItemType.LaserGun;
}

/// <summary>A server bot's difficulty (content/sapper/bots.txt).</summary>
/// <param name="BombPauseMs">After placing a bomb, how long the bot waits before it places another.</param>
/// <param name="ItemRange">How many cells away an item may be for the bot to walk to it.</param>
/// <param name="ItemChance">Chance per decision that the bot goes for an item in range at all.</param>
/// <param name="HuntChance">Chance per decision that the bot goes after the opponent rather than only clearing walls.</param>
public sealed record BotDifficulty(string Name, int ReactionMs, double MistakeRate, int BombPauseMs = 0, int ItemRange = int.MaxValue, double ItemChance = 1,
    double HuntChance = 1);

/// <summary>The mode's authored data, shared by the client and the server, embedded from content/sapper/.</summary>
public sealed class SapperContent
{
    /// <summary>
    /// Loading waits for the first use of Default and runs once even with several threads. Lazy
    /// also keeps an exception from the loader, so a mistake in the content is thrown again on
    /// every later access.
    /// </summary>
    private static readonly Lazy<SapperContent> Shipped = new(LoadShipped);

    public required IReadOnlyList<ArenaData> Arenas { get; init; }
    public required ItemValues Items { get; init; }
    /// <summary>
    /// Weights are relative to their sum and need not add up to 100.
    /// </summary>
    public required IReadOnlyList<(ItemType Item, int Weight)> Drops { get; init; }
    /// <summary>
    /// The order matters: Bot falls back to the second entry.
    /// </summary>
    public required IReadOnlyList<BotDifficulty> Bots { get; init; }

    /// <summary>The content built into this program.</summary>
    public static SapperContent Default => Shipped.Value;

    /// <summary>
    /// Null when no arena has the id.
    /// </summary>
    public ArenaData? Arena(int id) => Arenas.FirstOrDefault(a => a.Id == id);

    /// <summary>
    /// Names match without regard to case. A null or unknown name gets the second difficulty, or
    /// the only one if there is just one; an empty list would make the index -1 and throw.
    /// </summary>
    public BotDifficulty Bot(string? name) =>
        Bots.FirstOrDefault(b => string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase)) ?? Bots[Math.Min(1, Bots.Count - 1)];

    /// <summary>Draws what a broken wall leaves.</summary>
    public ItemType Drop(Random random)
    {
        // With weights 5, 3 and 2 the total is 10 and the roll is 0 to 9. A roll of 6 is not below
        // 5, so 5 is taken off, and the remaining 1 is below 3: the second item drops. An entry of
        // weight 0 is never drawn.
        int total = Drops.Sum(d => d.Weight);
        // Covers an empty list and a list of zero weights; no random number is used up then.
        if (total <= 0)
            return ItemType.Null;
        int roll = random.Next(total);
        foreach (var (item, weight) in Drops)
        {
            if (roll < weight)
                return item;
            roll -= weight;
        }
        // Not reached while no weight is negative, because the roll is below the total.
        return ItemType.Null;
    }

    /// <summary>Builds the content from named texts (file name → text); every mistake names its file and line.</summary>
    public static SapperContent Parse(IReadOnlyDictionary<string, string> files)
    {
        // Sorting by file name in ordinal order keeps the arena list the same whatever the order
        // of the dictionary or the culture of the machine.
        var arenas = files.Where(f => f.Key.EndsWith(".arena", StringComparison.Ordinal))
            .OrderBy(f => f.Key, StringComparer.Ordinal)
            .Select(f => ArenaLoader.Parse(f.Key, f.Value))
            .ToList();
        // Arena(id) returns the first match, so a second arena with the same id could never be
        // reached.
        var ids = new HashSet<int>();
        foreach (var a in arenas)
            if (!ids.Add(a.Id))
                throw new ContentException(a.Name, 1, "arena id " + a.Id + " is used twice");
        // A missing text is read as empty. Items then keep their defaults and the drops list is
        // empty, so walls leave nothing, but missing bots throw.
        return new SapperContent
        {
            Arenas = arenas,
            Items = ParseItems("items.txt", files.GetValueOrDefault("items.txt") ?? ""),
            Drops = ParseDrops("drops.txt", files.GetValueOrDefault("drops.txt") ?? ""),
            Bots = ParseBots("bots.txt", files.GetValueOrDefault("bots.txt") ?? ""),
        };
    }

    public static ItemValues ParseItems(string file, string text)
    {
        // The line is kept beside the value because range and unknown-key errors are only found
        // after the whole text is read. A repeated key keeps its last value.
        var values = new Dictionary<string, (double Value, ContentLine Line)>(StringComparer.Ordinal);
        foreach (var (line, _) in ContentText.Read(file, text))
        {
            if (line.Words.Length == 0)
                continue;
            line.Expect(2);
            values[line.Words[0]] = (line.Number2(1), line);
        }
        var d = new ItemValues();
        // Takes the key out of the dictionary, so whatever remains after all the calls is unknown.
        // The minimum is checked only for an authored value, not for the fallback.
        double Get(string key, double fallback, double min)
        {
            if (!values.Remove(key, out var v))
                return fallback;
            if (v.Value < min)
                throw v.Line.Error(key + " must be at least " + min);
            return v.Value;
        }
        // Whole-number settings are cut after the check, not rounded: "max-range 2.9" gives 2. A
        // new setting needs its own Get call here, or its key is refused below.
        var items = new ItemValues
        {
            SpeedShoes = Get("speed-shoes", d.SpeedShoes, 0),
            RevivedHeart = (int)Get("revived-heart", d.RevivedHeart, 0),
            FatalBomb = Get("fatal-bomb", d.FatalBomb, 0),
            PowerBooster = (int)Get("power-booster", d.PowerBooster, 0),
            RangeBooster = (int)Get("range-booster", d.RangeBooster, 0),
            MaxRange = (int)Get("max-range", d.MaxRange, 1),
            Bomb = (int)Get("bomb", d.Bomb, 0),
            MaxBombs = (int)Get("max-bombs", d.MaxBombs, 1),
            CritMultiplier = (int)Get("crit-multiplier", d.CritMultiplier, 1),
            ShieldSeconds = Get("shield-seconds", d.ShieldSeconds, 0),
            HitInvisibleSeconds = Get("hit-invisible-seconds", d.HitInvisibleSeconds, 0),
            StartInvisibleSeconds = Get("start-invisible-seconds", d.StartInvisibleSeconds, 0),
            FuseSeconds = Get("fuse-seconds", d.FuseSeconds, 0.1),
            SlideCellsPerSecond = Get("slide-cells-per-second", d.SlideCellsPerSecond, 0.1),
            MaxSlide = (int)Get("max-slide", d.MaxSlide, 1),
        };
        // Must come after all the Get calls, since it throws for the first key they left behind.
        foreach (var (key, (_, line)) in values)
            throw line.Error("unknown key " + key);
        return items;
    }

    public static List<(ItemType, int)> ParseDrops(string file, string text)
    {
        var drops = new List<(ItemType, int)>();
        foreach (var (line, _) in ContentText.Read(file, text))
        {
            if (line.Words.Length == 0)
                continue;
            line.Expect(2);
            // Enum.TryParse also accepts numbers, so "4" would pass as FatalBomb; the int.TryParse
            // test refuses it. Names must match in case.
            if (!Enum.TryParse<ItemType>(line.Words[0], ignoreCase: false, out var item) || !Enum.IsDefined(item) || int.TryParse(line.Words[0], out _))
                throw line.Error("unknown item " + line.Words[0]);
            var weight = line.Int(1);
            if (weight < 0)
                throw line.Error("a weight cannot be negative");
            // An item may be listed more than once, and its weights then add up: 3 and 2 give it
            // the chance of a single 5.
            drops.Add((item, weight));
        }
        return drops;
    }

    public static List<BotDifficulty> ParseBots(string file, string text)
    {
        var bots = new List<BotDifficulty>();
        foreach (var (line, _) in ContentText.Read(file, text))
        {
            if (line.Words.Length == 0)
                continue;
            // The last four columns may be left out: no pause, items at any distance, always wanted, always hunting.
            if (line.Words.Length is not (3 or 7))
                throw line.Error("expected 3 or 7 words, got " + line.Words.Length);
            var reaction = line.Int(1);
            var mistakes = line.Number2(2);
            // Number2 has already refused NaN, which would slip through both comparisons here.
            if (reaction < 0 || mistakes is < 0 or > 1)
                throw line.Error("reaction-ms is at least 0 and mistake-rate between 0 and 1");
            var bot = new BotDifficulty(line.Words[0], reaction, mistakes);
            if (line.Words.Length == 7)
            {
                // Replaces the record's defaults with all four optional columns at once.
                bot = bot with { BombPauseMs = line.Int(3), ItemRange = line.Int(4), ItemChance = line.Number2(5), HuntChance = line.Number2(6) };
                if (bot.BombPauseMs < 0 || bot.ItemRange < 0 || bot.ItemChance is < 0 or > 1 || bot.HuntChance is < 0 or > 1)
                    throw line.Error("bomb-pause-ms and item-range are at least 0, item-chance and hunt-chance between 0 and 1");
            }
            bots.Add(bot);
        }
        // Bot needs at least one entry to fall back on.
        if (bots.Count == 0)
            throw new ContentException(file, 1, "at least one bot difficulty is needed");
        return bots;
    }

    private static SapperContent LoadShipped()
    {
        // The texts are embedded in the assembly that holds this class, which need not be the one
        // that was started.
        var asm = typeof(SapperContent).Assembly;
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in asm.GetManifestResourceNames())
        {
            if (!name.StartsWith("sapper.", StringComparison.Ordinal))
                continue;
            using var stream = asm.GetManifestResourceStream(name)!;
            using var reader = new StreamReader(stream);
            // Dropping the prefix gives the names Parse looks for: "sapper.items.txt" becomes
            // "items.txt".
            files[name["sapper.".Length..]] = reader.ReadToEnd();
        }
        return Parse(files);
    }
}
