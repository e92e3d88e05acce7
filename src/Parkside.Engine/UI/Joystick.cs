/*
 * Turns a press into a held stick whose position is polled while drawing: OnTouchDown starts the
 * hold, then each InternalRender either follows the pointer or releases. Both paths end in
 * SetValue, which raises ValueChanged only on a real change. Value has y up while the screen has y
 * down, so y is negated once when reading the pointer and again when placing the knob.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra;
using Myra.Graphics2D.UI;
using MyraContext = Myra.Graphics2D.RenderContext;

namespace Parkside.Engine.UI;

/// <summary>
/// An on-screen stick: press inside and drag; <see cref="Value"/> is the knob's offset from the
/// centre as -1..1 on each axis (y up), zero inside the dead zone and after release. The drag
/// keeps working when the pointer leaves the widget.
/// </summary>
public class Joystick : Widget
{
    private static Texture2D? _disc;

    public Joystick()
    {
        Width = 160;
        Height = 160;
    }

    public Vector2 Value { get; private set; }
    public float Horizontal => Value.X;
    public float Vertical => Value.Y;

    /// <summary>Unit direction of the stick, or zero when centred.</summary>
    public Vector2 Direction => Value == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(Value);

    public bool IsHeld { get; private set; }

    /// <summary>Fraction of the radius that counts as centred.</summary>
    public float DeadZone { get; set; } = 0.15f;

    public Color BaseColor { get; set; } = new(0, 0, 0, 70);
    public Color KnobColor { get; set; } = new(255, 255, 255, 200);

    public event EventHandler? ValueChanged;

    public override void OnTouchDown()
    {
        base.OnTouchDown();
        IsHeld = true;
        Follow();
    }

    public override void InternalRender(MyraContext context)
    {
        base.InternalRender(context);
        // Polled before the knob is drawn, so it shows this frame's position, and a pointer lifted
        // outside the widget still ends the hold.
        if (IsHeld)
        {
            if (Desktop is null || !Desktop.IsTouchDown) Release();
            else Follow();
        }
        var box = ActualBounds;
        float radius = Math.Min(box.Width, box.Height) / 2f;
        var centre = new Vector2(box.X + box.Width / 2f, box.Y + box.Height / 2f);
        var disc = Disc();
        context.Draw(disc, Square(centre, radius), BaseColor);
        // Travel of 0.6 plus a knob radius of 0.4 makes the knob just touch the base's rim at full
        // deflection: 48 + 32 = 80 pixels in the default box.
        var knob = centre + new Vector2(Value.X, -Value.Y) * radius * 0.6f;
        context.Draw(disc, Square(knob, radius * 0.4f), KnobColor);
    }

    private void Follow()
    {
        if (Desktop?.TouchPosition is not { } touch) return;
        var box = ActualBounds;
        // Uses the same 0.6 as the drawing, so the knob stays under the pointer; the minimum of 1
        // prevents division by zero in an empty box.
        float radius = Math.Max(1f, Math.Min(box.Width, box.Height) / 2f * 0.6f);
        var local = ToLocal(new Vector2(touch.X, touch.Y)) - new Vector2(box.Width / 2f, box.Height / 2f);
        var v = new Vector2(local.X, -local.Y) / radius;
        // Limits the length, not each axis, so a full diagonal gives about 0.71 on both. With a
        // travel of 48, 24 pixels right gives 0.5, 96 gives 1, and 6 gives 0.125, which the
        // default dead zone turns into zero.
        if (v.Length() > 1f) v = Vector2.Normalize(v);
        if (v.Length() < DeadZone) v = Vector2.Zero;
        SetValue(v);
    }

    private void Release()
    {
        // Cleared first, so ValueChanged handlers already see the stick as released.
        IsHeld = false;
        SetValue(Vector2.Zero);
    }

    private void SetValue(Vector2 v)
    {
        if (v == Value) return;
        Value = v;
        ValueChanged?.Invoke(this, EventArgs.Empty);
    }

    private static Rectangle Square(Vector2 centre, float r) =>
        new((int)(centre.X - r), (int)(centre.Y - r), (int)(r * 2), (int)(r * 2));

    private static Texture2D Disc()
    {
        var device = MyraEnvironment.GraphicsDevice;
        // The texture is shared by all joysticks and rebuilt when it was disposed or belongs to
        // another device.
        if (_disc is { IsDisposed: false } && _disc.GraphicsDevice == device) return _disc;
        const int size = 64;
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f)) / (size / 2f);
                // Distance to the rim in texels, clamped, which gives a soft edge one texel wide:
                // half a texel inside the rim yields 0.5.
                float a = Math.Clamp((1f - d) * size / 2f, 0f, 1f);
                pixels[y * size + x] = new Color(a, a, a, a);
            }
        }
        _disc = new Texture2D(device, size, size);
        _disc.SetData(pixels);
        return _disc;
    }
}
