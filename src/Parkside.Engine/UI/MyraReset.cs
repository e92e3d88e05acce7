using System.Reflection;
using Microsoft.Xna.Framework.Graphics;
using Myra;

namespace Parkside.Engine.UI;

/// <summary>
/// Myra keeps device-bound objects in statics (its scissor rasterizer state, the default
/// stylesheet and its textures). A second window in the same process (test harnesses one after
/// another) needs them made afresh, or drawing fails with "already bound to a different
/// graphics device". Pinned to Myra 1.5.9; a missing field is skipped.
/// </summary>
public static class MyraReset
{
    private static int _devices;

    /// <summary>Call when a new device is about to be used.</summary>
    public static void BeforeNewDevice()
    {
        var asm = typeof(MyraEnvironment).Assembly;
        var rc = asm.GetType("Myra.Graphics2D.RenderContext");
        var rs = rc?.GetField("_uiRasterizerState", BindingFlags.Static | BindingFlags.NonPublic);
        if (rs?.GetValue(null) is RasterizerState old)
        {
            // A fresh state for the new device; without culling, so mirrored images inside widgets draw.
            rs.SetValue(null, new RasterizerState
            {
                CullMode = CullMode.None,
                FillMode = old.FillMode,
                ScissorTestEnable = old.ScissorTestEnable,
                MultiSampleAntiAlias = old.MultiSampleAntiAlias,
            });
        }
        // A plain MonoGame window (the avatar gallery) may have drawn text before the first host:
        // its glyphs and stylesheet live on that device, so they are always made afresh.
        Clear(asm, "Myra.DefaultAssets", "_defaultStylesheet", "_defaultStylesheet2x", "_assetManager");
        Clear(asm, "Myra.Graphics2D.UI.Styles.Stylesheet", "_current");
        Graphics.Fonts.Reset();
        if (Interlocked.Increment(ref _devices) == 1) return;
        MyraEnvironment.Reset();
        Clear(asm, "Myra.MyraEnvironment", "_defaultAssetManager", "_mouseCursors");
    }

    private static void Clear(Assembly asm, string typeName, params string[] fields)
    {
        var t = asm.GetType(typeName);
        if (t is null) return;
        foreach (var name in fields)
        {
            var f = t.GetField(name, BindingFlags.Static | BindingFlags.NonPublic);
            if (f is null || f.FieldType.IsValueType) continue;
            if (!f.IsInitOnly) f.SetValue(null, null);
            else if (f.GetValue(null) is System.Collections.IDictionary d) d.Clear();
        }
    }
}
