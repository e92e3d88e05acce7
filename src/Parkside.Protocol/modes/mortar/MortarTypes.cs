namespace Parkside.Protocol.Mortar;

/// <summary>A side of the battlefield; side and player index are the same number.</summary>
public enum PlayerMortar
{
    playerLeft = 0,
    playerRight = 1,
}

/// <summary>The kind of projectile, indexed by skill number.</summary>
public enum RockType
{
    Rock = 0,
    saldan = 1,
    chicken = 2,
    x2 = 3,
}

/// <summary>The body part a shot touched.</summary>
public enum CharacterPart
{
    head = 0,
    body = 1,
}
