namespace Parkside.Protocol;

/// <summary>One player as the server describes it.</summary>
public class UserData
{
    public long accountId;
    public string? displayName;
    /// <summary>Null until the player has created a character.</summary>
    public Character? character;
    public Position? position;
    /// <summary>May be null for other players.</summary>
    public Currency? currency;
    public int elo;
    public string? refCode;
    public long refOwner;
}

public class Character
{
    public long id;
    public long accountId;
    public bool nft;
    public Stats? stats;
    /// <summary>A <see cref="CharacterClassType"/> value.</summary>
    public int classType;
    public Avatar? avatar;
}

/// <summary>Fighting values with their upgrade levels; an upgrade raises a level and its value together.</summary>
public class Stats
{
    public int lvHp;
    public int hp;
    public int lvSpeed;
    public double speed;
    public int lvCritical;
    /// <summary>A fraction; shown multiplied by 100.</summary>
    public double critical;
    public int lvBombD;
    public int bombDamage;
    public int lvBombL;
    public int bombLength;
    public int lvBombN;
    public int bombNumb;
}

/// <summary>Appearance; two avatars are equal when all sixteen values are.</summary>
public class Avatar : IEquatable<Avatar>
{
    public int sex;
    public int face;
    public int skin;
    public int hair;
    public int hairColor;
    public int eye;
    public int eyeColor;
    public int shirt;
    public int pant;
    public int dress;
    public int hat;
    public int glass;
    public int beard;
    public int earring;
    public int back;
    public int shoes;

    public Avatar()
    {
    }

    public Avatar(int sex, int face, int skin, int hair, int hairColor, int eye, int eyeColor, int shirt,
        int pant, int dress, int hat, int glass, int beard, int earring, int back, int shoes)
    {
        this.sex = sex;
        this.face = face;
        this.skin = skin;
        this.hair = hair;
        this.hairColor = hairColor;
        this.eye = eye;
        this.eyeColor = eyeColor;
        this.shirt = shirt;
        this.pant = pant;
        this.dress = dress;
        this.hat = hat;
        this.glass = glass;
        this.beard = beard;
        this.earring = earring;
        this.back = back;
        this.shoes = shoes;
    }

    public bool Equals(Avatar? other) =>
        other is not null
        && sex == other.sex && face == other.face && skin == other.skin && hair == other.hair
        && hairColor == other.hairColor && eye == other.eye && eyeColor == other.eyeColor
        && shirt == other.shirt && pant == other.pant && dress == other.dress && hat == other.hat
        && glass == other.glass && beard == other.beard && earring == other.earring
        && back == other.back && shoes == other.shoes;

    public override bool Equals(object? obj) => obj is Avatar other && Equals(other);

    /// <summary>Folds the fields in declaration order: h = h × 397 XOR field, wrapping.</summary>
    public override int GetHashCode()
    {
        unchecked
        {
            int h = sex;
            h = (h * 397) ^ face;
            h = (h * 397) ^ skin;
            h = (h * 397) ^ hair;
            h = (h * 397) ^ hairColor;
            h = (h * 397) ^ eye;
            h = (h * 397) ^ eyeColor;
            h = (h * 397) ^ shirt;
            h = (h * 397) ^ pant;
            h = (h * 397) ^ dress;
            h = (h * 397) ^ hat;
            h = (h * 397) ^ glass;
            h = (h * 397) ^ beard;
            h = (h * 397) ^ earring;
            h = (h * 397) ^ back;
            h = (h * 397) ^ shoes;
            return h;
        }
    }

    public static bool operator ==(Avatar? left, Avatar? right) =>
        left is null ? right is null : left.Equals(right);

    public static bool operator !=(Avatar? left, Avatar? right) => !(left == right);
}

/// <summary>Position and movement direction in scene units, with the facing code.</summary>
public class Position
{
    public double x;
    public double y;
    public double dX;
    public double dY;
    /// <summary>Facing: 0 down, 1 left, 2 up, 3 right.</summary>
    public int f;

    public Position()
    {
    }

    public Position(double x, double y, double dX, double dY, int f)
    {
        this.x = x;
        this.y = y;
        this.dX = dX;
        this.dY = dY;
        this.f = f;
    }
}

/// <summary>The player's balances of the two token currencies.</summary>
public class Currency
{
    public long qrx;
    public long zpt;
}
