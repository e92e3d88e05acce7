/*
 * Draws a ring of dots whose brightness is worked out afresh from the clock on each draw, so no
 * animation state is kept and nothing needs starting or stopping. The leading dot is opaque and
 * those behind it fade.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra;
using Myra.Graphics2D.UI;
using MyraContext = Myra.Graphics2D.RenderContext;

namespace Parkside.Engine.UI;

/// <summary>A ring of dots chasing round, for waits that take more than a blink. Turns with real time.</summary>
public class Spinner : Widget
{
    public Spinner()
    {
        Width = 48;
        Height = 48;
    }

    public Color DotColor { get; set; } = Palette.Default.PanelBorder;
    public int Dots { get; set; } = 10;

    /// <summary>Turns per second.</summary>
    public float Speed { get; set; } = 1f;

    private static Texture2D? _dot;

    private static Texture2D DotTexture()
    {
        var device = MyraEnvironment.GraphicsDevice;
        // One texture serves all spinners until it is disposed or the device changes.
        if (_dot is { IsDisposed: false } && _dot.GraphicsDevice == device) return _dot;
        const int size = 16;
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f)) / (size / 2f);
                float a = Math.Clamp((1f - d) * size / 2f, 0f, 1f);
                pixels[y * size + x] = new Color(a, a, a, a);
            }
        }
        _dot = new Texture2D(device, size, size);
        _dot.SetData(pixels);
        return _dot;
    }

    public override void InternalRender(MyraContext context)
    {
        base.InternalRender(context);
        var box = ActualBounds;
        var centre = new Vector2(box.X + box.Width / 2f, box.Y + box.Height / 2f);
        float radius = Math.Min(box.Width, box.Height) / 2f;
        // This is a dot's full width. A 48-pixel box gives radius 24, dots of 7.2 and a ring at
        // 16.8, so the dots stay inside the box.
        float dot = Math.Max(3f, radius * 0.3f);
        // Unscaled time is independent of the game's time scale; without a current runtime the
        // system tick count takes over.
        double t = Runtime.Current?.Clock.UnscaledTimeAsDouble ?? Environment.TickCount64 / 1000.0;
        // Max avoids a modulo by zero when Dots is 0. At 2.35 seconds with the defaults, 23 % 10
        // makes dot 3 the head.
        int head = (int)(t * Speed * Dots) % Math.Max(1, Dots);
        for (int i = 0; i < Dots; i++)
        {
            // Subtracting a quarter turn puts dot 0 at the top; with y down, rising indices run
            // clockwise.
            double a = 2 * Math.PI * i / Dots - Math.PI / 2;
            var p = centre + new Vector2((float)Math.Cos(a), (float)Math.Sin(a)) * (radius - dot);
            // Adding Dots keeps the age from going negative: head 3 and dot 5 give 8, hence an
            // alpha of 0.32.
            int age = (head - i + Dots) % Dots;
            float alpha = 1f - (float)age / Dots * 0.85f;
            var c = DotColor * alpha;
            var tex = DotTexture();
            context.Draw(tex, new Rectangle((int)(p.X - dot / 2), (int)(p.Y - dot / 2), (int)dot, (int)dot), c);
        }
    }
}
