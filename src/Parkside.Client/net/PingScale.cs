using System.Globalization;
using Microsoft.Xna.Framework;

namespace Parkside.Client.Net;

/// <summary>How a measured response time is shown by the server picker and the in-game indicator.</summary>
public static class PingScale
{
    public const int Unreachable = 999;
    public const int IndicatorFailed = 1000;
    public const int IndicatorBars = 3;

    /// <summary>The indicator's thresholds and colours, walked in this order.</summary>
    public static readonly IReadOnlyList<KeyValuePair<int, Color>> pingColors =
    [
        new(0, new Color(0, 10, 10)),
        new(100, new Color(0, 185, 0)),
        new(250, new Color(225, 128, 0)),
        new(1000, new Color(225, 0, 0)),
    ];

    public static readonly Color Red = new(225, 0, 0);
    public static readonly Color UnlitBar = new(0, 20, 120);

    /// <summary>The picker's colours: fast, middling, slow or unreachable.</summary>
    public static readonly IReadOnlyList<Color> colors = [new Color(40, 190, 70), new Color(240, 160, 30), new Color(225, 50, 40)];

    /// <summary>Index into <see cref="colors"/>: below 100 → 0, 250 or more → 2, else 1.</summary>
    public static int PickerColourIndex(long ms) => ms < 100 ? 0 : ms >= 250 ? 2 : 1;

    /// <summary>The picker's text and colour for one measurement; a negative time is a failure.</summary>
    public static (string Text, Color Colour, bool Reachable) PickerReading(long ms) =>
        ms < 0
            ? (Unreachable.ToString(CultureInfo.InvariantCulture) + "+ms", colors[PickerColourIndex(Unreachable)], false)
            : (ms.ToString(CultureInfo.InvariantCulture) + "ms", colors[PickerColourIndex(ms)], true);

    /// <summary>The indicator's reading: text, colour and lit bar count; a negative time counts as 1000.</summary>
    public static IndicatorReading Indicator(long ms)
    {
        if (ms < 0)
            ms = IndicatorFailed;
        var colour = Red;
        var lit = 1;
        for (var k = 0; k < pingColors.Count; k++)
        {
            if (pingColors[k].Key > ms)
            {
                colour = pingColors[k].Value;
                lit = Math.Max(1, pingColors.Count - k);
                break;
            }
        }
        var text = ms < IndicatorFailed ? ms.ToString(CultureInfo.InvariantCulture) : "999+";
        return new IndicatorReading(text, colour, lit);
    }
}

/// <summary>What the response-time indicator shows.</summary>
public readonly record struct IndicatorReading(string Text, Color Colour, int LitBars)
{
    /// <summary>The colour of bar <paramref name="index"/>: lit bars take the reading's colour.</summary>
    public Color BarColour(int index) => index < LitBars ? Colour : PingScale.UnlitBar;
}
