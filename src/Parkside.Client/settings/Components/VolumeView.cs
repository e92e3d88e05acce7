/*
 * Shows a volume from 0 to 1 as a filled track with a knob, and lets the player drag it in steps
 * of 0.05. A press starts the drag, and each render while the button is held calls Follow, which
 * turns the pointer position into a value, passes it to SetValue and raises ValueChangedByUser.
 * The SliderPercent holds the fill width that rendering reads back, so Value and the bar must
 * change together through SetValue.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Parkside.Client.Services;
using Parkside.Client.UI;
using Parkside.Engine.Art;
using SkiaSharp;
using EngineRegion = Parkside.Engine.Graphics.TextureRegion;

namespace Parkside.Client.Settings;

/// <summary>A volume control: a track, a fill bar kept by a <see cref="SliderPercent"/>, and a knob to drag.</summary>
public sealed class VolumeView : Widget
{
    public const int BarWidth = 300;
    public const int BarHeight = 40;

    public static readonly ArtRecipe Track = new("volume/track", 1, 64, 28, (c, r) =>
        ArtShapes.RoundedBox(c, new SKRect(1, 1, r.Width - 1, r.Height - 1), 13, new SKColor(0xDD, 0xD2, 0xC4),
            new SKColor(0xEE, 0xE6, 0xDA), new SKColor(0x5B, 0x3A, 0x29), 2.5f, 0, 0));

    public static readonly ArtRecipe Fill = new("volume/fill", 1, 64, 28, (c, r) =>
        ArtShapes.RoundedBox(c, new SKRect(1, 1, r.Width - 1, r.Height - 1), 13, new SKColor(0xFF, 0xCE, 0x5A),
            new SKColor(0xF0, 0x9A, 0x1E), new SKColor(0x8A, 0x5A, 0x10), 2.5f, 0, 0.35f));

    public static readonly ArtRecipe KnobArt = new("volume/knob", 1, 40, 40, (c, r) =>
    {
        using var fill = new SKPaint { IsAntialias = true };
        fill.Shader = SKShader.CreateRadialGradient(new SKPoint(16, 14), 22, [SKColors.White, new SKColor(0xE8, 0xE0, 0xD4)], SKShaderTileMode.Clamp);
        c.DrawCircle(20, 20, 17, fill);
        using var edge = new SKPaint { Color = new SKColor(0x5B, 0x3A, 0x29), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
        c.DrawCircle(20, 20, 16, edge);
    });

    private readonly SliderPercent _bar;
    private readonly Myra.Graphics2D.TextureAtlases.NinePatchRegion _track;
    private readonly Myra.Graphics2D.TextureAtlases.NinePatchRegion _fill;
    private readonly EngineRegion _knob;
    private bool _dragging;

    public VolumeView(UiKit kit, SliderPercent bar)
    {
        _bar = bar;
        _track = ScreenParts.Art(kit, Track).ToNinePatch(13);
        _fill = ScreenParts.Art(kit, Fill).ToNinePatch(13);
        _knob = ScreenParts.Art(kit, KnobArt);
        Width = BarWidth;
        Height = BarHeight;
        // The drag follows the held button wherever the pointer goes (off the bar too) until it is let go.
        TouchDown += (_, _) =>
        {
            _dragging = true;
            Follow();
        };
    }

    /// <summary>0 to 1; changed by the player's drag.</summary>
    public float Value { get; private set; }

    public event Action<float>? ValueChangedByUser;

    /// <summary>
    /// Sets the value from code without raising ValueChangedByUser, so a listener may call it in
    /// reply without starting a loop.
    /// </summary>
    public void SetValue(float value)
    {
        Value = Math.Clamp(value, 0f, 1f);
        _bar.SetSlider(Value);
    }

    private void Follow()
    {
        if (Desktop?.TouchPosition is not { } touch) return;
        var p = ToLocal(touch);
        // Leaves 12 px at each end, the same range the knob's centre has when drawn. At width 300,
        // x = 150 gives 138 / 276 = 0.5.
        var v = Math.Clamp((p.X - 12f) / (Width!.Value - 24f), 0f, 1f);
        // Snaps to twentieths: 0.52 × 20 = 10.4 rounds to 10, which gives 0.5.
        v = MathF.Round(v * 20) / 20;
        // Follow runs on every frame of a drag, so listeners hear only of a new step.
        if (Math.Abs(v - Value) < 1e-4) return;
        SetValue(v);
        ValueChangedByUser?.Invoke(Value);
    }

    public override void InternalRender(RenderContext context)
    {
        // The release is noticed here and not by an event, so a drag needs the view to be
        // rendered, and ValueChangedByUser can be raised in the middle of drawing.
        if (_dragging)
        {
            if (Desktop is null || !Desktop.IsTouchDown) _dragging = false;
            else Follow();
        }
        var b = ActualBounds;
        var track = new Rectangle(b.X + 6, b.Y + (b.Height - 26) / 2, b.Width - 12, 26);
        _track.Draw(context, track, Color.White);
        // Scales the bar's own units to the drawn track: 150 of 300 on a 288 px track gives 144.
        // The Max avoids dividing by zero.
        int fill = (int)(track.Width * _bar.FillWidth / Math.Max(1f, _bar.width));
        // The nine-patch has 13 px borders on both sides, so a fill of 26 px or less has no room
        // for a middle and is left out.
        if (fill > 26) _fill.Draw(context, new Rectangle(track.X, track.Y, fill, track.Height), Color.White);
        var knobX = track.X + 6 + (track.Width - 12) * Value - _knob.Width / 2f;
        context.Draw(_knob.Texture, new Vector2(knobX, b.Y + (b.Height - _knob.Height) / 2f), _knob.Bounds, Color.White);
    }
}
