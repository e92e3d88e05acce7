using FontStashSharp;
using Microsoft.Xna.Framework;

namespace Parkside.Engine.Graphics;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>
/// Text at the object's position in the UI font at any size, with colour tags
/// (<see cref="RichText"/>) and an optional drop shadow. Size is in virtual pixels.
/// </summary>
public class TextRenderer : Renderer
{
    public string Text { get; set; } = "";

    // Parsing and laying out are redone only when the text, colour, font or wrap width change,
    // not every frame.
    [NotCloned]
    private string? _parsedText;

    [NotCloned]
    private Color _parsedColor;

    [NotCloned]
    private List<RichText.Run>? _runs;

    [NotCloned]
    private SpriteFontBase? _laidFont;

    [NotCloned]
    private float _laidMaxWidth;

    [NotCloned]
    private List<Line>? _lines;

    private sealed record Line(List<RichText.Run> Runs, float[] Advances, float Width);

    public float FontSize { get; set; } = 20f;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public Color? ShadowColor { get; set; } = new Color(0, 0, 0, 140);
    public Vector2 ShadowOffset { get; set; } = new(1.5f, 1.5f);

    /// <summary>Lines wider than this (virtual pixels) are wrapped at spaces; 0 turns wrapping off.</summary>
    public float MaxWidth { get; set; }

    /// <summary>Size of the text in virtual pixels (tags removed; wrapping ignored).</summary>
    public Vector2 Measure() => string.IsNullOrEmpty(Text) ? Vector2.Zero : Fonts.Get(FontSize).MeasureString(Fonts.Printable(RichText.Strip(Text)));

    /// <summary>Size of the text as drawn, in virtual pixels: the widest line and every line's height (wrapping included).</summary>
    public Vector2 MeasureLaidOut()
    {
        if (string.IsNullOrEmpty(Text)) return Vector2.Zero;
        var font = Fonts.Get(FontSize);
        var lines = LaidOut(font);
        float width = 0;
        foreach (var line in lines) width = Math.Max(width, line.Width);
        return new Vector2(width, lines.Count * font.LineHeight);
    }

    /// <summary>Number of lines the text takes as drawn.</summary>
    public int LineCount => string.IsNullOrEmpty(Text) ? 0 : LaidOut(Fonts.Get(FontSize)).Count;

    public override void Draw(RenderContext context)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var font = Fonts.Get(FontSize);
        var anchor = Space == RenderSpace.World ? context.View.WorldToScreen(Position2D) : Position2D;
        var lines = LaidOut(font);
        float lineHeight = font.LineHeight;
        float y = anchor.Y - lines.Count * lineHeight / 2f;
        foreach (var line in lines)
        {
            float x = Alignment switch
            {
                TextAlignment.Left => anchor.X,
                TextAlignment.Right => anchor.X - line.Width,
                _ => anchor.X - line.Width / 2f,
            };
            for (int i = 0; i < line.Runs.Count; i++)
            {
                var run = line.Runs[i];
                var pos = new Vector2(MathF.Round(x), MathF.Round(y));
                if (ShadowColor is { } sc) font.DrawText(context.Batch, run.Text, pos + ShadowOffset, sc * (run.Color.A / 255f));
                font.DrawText(context.Batch, run.Text, pos, run.Color);
                x += line.Advances[i];
            }
            y += lineHeight;
        }
    }

    private List<Line> LaidOut(SpriteFontBase font)
    {
        bool parse = _runs is null || _parsedText != Text || _parsedColor != Color;
        if (parse)
        {
            _parsedText = Text;
            _parsedColor = Color;
            _runs = RichText.Parse(Fonts.Printable(Text), Color);
        }
        if (parse || _lines is null || _laidFont != font || _laidMaxWidth != MaxWidth)
        {
            _laidFont = font;
            _laidMaxWidth = MaxWidth;
            _lines = [];
            foreach (var runs in Layout(font, _runs!))
            {
                var advances = new float[runs.Count];
                float width = 0;
                for (int i = 0; i < runs.Count; i++)
                {
                    advances[i] = font.MeasureString(runs[i].Text).X;
                    width += advances[i];
                }
                _lines.Add(new Line(runs, advances, width));
            }
        }
        return _lines;
    }

    /// <summary>Splits runs into lines at newlines and, with <see cref="MaxWidth"/>, at spaces.</summary>
    private List<List<RichText.Run>> Layout(SpriteFontBase font, List<RichText.Run> runs)
    {
        var lines = new List<List<RichText.Run>> { new() };
        float lineWidth = 0;
        foreach (var run in runs)
        {
            var parts = run.Text.Split('\n');
            for (int p = 0; p < parts.Length; p++)
            {
                if (p > 0)
                {
                    lines.Add([]);
                    lineWidth = 0;
                }
                if (MaxWidth <= 0)
                {
                    if (parts[p].Length > 0) lines[^1].Add(run with { Text = parts[p] });
                    continue;
                }
                foreach (var spaced in SplitKeepingSpaces(parts[p]))
                {
                    // A word wider than a line (long words, scripts without spaces) is broken between characters.
                    foreach (var word in BreakToFit(font, spaced, MaxWidth))
                    {
                        float w = font.MeasureString(word).X;
                        if (lineWidth > 0 && lineWidth + w > MaxWidth && word.Trim().Length > 0)
                        {
                            lines.Add([]);
                            lineWidth = 0;
                        }
                        lines[^1].Add(run with { Text = word });
                        lineWidth += w;
                    }
                }
            }
        }
        return lines;
    }

    private static IEnumerable<string> BreakToFit(SpriteFontBase font, string word, float maxWidth)
    {
        if (font.MeasureString(word.TrimEnd()).X <= maxWidth)
        {
            yield return word;
            yield break;
        }
        int start = 0;
        for (int i = 0; i < word.Length; i++)
        {
            // Never split a surrogate pair.
            int next = char.IsHighSurrogate(word[i]) && i + 1 < word.Length ? i + 2 : i + 1;
            if (i > start && font.MeasureString(word[start..next]).X > maxWidth)
            {
                yield return word[start..i];
                start = i;
            }
            i = next - 1;
        }
        if (start < word.Length) yield return word[start..];
    }

    private static IEnumerable<string> SplitKeepingSpaces(string s)
    {
        int start = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != ' ') continue;
            yield return s[start..(i + 1)];
            start = i + 1;
        }
        if (start < s.Length) yield return s[start..];
    }
}
