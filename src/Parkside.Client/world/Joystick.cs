/*
 * Turns a mouse or touch drag into a direction of length 0 to 1. Awake builds the ring and knob as
 * screen sprites, and Update picks one pointer, follows it until it is gone and then recentres the
 * knob. SetValue takes the stick over from code, and Update leaves it alone until a zero value
 * gives it back. The field _finger records who holds the stick.
 */
using Microsoft.Xna.Framework;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Engine.Graphics;

namespace Parkside.Client.World;

/// <summary>
/// The on-screen stick: press inside its ring with the mouse or a finger and drag; the knob's
/// offset over the ring's radius gives the horizontal and vertical values (up is positive).
/// </summary>
public sealed class Joystick : Behaviour
{
    public Vector2 center = new(170, 560);
    public float radius = 95f;

    [NotCloned]
    private SpriteRenderer? _knob;

    /// <summary>
    /// Who drives the stick: -2 nobody, -1 the mouse, -3 code through SetValue, otherwise the
    /// FingerId of a touch.
    /// </summary>
    private int _finger = -2;
    private Vector2 _value;

    public float Horizontal => _value.X;
    public float Vertical => _value.Y;
    public Vector2 Direction => _value;

    /// <summary>Holds the stick at a value from code (tests, replays); zero releases it.</summary>
    public void SetValue(Vector2 value)
    {
        // Longer values are cut to length 1 with their direction kept: (1, 1) becomes about (0.71,
        // 0.71).
        _value = value.LengthSquared() > 1 ? Vector2.Normalize(value) : value;
        _finger = value == Vector2.Zero ? -2 : -3;
        PlaceKnob();
    }

    protected override void Awake()
    {
        base.Awake();
        var art = UiKit.For(Runtime)?.Art;
        var ring = new GameObject("StickBase");
        ring.Transform.SetParent(Transform);
        var r = ring.AddComponent<SpriteRenderer>();
        r.Space = RenderSpace.Screen;
        r.SortingOrder = 900000;
        r.Size = new Vector2(radius * 2 + 20, radius * 2 + 20);
        ring.Transform.Position = new Vector3(center, 0);
        var knob = new GameObject("StickKnob");
        knob.Transform.SetParent(Transform);
        _knob = knob.AddComponent<SpriteRenderer>();
        _knob.Space = RenderSpace.Screen;
        _knob.SortingOrder = 900001;
        _knob.Size = new Vector2(100, 100);
        // Without both sprites the stick is not drawn, but it still reads input.
        if (art is not null && art.TryGet(WorldArt.StickBase, out var b) && art.TryGet(WorldArt.StickKnob, out var k))
        {
            r.Sprite = b;
            _knob.Sprite = k;
        }
        PlaceKnob();
    }

    protected override void Update()
    {
        if (_finger == -3)
            return;
        var input = Runtime.Input;
        if (_finger == -2)
        {
            if (input.GetMouseButtonDown(0) && Inside(input.MousePosition))
                _finger = -1;
            else
                for (int i = 0; i < input.TouchCount; i++)
                {
                    var t = input.GetTouch(i);
                    // Tests where the touch is now, not where it began, so a finger sliding into
                    // the ring also takes the stick.
                    if (Inside(t.Position))
                    {
                        _finger = t.FingerId;
                        break;
                    }
                }
        }
        if (_finger == -2)
            return;
        Vector2? at = null;
        if (_finger == -1)
        {
            if (input.GetMouseButton(0))
                at = input.MousePosition;
        }
        else
            for (int i = 0; i < input.TouchCount; i++)
                if (input.GetTouch(i).FingerId == _finger)
                    at = input.GetTouch(i).Position;
        // The pointer was released or its touch is gone, so the stick springs back to zero.
        if (at is not { } p)
        {
            _finger = -2;
            _value = Vector2.Zero;
        }
        else
        {
            // Screen Y grows downwards, so Y is flipped below: with the default centre (170, 560)
            // and radius 95, a pointer at (170, 512.5) gives d = (0, -0.5) and a value of (0,
            // 0.5). Beyond the ring the pointer keeps its hold, at length 1.
            var d = (p - center) / radius;
            if (d.LengthSquared() > 1)
                d = Vector2.Normalize(d);
            _value = new Vector2(d.X, -d.Y);
        }
        PlaceKnob();
    }

    /// <summary>True while a pointer drives the stick (the world then ignores that pointer).</summary>
    public bool IsHeld => _finger != -2;

    public bool Inside(Vector2 screen) => Vector2.Distance(screen, center) <= radius;

    private void PlaceKnob()
    {
        // Flips Y back to screen direction, the reverse of the step in Update.
        if (_knob is not null)
            _knob.Transform.Position = new Vector3(center + new Vector2(_value.X, -_value.Y) * radius, 0);
    }
}
