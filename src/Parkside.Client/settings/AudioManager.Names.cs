namespace Parkside.Client.Settings;

/// <summary>The sound manager's names and volume rule; the players are added by the engine side.</summary>
public partial class AudioManager
{
    public enum SoundType
    {
        All = 0,
        Music = 1,
        Sound = 2,
    }

    /// <summary>The names callers play; a row of the sound table has the member name as its key.</summary>
    public enum SoundName
    {
        BG_Battle = 0,
        BG_Opening = 1,
        BG_Main = 2,
        BombExplode = 3,
        BombSpawn = 4,
        Click = 5,
        Click1 = 6,
        Click2 = 7,
        Click3 = 8,
        Click4 = 9,
        Click5 = 10,
        Click6 = 11,
        ClickAccept = 12,
        FindMatch = 13,
        FoundMatch = 14,
        HPLose = 15,
        Lose = 16,
        LoseSound = 17,
        NegativeClick = 18,
        NegativeClick1 = 19,
        NegativeClick2 = 20,
        PickupItemShining = 21,
        PopupFloat = 22,
        PopupGreat = 23,
        PushBomb = 24,
        SuccessfulAlert = 25,
        SuccessfulAlert1 = 26,
        TimeCounting = 27,
        Whoop = 28,
        Win = 29,
    }

    /// <summary>
    /// The player volume of a row after <c>SetupSound(type, value)</c>: rows of exactly that type get
    /// base × value, others keep <paramref name="current"/>; rows of type All are never scaled.
    /// </summary>
    public static float ScaledVolume(SoundType rowType, float baseVolume, float current, SoundType type, float value) =>
        rowType != SoundType.All && rowType == type ? baseVolume * value : current;

    /// <summary>True when a world point is inside the main camera's view with the half-unit margin.</summary>
    public static bool InCamera(float x, float y, float cameraX, float cameraY, float orthographicSize, float screenWidth, float screenHeight) =>
        Math.Abs(x - cameraX) + 0.5f < orthographicSize * screenWidth / screenHeight
        && Math.Abs(y - cameraY) + 0.5f < orthographicSize;
}
