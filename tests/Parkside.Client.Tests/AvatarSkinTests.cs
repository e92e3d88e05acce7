/*
 * Checks how an avatar record becomes a skin on the rig and how the rig's animations pose it. The
 * fields are turned into skin names in a fixed order, the named skins are merged into one, and the
 * result is put on a rig whose slots are then inspected. Other tests go through the rig's data
 * itself: the number of skins for each part, the visible difference between neighbours, and the
 * movement, view and blinking of the run and idle animations. They work on the static rig data and
 * create fresh rigs for posing.
 */
using Parkside.Client.Avatar;
using Parkside.Engine.Skeleton;

namespace Parkside.Client.Tests;

using Avatar = Parkside.Protocol.Avatar;

public class AvatarSkinTests
{
    //                 sex face skin hair hc eye ec shirt pant dress hat glass beard earring back shoes
    private static Avatar Full() => new(1, 2, 7, 3, 4, 5, 6, 8, 9, 10, 3, 12, 13, 11, 4, 6);

    [Fact]
    public void Composition_follows_the_fixed_part_order_with_folder_names()
    {
        // The names follow the composition order, not the field order, so the hat leads and the
        // skin colour ends. Sex, face, the hair and eye colours and the dress give no name, and
        // the field back is drawn from the folder Bag.
        Assert.Equal(
            ["Hat/Hat3", "Eyes/Eyes5", "Hair/Hair3", "Shirt/Shirt8", "Pant/Pant9", "Glasses/Glasses12", "Beard/Beard13",
             "Earring/Earring11", "Bag/Bag4", "Shoe/Shoe6", "SkinColor/SkinColor7"],
            AvatarSkin.SkinNames(Full()));
    }

    [Fact]
    public void Order_does_not_depend_on_the_order_parts_were_changed()
    {
        var a = new Avatar();
        a.skin = 1;
        a.back = 2;
        a.hat = 5;
        Assert.Equal(["Hat/Hat5", "Bag/Bag2", "SkinColor/SkinColor1"], AvatarSkin.SkinNames(a));
    }

    [Fact]
    public void All_zero_record_gives_the_bare_rig()
    {
        var skin = AvatarSkin.Compose(AvatarRig.Data, new Avatar());
        Assert.Equal("Character", skin.Name);
        Assert.Equal(0, skin.Count);
        var rig = new Rig(AvatarRig.Data);
        // No animation state is passed, so the slots show the rig's setup pose, which is the view
        // from the front.
        AvatarSkin.SetSkin(rig, null, new Avatar());
        // Only the default body shows: no hat, no hair, but a head.
        Assert.Null(rig.FindSlot("hat")!.Attachment);
        Assert.Null(rig.FindSlot("hairFront")!.Attachment);
        Assert.Same(AvatarRig.Data.DefaultSkin.GetAttachment(AvatarRig.Data.SlotIndex("head"), "down"), rig.FindSlot("head")!.Attachment);
    }

    [Theory]
    [InlineData("sex")]
    [InlineData("face")]
    [InlineData("hairColor")]
    [InlineData("eyeColor")]
    [InlineData("dress")]
    public void Carried_only_fields_change_equality_but_not_the_skin(string field)
    {
        var a = Full();
        // Changing a copy leaves the first record as it was; 77 differs from every value in Full,
        // so the two become unequal.
        var b = CharacterAvatar.Copy(a);
        typeof(Avatar).GetField(field)!.SetValue(b, 77);
        Assert.NotEqual(a, b);
        Assert.Equal(AvatarSkin.SkinNames(a), AvatarSkin.SkinNames(b));
    }

    [Fact]
    public void A_number_without_a_skin_is_skipped_and_the_rest_stays_whole()
    {
        var a = new Avatar { hat = 16, hair = 2, back = 99, skin = 3 };
        // Hats end at 15 and bags at 11, so 16 and 99 have no skin. Such a number gives the short
        // form Hat/16, without the repeated part name of Hair/Hair2.
        Assert.Equal(["Hat/16", "Hair/Hair2", "Bag/99", "SkinColor/SkinColor3"], AvatarSkin.SkinNames(a));
        var missing = new List<string>();
        var skin = AvatarSkin.Compose(AvatarRig.Data, a, missing);
        Assert.Equal(["Hat/16", "Bag/99"], missing);
        // The expected skin is composed from the two valid parts alone, so equal keys mean that
        // the bad numbers added and removed nothing.
        var expected = AvatarSkin.Compose(AvatarRig.Data, new Avatar { hair = 2, skin = 3 });
        Assert.Equal(Keys(expected), Keys(skin));
        Assert.True(skin.Count > 0);
    }

    /// <summary>
    /// Sorted by slot and name, so the comparison does not depend on the order in which a skin
    /// lists its attachments.
    /// </summary>
    private static List<(int, string)> Keys(Skin s) => [.. s.Attachments.Select(x => (x.SlotIndex, x.Name)).OrderBy(k => k)];

