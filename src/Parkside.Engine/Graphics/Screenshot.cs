using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Parkside.Engine.Graphics;

public static class Screenshot
{
    /// <summary>Saves what the back buffer holds now (call at the end of Draw, before Present).</summary>
    public static void SaveBackBuffer(GraphicsDevice device, string path)
    {
        ArgumentNullException.ThrowIfNull(device);
        int w = device.PresentationParameters.BackBufferWidth, h = device.PresentationParameters.BackBufferHeight;
        var data = new Color[w * h];
        device.GetBackBufferData(data);
        SavePixels(device, data, w, h, path);
    }

    /// <summary>Saves a render target's pixels (the virtual screen, independent of the window size).</summary>
    public static void SaveTarget(RenderTarget2D target, string path)
    {
        ArgumentNullException.ThrowIfNull(target);
        var data = new Color[target.Width * target.Height];
        target.GetData(data);
        SavePixels(target.GraphicsDevice, data, target.Width, target.Height, path);
    }

    private static void SavePixels(GraphicsDevice device, Color[] data, int w, int h, string path)
    {
        // The back buffer has no meaningful alpha; a PNG with holes in it would look broken.
        for (int i = 0; i < data.Length; i++) data[i].A = 255;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var tex = new Texture2D(device, w, h, false, SurfaceFormat.Color);
        tex.SetData(data);
        using var fs = File.Create(path);
        tex.SaveAsPng(fs, w, h);
    }
}
