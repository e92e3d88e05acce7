namespace Parkside.Protocol;

/// <summary>A Sapper player's live properties.</summary>
public class PlayerProperties
{
    public int maxHP = 1;
    public int HP = 1;
    public int bombs = 1;
    public int currentBombs;
    public int maxPower = 4;
    public int power = 1;
    public int maxSpeed = 3;
    public int speed = 1;
    public bool pushBomb;
    public bool invisible;
    /// <summary>While the player's connection is away: seconds their seat is still kept (0 otherwise).</summary>
    public int seatSeconds;

    public PlayerProperties()
    {
    }

    /// <summary>Starts at full health with no bomb on the field.</summary>
    public PlayerProperties(int maxHP, int bombs, int maxPower, int power, int maxSpeed, int speed, bool pushBomb, bool invisible)
    {
        this.maxHP = maxHP;
        this.bombs = bombs;
        this.maxPower = maxPower;
        this.power = power;
        this.maxSpeed = maxSpeed;
        this.speed = speed;
        this.pushBomb = pushBomb;
        this.invisible = invisible;
        HP = maxHP;
        currentBombs = 0;
    }
}
