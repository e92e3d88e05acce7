using Microsoft.Xna.Framework;

namespace Parkside.Engine.Graphics;

/// <summary>
/// Maps world units (y up) to virtual-screen pixels (y down) for an orthographic camera:
/// <see cref="OrthographicSize"/> is half the visible height in world units.
/// </summary>
public readonly record struct RenderView(Vector2 CameraPosition, float OrthographicSize, int Width = VirtualScreen.DefaultWidth,
    int Height = VirtualScreen.DefaultHeight)
{
    /// <summary>720 pixels show 7.2 units: 100 pixels per unit.</summary>
    public static readonly RenderView Default = new(Vector2.Zero, 3.6f);

    public float PixelsPerUnit => Height / 2f / Math.Max(1e-6f, OrthographicSize);

    public Vector2 WorldToScreen(Vector2 world) =>
        new((world.X - CameraPosition.X) * PixelsPerUnit + Width / 2f, Height / 2f - (world.Y - CameraPosition.Y) * PixelsPerUnit);

    public Vector2 ScreenToWorld(Vector2 screen) =>
        new((screen.X - Width / 2f) / PixelsPerUnit + CameraPosition.X, (Height / 2f - screen.Y) / PixelsPerUnit + CameraPosition.Y);

    /// <summary>World rectangle that is visible (left, bottom, width, height).</summary>
    public (float Left, float Bottom, float Width, float Height) VisibleWorld
    {
        get
        {
            float h = OrthographicSize * 2, w = h * Width / Height;
            return (CameraPosition.X - w / 2, CameraPosition.Y - h / 2, w, h);
        }
    }
}

public enum RenderSpace
{
    /// <summary>Transform position in world units through the camera.</summary>
    World,

    /// <summary>Transform position in virtual-screen pixels (y down), unaffected by the camera.</summary>
    Screen,
}
