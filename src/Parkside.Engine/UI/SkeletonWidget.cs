using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D.UI;
using Parkside.Engine.Graphics;
using Parkside.Engine.Skeleton;
using MyraContext = Myra.Graphics2D.RenderContext;
using TextureRegion = Parkside.Engine.Graphics.TextureRegion;

namespace Parkside.Engine.UI;

/// <summary>
/// A skeletal rig shown inside the UI (a box in a popup, an avatar in the dressing room).
/// The rig's root sits at <see cref="Anchor"/> of the widget; one rig unit is
/// <see cref="PixelsPerUnit"/> pixels. It advances its animation once per frame by the
/// current runtime's scaled frame time unless <see cref="AutoUpdate"/> is off.
/// </summary>
public class SkeletonWidget : Widget
{
    private SkeletonData? _data;
    private Rig? _rig;
    private AnimationState? _state;
    private int _lastFrame = -1;
    private static readonly ConditionalWeakTable<TextureRegion, TextureRegion> Flipped = new();

    private static TextureRegion FlippedCopy(TextureRegion region) => Flipped.GetValue(region, static r =>
    {
        var pixels = new Color[r.Width * r.Height];
        r.Texture.GetData(0, r.Bounds, pixels, 0, pixels.Length);
        var flipped = new Color[pixels.Length];
        for (int y = 0; y < r.Height; y++) Array.Copy(pixels, y * r.Width, flipped, (r.Height - 1 - y) * r.Width, r.Width);
        var tex = new Texture2D(r.Texture.GraphicsDevice, r.Width, r.Height);
        tex.SetData(flipped);
        var c = r.Content;
        var content = new Rectangle(c.X - r.Bounds.X, r.Bounds.Bottom - c.Bottom, c.Width, c.Height);
        return new TextureRegion(r.Name + "~flipped", tex, tex.Bounds, content);
    });

    public SkeletonData? Data
    {
        get => _data;
        set
        {
            _data = value;
            _rig = value is null ? null : new Rig(value);
            _state = value is null ? null : new AnimationState(value);
        }
    }

    public Rig Rig => _rig ?? throw new InvalidOperationException("Set Data before using the rig.");
    public AnimationState State => _state ?? throw new InvalidOperationException("Set Data before using the animation state.");

    /// <summary>0..1 of the widget's box where the rig's root goes; bottom centre by default.</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 1f);

    public float PixelsPerUnit { get; set; } = 1f;
    public float TimeScale { get; set; } = 1f;
    public bool AutoUpdate { get; set; } = true;
    public Color Tint { get; set; } = Color.White;

    /// <summary>Mirrors left to right (a side view facing the other way).</summary>
    public bool FlipX { get; set; }

    /// <summary>Advances the animation by <paramref name="seconds"/> and poses the rig.</summary>
    public void Advance(float seconds)
    {
        if (_state is null || _rig is null) return;
        _state.Update(seconds * TimeScale);
        ApplyPose();
    }

    /// <summary>Poses the rig from the current state without advancing time (after a skin change).</summary>
    public void ApplyPose()
    {
        if (_state is null || _rig is null) return;
        _state.Apply(_rig);
        _rig.UpdateWorldTransform();
    }

    public override void InternalRender(MyraContext context)
    {
        base.InternalRender(context);
        if (_rig is null) return;
        if (AutoUpdate && Runtime.Current is { } runtime && runtime.Clock.FrameCount != _lastFrame)
        {
            _lastFrame = runtime.Clock.FrameCount;
            Advance(runtime.Clock.DeltaTime);
        }
        var box = ActualBounds;
        var root = new Vector2(box.X + box.Width * Anchor.X, box.Y + box.Height * Anchor.Y);
        float flip = FlipX ? -1f : 1f;
        // Indexed: a foreach over the read-only view would box its enumerator every frame.
        var order = _rig.DrawOrder;
        var regions = Runtime.Current?.GetSystem<RigRegions>();
        for (int i = 0; i < order.Count; i++)
        {
            var slot = order[i];
            if (!RigDrawing.TryVisible(slot, regions, out var att, out var region)) continue;
            // Rig space (y up) into widget pixels (y down).
            var (rigX, rigY, rigCentre) = RigDrawing.Frame(slot.Bone, att);
            var xAxis = new Vector2(rigX.X * flip, -rigX.Y) * PixelsPerUnit;
            var yAxis = new Vector2(rigY.X * flip, -rigY.Y) * PixelsPerUnit;
            var centre = root + new Vector2(rigCentre.X * flip, -rigCentre.Y) * PixelsPerUnit;
            float rotation = MathF.Atan2(xAxis.Y, xAxis.X);
            float lenX = xAxis.Length();
            // Screen axes are y down, so an unmirrored quad has a negative determinant here.
            float det = xAxis.X * yAxis.Y - xAxis.Y * yAxis.X;
            float lenY = lenX > 1e-9f ? -det / lenX : 0f;
            var scale = new Vector2(lenX * att.Width * att.ScaleX / region.Width, lenY * att.Height * att.ScaleY / region.Height);
            RigDrawing.PickLevel(RigDrawing.PictureOf(att, regions), ref region, ref scale);
            // Myra drops negative scales: a mirrored part is drawn from an upside-down copy instead.
            var image = region;
            if (scale.Y < 0)
            {
                image = FlippedCopy(region);
                scale.Y = -scale.Y;
            }
            // Myra draws from the region's top-left corner: move it so the rotation turns about the centre.
            var half = new Vector2(region.Width * scale.X, region.Height * scale.Y) / 2f;
            float cos = MathF.Cos(rotation), sin = MathF.Sin(rotation);
            var topLeft = centre - new Vector2(half.X * cos - half.Y * sin, half.X * sin + half.Y * cos);
            var tint = RigDrawing.Tint(Tint, slot, att);
            // Only the visible part, placed where it sits in the whole picture, as the world's rigs draw.
            var content = image.Content;
            if (content.Width <= 0 || content.Height <= 0) continue;
            var offset = new Vector2((content.X - image.Bounds.X) * scale.X, (content.Y - image.Bounds.Y) * scale.Y);
            topLeft += new Vector2(offset.X * cos - offset.Y * sin, offset.X * sin + offset.Y * cos);
            context.Draw(image.Texture, topLeft, content, tint, rotation, scale, 0f);
        }
    }
}
