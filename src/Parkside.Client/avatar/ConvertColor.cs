using System.Globalization;
using Parkside.Engine.Skeleton;

namespace Parkside.Client.Avatar;

/// <summary>Colour ↔ 32-bit RRGGBBAA integer, as stored in records.</summary>
public static class ConvertColor
{
    public static string ToHexaString(RigColor color) =>
        string.Concat(Channel(color.R), Channel(color.G), Channel(color.B), Channel(color.A));

    public static int ToInt(RigColor color) =>
        unchecked((int)uint.Parse(ToHexaString(color), NumberStyles.HexNumber, CultureInfo.InvariantCulture));

    public static string ToHexaString(Microsoft.Xna.Framework.Color color) => ToHexaString(ToRig(color));

    public static int ToInt(Microsoft.Xna.Framework.Color color) => ToInt(ToRig(color));

    private static RigColor ToRig(Microsoft.Xna.Framework.Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public static RigColor IntToColor(int value)
    {
        uint v = unchecked((uint)value);
        return new RigColor(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    // Truncated like a cast; the tiny nudge keeps k/255 from reading back as k-1 through float
    // rounding, and the clamp keeps an out-of-range channel from spilling into its neighbours.
    private static string Channel(float c) =>
        ((int)Math.Clamp(c * 255f + 1e-3f, 0f, 255f)).ToString("X2", CultureInfo.InvariantCulture);
}
