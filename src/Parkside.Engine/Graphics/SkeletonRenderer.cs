using Microsoft.Xna.Framework;
using Parkside.Engine.Skeleton;

namespace Parkside.Engine.Graphics;

/// <summary>
/// Plays and draws a skeletal rig at the object's transform: advances its animation state by
/// the scaled frame time, poses it and draws each slot's region attachment in draw order.
/// </summary>
public class SkeletonRenderer : Renderer
{
    [NotCloned]
    private Rig? _rig;

    [NotCloned]
    private AnimationState? _state;

    private SkeletonData? _data;

    /// <summary>World units per rig unit (rigs are authored in pixels: 0.01 = 100 pixels per unit).</summary>
    public float Scale { get; set; } = 0.01f;

    /// <summary>Animation speed factor on top of the game clock.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Animation set when the component wakes (looping).</summary>
    public string? StartingAnimation { get; set; }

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

    protected internal override void OnCloned(Behaviour original)
    {
        base.OnCloned(original);
        var src = (SkeletonRenderer)original;
        Data = _data;
        if (src._rig?.Skin is { } skin) Rig.SetSkin(skin);
    }

    protected internal override void Awake()
    {
        base.Awake();
        if (_state is not null && StartingAnimation is not null && _data?.FindAnimation(StartingAnimation) is not null)
            _state.SetAnimation(0, StartingAnimation, loop: true);
    }

    protected internal override void Update()
    {
        base.Update();
        if (_state is null || _rig is null) return;
        _state.Update(Runtime.Clock.DeltaTime * TimeScale);
        _state.Apply(_rig);
        _rig.UpdateWorldTransform();
    }

    /// <summary>Poses now from the current animation state (after a skin change), firing nothing.</summary>
    public void ApplyPose()
    {
        if (_state is null || _rig is null) return;
        _state.Apply(_rig);
        _rig.UpdateWorldTransform();
    }

    public override void Draw(RenderContext context)
    {
        if (_rig is null) return;
        var origin = Position2D;
        var lossy = Transform.LossyScale;
        float objRot = MathHelper.ToRadians(Transform.Rotation);
        float oc = MathF.Cos(objRot), os = MathF.Sin(objRot);
        float sx = Scale * lossy.X, sy = Scale * lossy.Y;
        float ppu = Space == RenderSpace.World ? context.View.PixelsPerUnit : 1f;
        // Indexed: a foreach over the read-only view would box its enumerator every frame.
        var order = _rig.DrawOrder;
        var regions = Runtime.GetSystem<RigRegions>();
        for (int i = 0; i < order.Count; i++)
        {
            var slot = order[i];
            if (!RigDrawing.TryVisible(slot, regions, out var att, out var region)) continue;
            var (rigX, rigY, rigCentre) = RigDrawing.Frame(slot.Bone, att);
            // Rig space → object space (scale, then the object's rotation).
            Vector2 ToObj(Vector2 v) => new((v.X * sx) * oc - (v.Y * sy) * os, (v.X * sx) * os + (v.Y * sy) * oc);
            var local = ToObj(rigCentre);
            var xAxis = ToObj(rigX);
            var yAxis = ToObj(rigY);
            float rot = MathF.Atan2(xAxis.Y, xAxis.X);
            float lenX = xAxis.Length(), det = xAxis.X * yAxis.Y - xAxis.Y * yAxis.X;
            float lenY = lenX > 1e-9f ? det / lenX : 0f;
            var scale = new Vector2(lenX * att.Width * att.ScaleX * ppu / region.Width, lenY * att.Height * att.ScaleY * ppu / region.Height);
            RigDrawing.PickLevel(RigDrawing.PictureOf(att, regions), ref region, ref scale);
            var tint = RigDrawing.Tint(Color, slot, att);
            // Screen space is y down: mirror the rig's y and turn the other way.
            bool world = Space == RenderSpace.World;
            var pos = origin + (world ? local : new Vector2(local.X, -local.Y));
            float degrees = MathHelper.ToDegrees(rot) * (world ? 1 : -1);
            context.DrawRegion(region, pos, Space, degrees, scale, new Vector2(0.5f), tint);
        }
    }
}
