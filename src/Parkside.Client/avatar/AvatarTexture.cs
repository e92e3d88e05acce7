using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Parkside.Engine;
using Parkside.Engine.Graphics;

namespace Parkside.Client.Avatar;

/// <summary>
/// Draws the skeleton on this object into a texture of its own after each frame's update, so a
/// widget (a Myra image in a profile row or the dressing room) can show the animated avatar.
/// The skeleton then stays out of the world pass.
/// </summary>
public class AvatarTexture : Behaviour
{
    private RenderTarget2D? _target;
    private SpriteBatch? _batch;
    private Texture2D? _white;
    private RenderContext? _context;

    public int Width { get; set; } = 240;
    public int Height { get; set; } = 300;

    /// <summary>Texture pixels per rig unit; the rig is about 105 units tall, hats reach higher.</summary>
    public float PixelsPerUnit { get; set; } = 2.3f;

    /// <summary>Feet distance from the bottom edge, in texture pixels.</summary>
    public float FeetMargin { get; set; } = 16f;

    public Color Background { get; set; } = Color.Transparent;

    /// <summary>The picture, null until the first frame drawn with a graphics device.</summary>
    public Texture2D? Texture => _target;

    /// <summary>The same picture for a Myra <c>Image.Renderable</c>.</summary>
    public Myra.Graphics2D.TextureAtlases.TextureRegion? Region => _target is null ? null : new(_target, _target.Bounds);

    protected override void LateUpdate()
    {
        base.LateUpdate();
        var skeleton = GetComponent<SkeletonRenderer>();
        var device = RenderSystem.For(Runtime).Device;
        if (skeleton is null || device is null || skeleton.Data is null) return;
        skeleton.Visible = false;
        Render(device, skeleton);
    }

    /// <summary>Draws the current pose now (also usable outside the frame loop).</summary>
    public void Render(GraphicsDevice device, SkeletonRenderer skeleton)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(skeleton);
        if (_target is null || _target.Width != Width || _target.Height != Height)
        {
            _target?.Dispose();
            _target = new RenderTarget2D(device, Width, Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }
        if (_batch is null)
        {
            _batch = new SpriteBatch(device);
            _white = new Texture2D(device, 1, 1);
            _white.SetData([Color.White]);
            _context = new RenderContext(_batch, _white);
        }
        var previous = device.GetRenderTargets();
        var (space, scale, position) = (skeleton.Space, skeleton.Scale, Transform.Position);
        try
        {
            device.SetRenderTarget(_target);
            device.Clear(Background);
            // The renderer draws at the object's position: borrow it for the texture's frame.
            skeleton.Space = RenderSpace.Screen;
            skeleton.Scale = PixelsPerUnit;
            Transform.Position = new Vector3(Width / 2f, Height - FeetMargin, position.Z);
            _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
            skeleton.Draw(_context!);
            _batch.End();
        }
        finally
        {
            Transform.Position = position;
            skeleton.Space = space;
            skeleton.Scale = scale;
            device.SetRenderTargets(previous);
        }
    }

    protected override void OnDestroy()
    {
        _target?.Dispose();
        _batch?.Dispose();
        _white?.Dispose();
        _target = null;
        _batch = null;
        base.OnDestroy();
    }
}
