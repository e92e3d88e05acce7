using Microsoft.Xna.Framework;

namespace Parkside.Engine;

/// <summary>
/// An orthographic camera at its object's position: <see cref="OrthographicSize"/> is half
/// the visible height in world units, the viewport is <see cref="PixelWidth"/> ×
/// <see cref="PixelHeight"/> pixels with the origin top-left and y down. Rotation is ignored.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public float OrthographicSize { get; set; } = 3.6f;

    public int PixelWidth { get; set; } = 1280;

    public int PixelHeight { get; set; } = 720;

    public Color BackgroundColor { get; set; } = new(49, 77, 121);

    /// <summary>Cameras draw in ascending depth.</summary>
    public int Depth { get; set; }

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled one.</summary>
    public static Camera? Main => Runtime.Current?.MainCamera;

    public float Aspect => PixelHeight == 0 ? 1f : (float)PixelWidth / PixelHeight;

    public float PixelsPerUnit => PixelHeight / 2f / MathF.Max(OrthographicSize, 1e-6f);

    public Vector2 Center => Transform.Position2D;

    /// <summary>The world rectangle in view.</summary>
    public Bounds VisibleWorld => new(Center, new Vector2(OrthographicSize * 2f * Aspect, OrthographicSize * 2f));

    public Vector2 WorldToScreenPoint(Vector2 world)
    {
        float ppu = PixelsPerUnit;
        var c = Center;
        return new Vector2((world.X - c.X) * ppu + PixelWidth / 2f, PixelHeight / 2f - (world.Y - c.Y) * ppu);
    }

    public Vector2 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world.ToVector2());

    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        float ppu = PixelsPerUnit;
        var c = Center;
        return new Vector3((screen.X - PixelWidth / 2f) / ppu + c.X, (PixelHeight / 2f - screen.Y) / ppu + c.Y, 0f);
    }

    /// <summary>World to screen as a matrix (y flipped), for drawing code that wants one.</summary>
    public Matrix WorldToScreenMatrix
    {
        get
        {
            float ppu = PixelsPerUnit;
            var c = Center;
            return Matrix.CreateTranslation(-c.X, -c.Y, 0f) * Matrix.CreateScale(ppu, -ppu, 1f) *
                   Matrix.CreateTranslation(PixelWidth / 2f, PixelHeight / 2f, 0f);
        }
    }

    internal override void EngineEnable() => Runtime.AddCamera(this);

    internal override void EngineDisable() => Runtime.RemoveCamera(this);
}
