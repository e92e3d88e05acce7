using Parkside.Protocol;
using Parkside.Server.Hosting;

namespace Parkside.Server.Game;

/// <summary>Draws a new player's free character from the tables in the settings.</summary>
public static class FirstCharacter
{
    /// <summary>Items every new character owns.</summary>
    public static readonly IReadOnlyList<(AvatarPartType Part, int[] Items)> DefaultOwned =
    [
        (AvatarPartType.Hair, [1, 2, 3]),
        (AvatarPartType.Eyes, [1, 2, 3]),
        (AvatarPartType.Pant, [1, 2, 3]),
        (AvatarPartType.Shirt, [1, 2]),
        (AvatarPartType.SkinColor, [1, 2, 3]),
        (AvatarPartType.Backpack, [1]),
        (AvatarPartType.Shoe, [1]),
        (AvatarPartType.Beard, [1, 2]),
    ];

    public static (int ClassType, Stats Stats, Avatar Avatar) Draw(FirstCharacterOptions t, int sex, Random random)
    {
        T Pick<T>(List<T> list, T fallback) => list.Count == 0 ? fallback : list[random.Next(list.Count)];
        var classType = Pick(t.Classes, (int)CharacterClassType.Muggle);
        var stats = new Stats
        {
            lvHp = 1, hp = Pick(t.Hp, 100),
            lvSpeed = 1, speed = Pick(t.Speed, 1.0),
            lvCritical = 1, critical = Pick(t.Critical, 0.05),
            lvBombD = 1, bombDamage = Pick(t.BombDamage, 10),
            lvBombL = 1, bombLength = Pick(t.BombLength, 1),
            lvBombN = 1, bombNumb = Pick(t.BombNumb, 1),
        };
        var avatar = new Avatar
        {
            sex = sex is >= 1 and <= 3 ? sex : 1,
            face = Pick(t.Face, 0),
            skin = Pick(t.Skin, 1),
            hair = Pick(t.Hair, 1),
            hairColor = Pick(t.HairColor, 0),
            eye = Pick(t.Eye, 1),
            eyeColor = Pick(t.EyeColor, 0),
            shirt = Pick(t.Shirt, 1),
            pant = Pick(t.Pant, 1),
            shoes = Pick(t.Shoes, 1),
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

    /// <summary>Items granted with the first character: the defaults and whatever the drawn look wears.</summary>
    public static List<(int Part, int Item)> GrantedItems(Avatar look)
    {
        var set = new HashSet<(int, int)>();
        foreach (var (part, items) in DefaultOwned)
        {
            foreach (var item in items)
            {
                set.Add(((int)part, item));
            }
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
