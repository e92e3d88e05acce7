using Parkside.Protocol;
using Parkside.Server.Hosting;

namespace Parkside.Server.Game;

/// <summary>Draws a new player's free character from the tables in the settings.</summary>
public static class FirstCharacter
{
    /// <summary>The built-in class and stat tables, used for every table the settings leave empty.</summary>
    public static class Defaults
    {
        public static readonly int[] Classes = [0, 1, 2, 3];
        public static readonly int[] Hp = [90, 100, 110];
        public static readonly double[] Speed = [1.0, 1.1, 1.2];
        public static readonly double[] Critical = [0.05, 0.1, 0.15];
        public static readonly int[] BombDamage = [10, 12, 15];
        public static readonly int[] BombLength = [1, 2];
        public static readonly int[] BombNumb = [1, 2];
    }

    public static IReadOnlyList<T> Table<T>(List<T> configured, T[] builtIn) => configured.Count > 0 ? configured : builtIn;

    /// <summary>
    /// Class and stats drawn with <paramref name="random"/>; the look from <paramref name="wardrobe"/>
    /// (the items every new character owns), fixed by <paramref name="account"/>.
    /// </summary>
    public static (int ClassType, Stats Stats, Avatar Avatar) Draw(FirstCharacterOptions t, int sex, Random random,
        IReadOnlyCollection<(AvatarPartType Part, int Id)> wardrobe, long account)
    {
        ArgumentNullException.ThrowIfNull(t);
        ArgumentNullException.ThrowIfNull(random);
        T Pick<T>(List<T> configured, T[] builtIn)
        {
            var table = Table(configured, builtIn);
            return table[random.Next(table.Count)];
        }
        var classType = Pick(t.Classes, Defaults.Classes);
        var stats = new Stats
        {
            lvHp = 1,
            hp = Pick(t.Hp, Defaults.Hp),
            lvSpeed = 1,
            speed = Pick(t.Speed, Defaults.Speed),
            lvCritical = 1,
            critical = Pick(t.Critical, Defaults.Critical),
            lvBombD = 1,
            bombDamage = Pick(t.BombDamage, Defaults.BombDamage),
            lvBombL = 1,
            bombLength = Pick(t.BombLength, Defaults.BombLength),
            lvBombN = 1,
            bombNumb = Pick(t.BombNumb, Defaults.BombNumb),
        };
        return (classType, stats, Look(t, wardrobe, sex, account));
    }

    /// <summary>
    /// A first look, fixed by the account: every part the wardrobe (or a table of the settings) has
    /// items for gets one of them; the parts one may go without (bag, beard, hat, glasses, earring)
    /// may also stay empty, and a female first look has no beard. What shows most steps with the
    /// account id: hair and shirt change from one account to the next (players who start together
    /// have neighbouring ids), the skin once they went round; the other parts are hashed.
    /// </summary>
    public static Avatar Look(FirstCharacterOptions t, IReadOnlyCollection<(AvatarPartType Part, int Id)> wardrobe, int sex, long account)
    {
        ArgumentNullException.ThrowIfNull(t);
        ArgumentNullException.ThrowIfNull(wardrobe);
        sex = sex is >= 1 and <= 3 ? sex : 1;
        IReadOnlyList<int> Owned(AvatarPartType part, List<int>? configured = null) =>
            configured is { Count: > 0 } ? configured : [.. wardrobe.Where(w => w.Part == part).Select(w => w.Id).Distinct().Order()];
        ulong salt = 0;
        int Hashed(IReadOnlyList<int> table, bool optional)
        {
            int count = table.Count + (optional ? 1 : 0);
            if (count == 0)
                return 0;
            var i = (int)(Mix((ulong)account ^ (++salt * 0x9E3779B97F4A7C15)) % (ulong)count);
            return i < table.Count ? table[i] : 0;
        }

        IReadOnlyList<int> hair = Owned(AvatarPartType.Hair, t.Hair), shirt = Owned(AvatarPartType.Shirt, t.Shirt),
            skin = Owned(AvatarPartType.SkinColor, t.Skin);
        long pairs = Lcm(Math.Max(1, hair.Count), Math.Max(1, shirt.Count));
        static int Cycle(IReadOnlyList<int> table, long n) => table.Count == 0 ? 0 : table[(int)(((n % table.Count) + table.Count) % table.Count)];
        return new Avatar
        {
            sex = sex,
            hair = Cycle(hair, account),
            shirt = Cycle(shirt, account),
            skin = Cycle(skin, Math.Abs(account / pairs)),
            face = Hashed(t.Face, false),
            hairColor = Hashed(t.HairColor, false),
            eye = Hashed(Owned(AvatarPartType.Eyes, t.Eye), false),
            eyeColor = Hashed(t.EyeColor, false),
            pant = Hashed(Owned(AvatarPartType.Pant, t.Pant), false),
            shoes = Hashed(Owned(AvatarPartType.Shoe, t.Shoes), false),
            back = Hashed(Owned(AvatarPartType.Backpack), true),
            hat = Hashed(Owned(AvatarPartType.Hat), true),
            glass = Hashed(Owned(AvatarPartType.Glasses), true),
            earring = Hashed(Owned(AvatarPartType.Earring), true),
            beard = sex == 2 ? 0 : Hashed(Owned(AvatarPartType.Beard), true),
        };
    }

    private static long Lcm(long a, long b) => a / (long)System.Numerics.BigInteger.GreatestCommonDivisor(a, b) * b;

    /// <summary>SplitMix64's finaliser: a stable, well-spread hash of a number.</summary>
    private static ulong Mix(ulong z)
    {
        z += 0x9E3779B97F4A7C15;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
        return z ^ (z >> 31);
    }

    /// <summary>The worn item of each owned-item part of a look (0 = nothing worn).</summary>
    public static IEnumerable<(AvatarPartType Part, int Item)> WornItems(Avatar a) =>
    [
        (AvatarPartType.Hair, a.hair), (AvatarPartType.Eyes, a.eye), (AvatarPartType.Pant, a.pant),
        (AvatarPartType.Shirt, a.shirt), (AvatarPartType.Hat, a.hat), (AvatarPartType.SkinColor, a.skin),
        (AvatarPartType.Glasses, a.glass), (AvatarPartType.Backpack, a.back), (AvatarPartType.Shoe, a.shoes),
        (AvatarPartType.Beard, a.beard), (AvatarPartType.Earring, a.earring),
    ];

    /// <summary>Items granted with the first character: the catalogue's default items and whatever the drawn look wears.</summary>
    public static List<(int Part, int Item)> GrantedItems(Avatar look, IEnumerable<(AvatarPartType Part, int Id)> defaultOwned)
    {
        var set = new HashSet<(int, int)>();
        foreach (var (part, item) in defaultOwned)
        {
            set.Add(((int)part, item));
        }
        foreach (var (part, item) in WornItems(look))
        {
            if (item != 0)
            {
                set.Add(((int)part, item));
            }
        }
        return [.. set.Order()];
    }
}
