using System.Globalization;
using Microsoft.Xna.Framework;
using Parkside.Protocol.Mortar;

namespace Parkside.Client.Mortar;

/// <summary>The HUD's rules as plain functions: countdown texts, the wind read-out and the bar sizes.</summary>
public static class MortarHud
{
    public const float lengthMaxSlider = 590f;
    public const float SliderHeight = 70f;

    /// <summary>The countdown text of a side, with the remaining seconds' fraction dropped.</summary>
    public static string CountdownText(PlayerMortar side, float remaining)
    {
        int n = (int)remaining;
        return side == PlayerMortar.playerRight ? n + "s:Time left" : "Time left:" + n + "s";
    }

    public static string WindSpeedText(Vector2 wind) => "Speed:" + wind.Length().ToString("####0.0", CultureInfo.InvariantCulture);

    /// <summary>The wind arrow's rotation: the wind's direction plus 180°; 90 for no wind.</summary>
    public static float ArrowAngle(Vector2 wind) =>
        wind.X < 0 ? UnsignedAngle(Vector2.UnitY, wind) - 90 : UnsignedAngle(-Vector2.UnitY, wind) + 90;

    /// <summary>The bar size at a fraction of full hit points.</summary>
    public static Vector2 SliderSize(float percent) => new(percent * lengthMaxSlider, SliderHeight);

    public static float UnsignedAngle(Vector2 a, Vector2 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f)
            return 0;
        return MathHelper.ToDegrees(MathF.Acos(Math.Clamp(Vector2.Dot(a, b) / d, -1f, 1f)));
    }
}
