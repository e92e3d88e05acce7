/*
 * Splits text at colour, bold and italic tags and keeps a stack of enclosing colours, so a closing
 * tag restores the colour outside it. ToMyra builds its markup from the runs Parse returns, while
 * Strip only deletes what the shared tag pattern matches. Nothing is kept between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Xna.Framework;

namespace Parkside.Engine.Graphics;

/// <summary>
/// Colour tags in text: <c>&lt;color=#rrggbb&gt;…&lt;/color&gt;</c> (or #rrggbbaa, or a few colour
/// names), nestable. Parses into coloured runs, strips tags, or converts to Myra's label markup.
/// </summary>
public static partial class RichText
{
    /// <summary>
    /// Matching is case-sensitive, and a tag that doesn't fit, such as one with a space in it,
    /// stays in the text as ordinary characters.
    /// </summary>
    [GeneratedRegex(@"<color=(#?[0-9a-zA-Z]+)>|</color>|<b>|</b>|<i>|</i>", RegexOptions.CultureInvariant)]
    private static partial Regex TagPattern();

    public readonly record struct Run(string Text, Color Color);

    public static List<Run> Parse(string text, Color baseColor)
    {
        ArgumentNullException.ThrowIfNull(text);
        var runs = new List<Run>();
        var stack = new Stack<Color>();
        var current = baseColor;
        int at = 0;
        foreach (Match m in TagPattern().Matches(text))
        {
            // Adjacent tags yield no empty run, but bold and italic tags still split the text, so
            // neighbouring runs can share a colour.
            if (m.Index > at) runs.Add(new Run(text[at..m.Index], current));
            at = m.Index + m.Length;
            if (m.Value.StartsWith("<color=", StringComparison.Ordinal))
            {
                // Pushed even when the colour is unknown, so that the matching closing tag pops
                // this entry and not an outer colour.
                stack.Push(current);
                current = TryParseColor(m.Groups[1].Value, out var c) ? c : current;
            }
            else if (m.Value == "</color>" && stack.Count > 0)
            {
                current = stack.Pop();
            }
        }
        if (at < text.Length) runs.Add(new Run(text[at..], current));
        return runs;
    }

    public static string Strip(string text) => TagPattern().Replace(text ?? "", "");

    /// <summary>Converts colour tags to Myra's <c>/c[#rrggbb]</c> … <c>/cd</c> markup (bold/italic dropped).</summary>
    public static string ToMyra(string text)
    {
        var sb = new StringBuilder();
        foreach (var run in Parse(text, Color.Transparent))
        {
            // Transparent is the base colour passed to Parse, so it marks text outside colour
            // tags; alpha is not written for the others.
            if (run.Color == Color.Transparent) sb.Append("/cd");
            else sb.Append("/c[#").Append(run.Color.R.ToString("x2", CultureInfo.InvariantCulture))
                .Append(run.Color.G.ToString("x2", CultureInfo.InvariantCulture))
                .Append(run.Color.B.ToString("x2", CultureInfo.InvariantCulture)).Append(']');
            // A slash starts a Myra command, so literal ones are doubled.
            sb.Append(run.Text.Replace("/", "//", StringComparison.Ordinal));
        }
        var s = sb.ToString();
        // A leading reset has no colour to end.
        return s.StartsWith("/cd", StringComparison.Ordinal) ? s[3..] : s;
    }

    public static bool TryParseColor(string value, out Color color)
    {
        color = Color.White;
        if (string.IsNullOrEmpty(value)) return false;
        if (value[0] != '#')
        {
            Color? named = value.ToLowerInvariant() switch
            {
                "red" => Color.Red, "green" => Color.Green, "blue" => Color.Blue, "white" => Color.White,
                "black" => Color.Black, "yellow" => Color.Yellow, "orange" => Color.Orange, "grey" or "gray" => Color.Gray,
                "cyan" => Color.Cyan, "magenta" => Color.Magenta, "purple" => Color.Purple,
                _ => null,
            };
            if (named is null) return false;
            color = named.Value;
            return true;
        }
        var hex = value.AsSpan(1);
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            return false;
        // For #ff8000 the shifts give 255, 128 and 0; with eight digits the lowest byte is alpha.
        color = hex.Length == 6
            ? new Color((byte)(v >> 16), (byte)(v >> 8), (byte)v, (byte)255)
            : new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
