/*
 * Draws an on/off switch from two pieces of art and two captions, and turns a press into a change
 * of the toggle's value. The view keeps no switch state: at each render it reads the knob offset,
 * caption texts and colours from the SwitchToggle. A press sets isOn, whose event makes the
 * SwitchToggle move handleRect, and the following frames show the slide.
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

/// <summary>Draws a <see cref="SwitchToggle"/>: a pill track, the sliding knob and the two captions; a click flips it.</summary>
public sealed class SwitchView : Widget
{
    public const int TrackWidth = 140;
    public const int TrackHeight = 48;

    public static readonly ArtRecipe Track = new("switch/track", 1, TrackWidth, TrackHeight, (c, r) =>
        ArtShapes.RoundedBox(c, new SKRect(2, 2, r.Width - 2, r.Height - 2), 22, new SKColor(0xE6, 0xDD, 0xD0),
            new SKColor(0xF6, 0xF0, 0xE6), new SKColor(0x5B, 0x3A, 0x29), 3, 0, 0));

    public static readonly ArtRecipe Knob = new("switch/knob", 1, 72, 40, (c, r) =>
        ArtShapes.RoundedBox(c, new SKRect(1, 1, r.Width - 1, r.Height - 3), 18, new SKColor(0x5C, 0xCB, 0x8A),
            new SKColor(0x2E, 0x9A, 0x5C), new SKColor(0x1F, 0x6B, 0x40), 2.5f, 2, 0.35f));

    private readonly SwitchToggle _switch;
    private readonly EngineRegion _track;
    private readonly EngineRegion _knob;

    public SwitchView(UiKit kit, SwitchToggle toggle)
    {
        _switch = toggle;
        _track = ScreenParts.Art(kit, Track);
        _knob = ScreenParts.Art(kit, Knob);
        Width = TrackWidth;
        Height = TrackHeight;
        toggle.View = this;
        // The view moves nothing itself: assigning isOn raises onValueChanged, and the slide and
        // the other listeners run from that.
        TouchDown += (_, _) =>
        {
            AudioManager.PlayIfAny(AudioManager.SoundName.Click);
            toggle.toggle.isOn = !toggle.toggle.isOn;
        };
    }

    /// <summary>Nothing to lay out again: the view reads the switch each frame.</summary>
    public void Refresh()
    {
    }

    public override void InternalRender(RenderContext context)
    {
        var b = ActualBounds;
        context.Draw(_track.Texture, new Rectangle(b.X, b.Y, b.Width, b.Height), _track.Bounds, Color.White);
        var centre = new Vector2(b.X + b.Width / 2f, b.Y + b.Height / 2f);
        // handleRect is an offset from the centre. With a resting offset of 24, the 72 wide knob
        // covers x 58 to 130 of the 140 wide track when off, and 10 to 82 when on.
        var knobAt = centre + _switch.handleRect - new Vector2(_knob.Width / 2f, _knob.Height / 2f + 1);
        context.Draw(_knob.Texture, knobAt, _knob.Bounds, Color.White);
        var font = Parkside.Engine.Graphics.Fonts.Get(17);
        // Captions sit at the knob's two end positions, so they use the fixed handlePos and not
        // the moving handleRect. They come after the knob because one of them lies on top of it.
        Caption(context, font, _switch.txtOn.Text, centre + new Vector2(-_switch.handlePos.X, 0), _switch.txtOnColor);
        Caption(context, font, _switch.txtOff.Text, centre + new Vector2(_switch.handlePos.X, 0), _switch.txtOffColor);
    }

    private static void Caption(RenderContext context, FontStashSharp.SpriteFontBase font, string text, Vector2 at, Color colour)
    {
        var size = font.MeasureString(text);
        context.DrawString(font, text, at - size / 2f, colour, 0f);
    }
}
