using Microsoft.Xna.Framework;

namespace Parkside.Engine.Graphics;

/// <summary>
/// The fixed 1280×720 drawing surface and where it lands in a window of any size: scaled
/// uniformly to fit and centred, with bars on the spare sides.
/// </summary>
public readonly record struct VirtualScreen(int Width, int Height, int WindowWidth, int WindowHeight)
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public static VirtualScreen For(int windowWidth, int windowHeight) => new(DefaultWidth, DefaultHeight, windowWidth, windowHeight);

    public float Scale => Math.Max(1e-6f, Math.Min((float)WindowWidth / Width, (float)WindowHeight / Height));

    /// <summary>Window rectangle the virtual surface is drawn into.</summary>
    public Rectangle Destination
    {
        get
        {
            int w = (int)MathF.Round(Width * Scale), h = (int)MathF.Round(Height * Scale);
            return new Rectangle((WindowWidth - w) / 2, (WindowHeight - h) / 2, w, h);
        }
    }

    /// <summary>Window pixel → virtual pixel (may fall outside the surface on the bars).</summary>
    public Vector2 WindowToVirtual(Vector2 window)
    {
        var d = Destination;
        return new Vector2((window.X - d.X) / Scale, (window.Y - d.Y) / Scale);
    }

    public Point WindowToVirtual(Point window)
    {
        var v = WindowToVirtual(window.ToVector2());
        return new Point((int)MathF.Floor(v.X), (int)MathF.Floor(v.Y));
    }

    public Vector2 VirtualToWindow(Vector2 virt)
    {
        var d = Destination;
        return new Vector2(d.X + virt.X * Scale, d.Y + virt.Y * Scale);
    }
}