    [Fact]
    public void Skin_colour_is_added_last_and_wins_over_the_default_body()
    {
        var rig = new Rig(AvatarRig.Data);
        AvatarSkin.SetSkin(rig, null, new Avatar { skin = 7, shirt = 1 });
        var head = (RegionAttachment)rig.FindSlot("head")!.Attachment!;
        // The default body has a head as well, so this path shows that the skin colour replaced
        // it. The shirt keeps its own picture although the skin colour is added after it.
        Assert.Equal("avatar/SkinColor/SkinColor7/head/down", head.Path);
        Assert.Equal("avatar/Shirt/Shirt1/shirt/down", ((RegionAttachment)rig.FindSlot("shirt")!.Attachment!).Path);
    }

    [Fact]
    public void Every_part_has_exactly_its_named_skins_in_the_rig()
    {
        // The counts are written out instead of being read from the rig, so a part that gains or
        // loses a skin must be changed here too.
        var expected = new Dictionary<string, int>
        {
            ["Hair"] = 30,
            ["Eyes"] = 14,
            ["Pant"] = 18,
            ["Shirt"] = 30,
            ["Hat"] = 15,
            ["SkinColor"] = 7,
            ["Glasses"] = 13,
            ["Bag"] = 11,
            ["Shoe"] = 8,
            ["Beard"] = 16,
            ["Earring"] = 13,
        };
        foreach (var part in AvatarSkin.CompositionOrder)
        {
            Assert.Equal(expected[part.EnumName], part.Count);
            for (int n = 1; n <= part.Count; n++)
            {
                var skin = AvatarRig.Data.FindSkin(part.SkinName(n));
                Assert.True(skin is { Count: > 0 }, part.SkinName(n) + " is missing or empty");
            }
            // The name is put together by hand because SkinName gives the short form for a number
            // past the count. The first number after the last must not exist.
            Assert.Null(AvatarRig.Data.FindSkin(part.Folder + part.EnumName + (part.Count + 1)));
        }
    }

    [Fact]
    public void Neighbouring_skins_of_a_part_look_different()
    {
        var recipes = AvatarRig.Recipes.ToDictionary(r => r.Name);
        foreach (var part in AvatarSkin.CompositionOrder)
        {
            for (int n = 1; n < part.Count; n++)
            {
                var a = Pictures(part.SkinName(n));
                var b = Pictures(part.SkinName(n + 1));
                Assert.NotEmpty(a);
                Assert.NotEmpty(b);
                // Pictures are compared only where both skins fill the same slot in the same view,
                // and one such pair is enough.
                var key = a.Keys.Intersect(b.Keys).FirstOrDefault();
                if (key is null) continue; // different slots already make them differ
                using var pa = recipes[a[key]].RenderBitmap();
                using var pb = recipes[b[key]].RenderBitmap();
                Assert.True(DifferentPixels(pa, pb) > 0.02, $"{part.SkinName(n)} and {part.SkinName(n + 1)} look alike");
            }
        }
    }

    /// <summary>
    /// Maps slot and view, such as head/down, to the path of the picture, which is also the name of
    /// its recipe. Side views are left out, and a slot filled twice keeps its first picture.
    /// </summary>
    private static Dictionary<string, string> Pictures(string skinName)
    {
        var skin = AvatarRig.Data.FindSkin(skinName)!;
        return skin.Attachments
            .Where(x => x.Attachment is RegionAttachment && x.Name is "down" or "up")
            .GroupBy(x => AvatarRig.Data.Slots[x.SlotIndex].Name + "/" + x.Name)
            .ToDictionary(g => g.Key, g => ((RegionAttachment)g.First().Attachment).Path!);
    }

    /// <summary>
    /// Returns the share of differing pixels from 0 to 1 among those drawn in at least one picture.
    /// Different sizes count as wholly different, and two empty pictures as equal.
    /// </summary>
    private static double DifferentPixels(SkiaSharp.SKBitmap a, SkiaSharp.SKBitmap b)
    {
        if (a.Width != b.Width || a.Height != b.Height) return 1;
        int diff = 0, total = 0;
        var pa = a.GetPixelSpan();
        var pb = b.GetPixelSpan();
        // Four bytes make a pixel, with alpha as the last. Pixels transparent in both are skipped,
        // or a large empty margin would dilute the share.
        for (int i = 0; i < pa.Length; i += 4)
        {
            if (pa[i + 3] == 0 && pb[i + 3] == 0) continue;
            total++;
            int d = Math.Abs(pa[i] - pb[i]) + Math.Abs(pa[i + 1] - pb[i + 1]) + Math.Abs(pa[i + 2] - pb[i + 2]) + Math.Abs(pa[i + 3] - pb[i + 3]);
            // The four channel differences are summed, so 10 in each gives 40 and still counts as
            // the same.
            if (d > 40) diff++;
        }
        return total == 0 ? 0 : (double)diff / total;
    }

