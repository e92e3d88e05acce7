using Parkside.Protocol;
using Parkside.Server.Hosting;

namespace Parkside.Server.Game;

/// <summary>Draws a new player's free character from the tables in the settings.</summary>
public static class FirstCharacter
{
    /// <summary>The built-in tables, used for every table the settings leave empty.</summary>
    public static class Defaults
    {
        public static readonly int[] Classes = [0, 1, 2, 3];
        public static readonly int[] Hp = [90, 100, 110];
        public static readonly double[] Speed = [1.0, 1.1, 1.2];
        public static readonly double[] Critical = [0.05, 0.1, 0.15];
        public static readonly int[] BombDamage = [10, 12, 15];
        public static readonly int[] BombLength = [1, 2];
        public static readonly int[] BombNumb = [1, 2];
        public static readonly int[] Hair = [1, 2, 3];
        public static readonly int[] Eye = [1, 2, 3];
        public static readonly int[] Shirt = [1, 2];
        public static readonly int[] Pant = [1, 2, 3];
        public static readonly int[] Skin = [1, 2, 3];
        public static readonly int[] Shoes = [1];
        public static readonly int[] Zero = [0];
    }

    public static IReadOnlyList<T> Table<T>(List<T> configured, T[] builtIn) => configured.Count > 0 ? configured : builtIn;

    public static (int ClassType, Stats Stats, Avatar Avatar) Draw(FirstCharacterOptions t, int sex, Random random)
    {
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
        var avatar = new Avatar
        {
            sex = sex is >= 1 and <= 3 ? sex : 1,
            face = Pick(t.Face, Defaults.Zero),
            skin = Pick(t.Skin, Defaults.Skin),
            hair = Pick(t.Hair, Defaults.Hair),
            hairColor = Pick(t.HairColor, Defaults.Zero),
            eye = Pick(t.Eye, Defaults.Eye),
            eyeColor = Pick(t.EyeColor, Defaults.Zero),
            shirt = Pick(t.Shirt, Defaults.Shirt),
            pant = Pick(t.Pant, Defaults.Pant),
            shoes = Pick(t.Shoes, Defaults.Shoes),
        };
        return (classType, stats, avatar);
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
