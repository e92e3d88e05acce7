using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Parkside.Engine.Skeleton;
using EngineRegion = Parkside.Engine.Graphics.TextureRegion;

namespace Parkside.Client.Account.FirstCharacter;

/// <summary>
/// A widget that draws a skeletal rig inside a screen, so it sits in the popup's layer rather than
/// behind the UI. The rig's origin is the bottom centre of the widget; rig units are pixels × <see cref="RigScale"/>.
/// </summary>
public sealed class RigView : Widget
{
    private readonly float[] _xy = new float[8];

    public RigView(Rig rig) => Rig = rig;

    public Rig Rig { get; }
    public float RigScale { get; set; } = 1f;

    /// <summary>Pixels between the widget's bottom edge and the rig's origin.</summary>
    public int BaseLine { get; set; } = 20;

    public override void InternalRender(RenderContext context)
    {
        var b = ActualBounds;
        float ox = b.X + b.Width / 2f, oy = b.Bottom - BaseLine;
        foreach (var slot in Rig.DrawOrder)
        {
            if (slot.Attachment is not RegionAttachment att || att.Region is not EngineRegion region) continue;
            if (slot.Color.A <= 0.01f) continue;
            att.ComputeWorldVertices(slot.Bone, _xy);
            // Corners: 0 bottom-left, 1 bottom-right, 2 top-right, 3 top-left (rig y up, screen y down).
            var tl = new Vector2(ox + _xy[6] * RigScale, oy - _xy[7] * RigScale);
            var tr = new Vector2(ox + _xy[4] * RigScale, oy - _xy[5] * RigScale);
            var bl = new Vector2(ox + _xy[0] * RigScale, oy - _xy[1] * RigScale);
            var across = tr - tl;
            var down = bl - tl;
            float rotation = MathF.Atan2(across.Y, across.X);
            var scale = new Vector2(across.Length() / region.Width, down.Length() / region.Height);
            float a = slot.Color.A * att.Color.A;
            context.Draw(region.Texture, tl, region.Bounds, Color.White * a, rotation, scale, 0f);
        }
    }
}
