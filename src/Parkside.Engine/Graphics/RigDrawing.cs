using System.Diagnostics.CodeAnalysis;
using Microsoft.Xna.Framework;
using Parkside.Engine.Skeleton;

namespace Parkside.Engine.Graphics;

/// <summary>What the world renderer and the UI widget share when they draw a posed rig.</summary>
internal static class RigDrawing
{
    /// <summary>The attachment's picture: the runtime's, else the one bound into the attachment.</summary>
    public static object? PictureOf(RegionAttachment attachment, RigRegions? regions) => regions?.Find(attachment) ?? attachment.Region;

    /// <summary>The slot's region and attachment, when the slot shows anything.</summary>
    public static bool TryVisible(Slot slot, RigRegions? regions, [NotNullWhen(true)] out RegionAttachment? attachment, [NotNullWhen(true)] out TextureRegion? region)
    {
        attachment = slot.Attachment as RegionAttachment;
        var picture = attachment is null ? null : PictureOf(attachment, regions);
        region = picture as TextureRegion ?? (picture as RegionLevels)?.Coarse;
        return attachment is not null && region is not null
            && slot.Color.A > 0 && region.Width != 0 && region.Height != 0;
    }

    /// <summary>
    /// For a part with pictures at two sizes: the one for the size it is drawn at, given the scale
    /// that draws <paramref name="region"/> (the coarse one) there; the scale follows the choice.
    /// </summary>
    public static void PickLevel(RegionAttachment attachment, ref TextureRegion region, ref Vector2 scale) =>
        PickLevel(attachment.Region, ref region, ref scale);

    /// <inheritdoc cref="PickLevel(RegionAttachment, ref TextureRegion, ref Vector2)"/>
    public static void PickLevel(object? picture, ref TextureRegion region, ref Vector2 scale)
    {
        if (picture is not RegionLevels levels) return;
        var chosen = levels.For(MathF.Abs(scale.X) * region.Width, MathF.Abs(scale.Y) * region.Height);
        if (chosen == region) return;
        scale = new Vector2(scale.X * region.Width / chosen.Width, scale.Y * region.Height / chosen.Height);
        region = chosen;
    }

    /// <summary>The attachment's x and y axes and its centre, in rig space (y up).</summary>
    public static (Vector2 XAxis, Vector2 YAxis, Vector2 Centre) Frame(Bone bone, RegionAttachment attachment)
    {
        float ar = MathHelper.ToRadians(attachment.Rotation);
        float ca = MathF.Cos(ar), sa = MathF.Sin(ar);
        var xAxis = new Vector2(bone.A * ca + bone.B * sa, bone.C * ca + bone.D * sa);
        var yAxis = new Vector2(-bone.A * sa + bone.B * ca, -bone.C * sa + bone.D * ca);
        var (cx, cy) = bone.LocalToWorld(attachment.X, attachment.Y);
        return (xAxis, yAxis, new Vector2(cx, cy));
    }

    /// <summary>The draw colour: tint times slot times attachment colour, premultiplied by its alpha.</summary>
    public static Color Tint(Color tint, Slot slot, RegionAttachment attachment)
    {
        return RenderContext.Premultiply(new Color(
            tint.R / 255f * slot.Color.R * attachment.Color.R,
            tint.G / 255f * slot.Color.G * attachment.Color.G,
            tint.B / 255f * slot.Color.B * attachment.Color.B,
            tint.A / 255f * slot.Color.A * attachment.Color.A));
    }
}
