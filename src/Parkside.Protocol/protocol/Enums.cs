namespace Parkside.Protocol;

// These travel on the wire as their numbers; the values must never be renumbered.

public enum CharacterClassType
{
    Attacker = 0,
    Defender = 1,
    Speed = 2,
    Lucky = 3,
    Muggle = 4,
}

/// <summary>Why a Sapper figure left the match.</summary>
public enum DeathType
{
    Die = 0,
    Exit = 1,
    Disconnect = 2,
}

/// <summary>The <c>gameId</c> of match and leaderboard messages.</summary>
public enum MiniGameName
{
    Detonix = 0,
    MortarFun = 1,
}

/// <summary>Scene ids; scenes are also loaded by these member names.</summary>
public enum SceneName
{
    LoginScene = 0,
    ChangeAvatar = 1,
    ParkScene = 2,
    FarmScene = 3,
    Sapper = 4,
    MiniGame = 5,
    MortarFun = 6,
    UpdateAvatar = 7,
    FirstLogin = 8,
    UpgradeCharacter = 9,
    CityCenter = 10,
}

/// <summary>The <c>errorCode</c> of purchase answers.</summary>
public enum ErrorCode
{
    Success = 1,
    NotEnoughMoney = 2,
    Purchased = 3,
    Unknown = 4,
}

/// <summary>The <c>sex</c> of the name-creation request.</summary>
public enum Sex
{
    Male = 1,
    Female = 2,
    Other = 3,
}

/// <summary>Kind of a wearable part: the <c>typeItem</c> of a purchase and the key of inventory and shop maps.</summary>
public enum AvatarPartType
{
    Null = 0,
    Hair = 1,
    Eyes = 2,
    Pant = 3,
    Shirt = 4,
    Hat = 5,
    SkinColor = 6,
    Glasses = 7,
    Backpack = 8,
    Shoe = 9,
    Beard = 10,
    Earring = 11,
}
