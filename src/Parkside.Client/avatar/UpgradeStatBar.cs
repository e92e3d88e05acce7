/*
 * Keeps a value, a maximum and a percentage flag, and shows them as a filled track with a label
 * when a theme is given. Set jumps straight to a state, while MoveTo starts a glide that advances
 * only as the owner calls Step with the elapsed seconds. All of them finish in Draw, which does
 * nothing without widgets, so the numbers also work without a window.
 */
using System.Globalization;
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Parkside.Client.UI;

namespace Parkside.Client.Avatar;

/// <summary>
/// An attribute bar: set with a value, a maximum and a percentage flag, moved to a new value
/// with a short glide. Holds its numbers without a window; draws a track and a fill with one.
/// </summary>
public sealed class UpgradeStatBar
{
    public const float GlideSeconds = 0.4f;

    private readonly Panel? _fill;
    private readonly Label? _text;
    private readonly int _width;
    private float _from;
    /// <summary>
    /// Starting at the full glide time means "at rest": Shown returns Value and Step has nothing to
    /// do.
    /// </summary>
    private float _elapsed = GlideSeconds;

    public UpgradeStatBar(Theme? theme = null, int width = 260, Color? colour = null)
    {
        _width = width;
        if (theme is null) return;
        Widget = new HorizontalStackPanel { Spacing = 8, VerticalAlignment = VerticalAlignment.Center };
        var track = new Panel
        {
            Width = width,
            Height = 22,
            Background = new SolidBrush(new Color(0x3B, 0x2A, 0x3E, 70)),
            VerticalAlignment = VerticalAlignment.Center,
        };
        _fill = new Panel { Width = 0, Height = 22, HorizontalAlignment = HorizontalAlignment.Left, Background = new SolidBrush(colour ?? new Color(0x6C, 0xCC, 0x5A)) };
        _fill.Widgets.Add(new Panel { Height = 8, Margin = new Thickness(3, 3, 3, 0), VerticalAlignment = VerticalAlignment.Top, Background = new SolidBrush(new Color(255, 255, 255, 70)) });
        track.Widgets.Add(_fill);
        Widget.Widgets.Add(track);
        _text = theme.Base.MakeLabel("", theme.SmallFontSize, Color.White);
        _text.Width = 86;
        _text.VerticalAlignment = VerticalAlignment.Center;
        Widget.Widgets.Add(_text);
    }

    public HorizontalStackPanel? Widget { get; }

    public float Value { get; private set; }
    public float Max { get; private set; }
    public bool Percentage { get; private set; }

    /// <summary>What the bar shows now (between the old and the new value while gliding).</summary>
    public float Shown => _elapsed >= GlideSeconds ? Value : MathHelper.Lerp(_from, Value, _elapsed / GlideSeconds);

    public void Set(float value, float max, bool percentage)
    {
        Value = value;
        Max = max;
        Percentage = percentage;
        _elapsed = GlideSeconds;
        Draw();
    }

    /// <summary>Glides to <paramref name="value"/>; the maximum stays.</summary>
    public void MoveTo(float value)
    {
        // Shown must be read before Value and _elapsed change, so that a move made mid-glide goes
        // on from the visible point. Halfway from 10 to 20, the next glide starts at 15.
        _from = Shown;
        Value = value;
        _elapsed = 0;
        Draw();
    }

    public void Step(float seconds)
    {
        if (_elapsed >= GlideSeconds) return;
        _elapsed = Math.Min(GlideSeconds, _elapsed + seconds);
        Draw();
    }

    public static string Format(float value, bool percentage) => percentage
        ? ((int)MathF.Round(value)).ToString(CultureInfo.InvariantCulture) + "%"
        : Math.Round(value, 2).ToString(CultureInfo.InvariantCulture);

    private void Draw()
    {
        if (_fill is null || _text is null) return;
        // A maximum of zero or less gives an empty bar instead of a division by zero, and a value
        // above the maximum stops at a full track. 30 of 40 on a width of 260 fills 195 pixels.
        float ratio = Max > 0 ? Math.Clamp(Shown / Max, 0, 1) : 0;
        _fill.Width = (int)MathF.Round(_width * ratio);
        // The text uses Value, not Shown, so it names the target at once while the fill is still
        // gliding.
        _text.Text = Format(Value, Percentage) + " / " + Format(Max, Percentage);
    }
}
