using Microsoft.Xna.Framework;
using Parkside.Engine.UI;
using Parkside.Protocol;

namespace Parkside.Client.Avatar;

using Avatar = Parkside.Protocol.Avatar;

/// <summary>
/// An item's picture in the grid: the rig wearing the item on the player's own look, still and
/// framed on the part (the head for a hat, the feet for shoes, the back for a backpack).
/// </summary>
public static class AvatarItemIcon
{
    /// <summary>Rig height (units above the feet) to centre on and pixels per unit, by part.</summary>
    public static (float FocusY, float PixelsPerUnit, string Animation) FrameOf(AvatarPartType part) => part switch
    {
        AvatarPartType.Hat => (92f, 1.25f, AvatarRig.Idledown),
        AvatarPartType.Hair or AvatarPartType.Eyes or AvatarPartType.Glasses or AvatarPartType.Beard or AvatarPartType.Earring => (78f, 1.55f, AvatarRig.Idledown),
        AvatarPartType.Shirt => (42f, 1.5f, AvatarRig.Idledown),
        AvatarPartType.Backpack => (46f, 1.3f, AvatarRig.IdleUp),
        AvatarPartType.Pant => (24f, 1.7f, AvatarRig.Idledown),
        AvatarPartType.Shoe => (10f, 2.6f, AvatarRig.Idledown),
        _ => (55f, 0.92f, AvatarRig.Idledown),
    };

    /// <summary>The look an icon wears: <paramref name="baseLook"/> with the item on, and nothing that hides it.</summary>
    public static Avatar LookFor(Avatar? baseLook, AvatarPartType part, int id)
    {
        var look = baseLook is null ? AvatarGallery.BaseLook() : CharacterAvatar.Copy(baseLook);
        if (part != AvatarPartType.Hat) look.hat = 0;
        if (part != AvatarPartType.Backpack) look.back = 0;
        if (part is AvatarPartType.Hair or AvatarPartType.Eyes) look.glass = 0;
        AvatarSkin.ForType(part)?.Set(look, id);
        return look;
    }

    /// <summary>A still rig widget for icons (it never advances its animation).</summary>
    public static SkeletonWidget Make(int size)
    {
        var w = new SkeletonWidget { Data = AvatarRig.Data, AutoUpdate = false, Width = size, Height = size };
        return w;
    }

    /// <summary>Dresses and frames <paramref name="widget"/> for one item.</summary>
    public static void Show(SkeletonWidget widget, Avatar? baseLook, AvatarPartType part, int id)
    {
        ArgumentNullException.ThrowIfNull(widget);
        var (focus, ppu, animation) = FrameOf(part);
        float height = widget.Height ?? 100;
        widget.PixelsPerUnit = ppu;
        widget.Anchor = new Vector2(0.5f, 0.5f + focus * ppu / height);
        widget.State.SetAnimation(0, animation, loop: true);
        AvatarSkin.SetSkin(widget.Rig, widget.State, LookFor(baseLook, part, id));
        widget.ApplyPose();
    }
}
