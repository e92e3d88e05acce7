using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Parkside.Engine.Graphics;

/// <summary>White discs with a soft rim (premultiplied), tinted when drawn.</summary>
internal static class SoftDisc
{
    /// <summary>
    /// A disc <paramref name="size"/> pixels across; alpha falls from 1 to 0 over the outer
    /// 1/<paramref name="falloff"/> of the radius.
    /// </summary>
    public static Texture2D Make(GraphicsDevice device, int size, float falloff)
    {
        var pixels = new Color[size * size];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r)) / r;
                float a = Math.Clamp((1f - d) * falloff, 0f, 1f);
                pixels[y * size + x] = new Color(a, a, a, a);
            }
        }
        var tex = new Texture2D(device, size, size);
        tex.SetData(pixels);
        return tex;
    }

    /// <summary>
    /// The disc in <paramref name="cache"/>, made anew with a one-pixel rim when missing or
    /// made for an earlier device (the window was made anew).
    /// </summary>
    public static Texture2D Cached(ref Texture2D? cache, GraphicsDevice device, int size)
    {
        if (cache is { IsDisposed: false } && cache.GraphicsDevice == device) return cache;
        return cache = Make(device, size, size / 2f);
    }
}
