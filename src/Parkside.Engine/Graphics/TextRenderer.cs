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

    [NotCloned]
    private string? _parsedText;

    [NotCloned]
    private Color _parsedColor;

    [NotCloned]
    private List<RichText.Run>? _runs;

    [NotCloned]
    private List<List<RichText.Run>>? _lines;

    [NotCloned]
    private float[]? _lineWidths;

    [NotCloned]
    private float _layoutSize;

    [NotCloned]
    private float _layoutWidth;
    public float FontSize { get; set; } = 20f;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public Color? ShadowColor { get; set; } = new Color(0, 0, 0, 140);
    public Vector2 ShadowOffset { get; set; } = new(1.5f, 1.5f);

    /// <summary>Lines wider than this (virtual pixels) are wrapped at spaces; 0 turns wrapping off.</summary>
    public float MaxWidth { get; set; }

    /// <summary>Size of the text in virtual pixels (tags removed; wrapping ignored).</summary>
    public Vector2 Measure() => string.IsNullOrEmpty(Text) ? Vector2.Zero : Fonts.Get(FontSize).MeasureString(RichText.Strip(Text));

    public override void Draw(RenderContext context)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var font = Fonts.Get(FontSize);
        var anchor = Space == RenderSpace.World ? context.View.WorldToScreen(Position2D) : Position2D;
        // Parsing and line breaking only when the text or its layout changes: a steady label allocates nothing.
        if (_parsedText != Text || _parsedColor != Color || _lines is null || _layoutSize != FontSize || _layoutWidth != MaxWidth)
        {
            _parsedText = Text;
            _parsedColor = Color;
            _runs = RichText.Parse(Text, Color);
            _lines = Layout(font, _runs);
            _lineWidths = new float[_lines.Count];
            for (int i = 0; i < _lines.Count; i++)
                foreach (var r in _lines[i])
                    _lineWidths[i] += font.MeasureString(r.Text).X;
            _layoutSize = FontSize;
            _layoutWidth = MaxWidth;
        }
        var lines = _lines;
        float lineHeight = font.LineHeight;
        float y = anchor.Y - lines.Count * lineHeight / 2f;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float width = _lineWidths![li];
            float x = Alignment switch
            {
                TextAlignment.Left => anchor.X,
                TextAlignment.Right => anchor.X - width,
                _ => anchor.X - width / 2f,
            };
            foreach (var run in line)
            {
                var pos = new Vector2(MathF.Round(x), MathF.Round(y));
                if (ShadowColor is { } sc) font.DrawText(context.Batch, run.Text, pos + ShadowOffset, sc * (run.Color.A / 255f));
                font.DrawText(context.Batch, run.Text, pos, run.Color);
                x += font.MeasureString(run.Text).X;
            }
            y += lineHeight;
        }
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
                foreach (var word in SplitKeepingSpaces(parts[p]))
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
        return lines;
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