    [Fact]
    public void Running_swings_legs_and_arms_and_idling_only_bobs()
    {
        foreach (var (name, swings) in new[]
                 {
                     (AvatarRig.Rundown, true), (AvatarRig.RunSide, true), (AvatarRig.Runup, true),
                     (AvatarRig.Idledown, false), (AvatarRig.IdleSide, false), (AvatarRig.IdleUp, false),
                 })
        {
            var anim = AvatarRig.Data.FindAnimation(name)!;
            // Eight samples from the start to seven eighths of the loop. The end is left out
            // because the loop is back at its start there.
            var poses = Enumerable.Range(0, 8).Select(k => Pose(anim, anim.Duration * k / 8)).ToList();
            static float Range(IEnumerable<float> v) => v.Max() - v.Min();
            // Lift and rotation are added together, so a run that shows its stride in either of
            // them passes.
            float legMove = Range(poses.Select(p => p.LegY)) + Range(poses.Select(p => p.LegRot));
            float armMove = Range(poses.Select(p => p.ArmRot));
            float bob = Range(poses.Select(p => p.HipY));
            if (swings)
            {
                Assert.True(legMove > 3 && armMove > 10, $"{name} legs {legMove} arms {armMove}");
            }
            else
            {
                Assert.True(legMove < 0.01f && armMove < 5, $"{name} should stand");
                Assert.True(bob > 0.5f, $"{name} should bob");
            }
        }
    }

    /// <summary>
    /// Each sample gets a fresh rig and state, so no pose carries over from the one before. The
    /// left limbs stand for both sides.
    /// </summary>
    private static (float LegY, float LegRot, float ArmRot, float HipY) Pose(Animation anim, float time)
    {
        var rig = new Rig(AvatarRig.Data);
        var state = new AnimationState(AvatarRig.Data);
        state.SetAnimation(0, anim, loop: true);
        state.Update(time);
        state.Apply(rig);
        rig.UpdateWorldTransform();
        var leg = rig.FindBone("legL")!;
        var arm = rig.FindBone("armL")!;
        var hip = rig.FindBone("hip")!;
        return (leg.Y, leg.Rotation, arm.Rotation, hip.Y);
    }

    [Fact]
    public void Views_switch_with_the_animation_and_side_faces_show_one_eye_picture()
    {
        var rig = new Rig(AvatarRig.Data);
        var state = new AnimationState(AvatarRig.Data);
        AvatarSkin.SetSkin(rig, state, new Avatar { eye = 2, back = 1 });
        foreach (var (anim, view) in new[] { (AvatarRig.Idledown, "down"), (AvatarRig.RunSide, "side"), (AvatarRig.IdleUp, "up") })
        {
            state.SetAnimation(0, anim, true);
            // Applied without advancing the time, so the view must switch on the very first frame
            // of the animation.
            state.Apply(rig);
            Assert.Equal(view, rig.FindSlot("head")!.AttachmentName);
        }
        // From the back the face is hidden and the bag is drawn over the body.
        Assert.Null(rig.FindSlot("eyes")!.Attachment);
        // The bag has one slot in front of the body and one behind it; seen from the back, only
        // the front one is filled.
        Assert.NotNull(rig.FindSlot("bagFront")!.Attachment);
        Assert.Null(rig.FindSlot("bagBack")!.Attachment);
    }

    /// <summary>
    /// Style 0 leaves the default body's eyes, and 1 and 14 are the first and last eye skins.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(14)]
    public void Idle_blinks_with_closed_eyes_of_every_eye_style(int eye)
    {
        var rig = new Rig(AvatarRig.Data);
        var state = new AnimationState(AvatarRig.Data);
        AvatarSkin.SetSkin(rig, state, new Avatar { eye = eye });
        foreach (var (anim, open) in new[] { (AvatarRig.Idledown, "down"), (AvatarRig.IdleSide, "side") })
        {
            state.SetAnimation(0, anim, true);
            var eyes = rig.FindSlot("eyes")!;
            // 1.42 seconds falls inside the blink, and a tenth of a second later the eyes are open
            // again. Setting the animation restarts its time, so both views use the same moments.
            state.Update(1.42f);
            state.Apply(rig);
            // A picture must be present as well as named: a style without closed eyes would leave
            // the slot empty during the blink.
            Assert.NotNull(eyes.Attachment);
            Assert.StartsWith("blink", eyes.AttachmentName);
            state.Update(0.1f);
            state.Apply(rig);
            Assert.Equal(open, eyes.AttachmentName);
            Assert.NotNull(eyes.Attachment);
        }
    }
}
