using Parkside.Protocol;

namespace Parkside.Client.Avatar;

/// <summary>The way an on-screen avatar faces.</summary>
public enum Direction
{
    Front = 0,
    Right = 1,
    Back = 2,
    Left = 3,
}

public static class AvatarEnum
{
    private static readonly string[] PartTypeNames = Enum.GetNames<AvatarPartType>();

    /// <summary>Member name of a part type; a number outside the enumeration gives its digits.</summary>
    public static string ConvertToString(AvatarPartType type)
    {
        int v = (int)type;
        return v >= 0 && v < PartTypeNames.Length ? PartTypeNames[v] : v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
