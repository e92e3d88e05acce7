/*
 * Builds the box's skeleton in a fixed order: bones, then the slots that hang pictures on them,
 * then the animations that move both by name. BuyCharacterPopup builds it once, plays the
 * animations through their names and waits for the event that the two opening ones fire. Burst
 * adds the same glow and sparkle keys to both of those, placed around the moment of the event.
 */
using Parkside.Engine.Skeleton;

namespace Parkside.Client.Account.FirstCharacter;

/// <summary>
/// The skeletal character box: a body, a lid with a bow, a glow and three sparkles. "idle" loops
/// a gentle bounce; "open" shakes the box and throws the lid off, firing "effect" as the glow bursts;
/// "open2" pops the lid straight up.
/// </summary>
public static class BoxRig
{
    public const string Effect = "effect";

    /// <summary>When "open" fires its effect, in seconds from its start.</summary>
    public const float OpenEffectTime = 0.6f;

    /// <summary>Builds the rig data; <paramref name="region"/> gives each drawing's texture (null when headless).</summary>
    public static SkeletonData Build(Func<string, object?>? region = null)
    {
        var d = new SkeletonData("box");
        // Parents are added before their children, and each offset is relative to the parent. The
        // bow hangs from the lid, so keys that move the lid carry it along.
        d.AddBone("root");
        d.AddBone("glow", "root", 0, 120);
        d.AddBone("box", "root");
        d.AddBone("body", "box");
        d.AddBone("lid", "box", 0, 166);
        d.AddBone("bow", "lid", 0, 58);
        d.AddBone("spark1", "glow", -120, 60);
        d.AddBone("spark2", "glow", 130, 30);
        d.AddBone("spark3", "glow", 10, 150);

        Slot(d, region, "shadow", "root", BoxArt.Shadow, 0, 4, 260, 48);
        // The glow and the sparkles start fully transparent and "idle" has no fade for them, so
        // they stay unseen until Burst fades them in.
        Slot(d, region, "glow", "glow", BoxArt.Glow, 0, 0, 320, 320).Color = RigColor.White with { A = 0 };
        Slot(d, region, "body", "body", BoxArt.Body, 0, 88, 220, 170);
        Slot(d, region, "lid", "lid", BoxArt.Lid, 0, 22, 250, 76);
        Slot(d, region, "bow", "bow", BoxArt.Bow, 0, 10, 130, 78);
        foreach (var s in new[] { "spark1", "spark2", "spark3" })
            Slot(d, region, s, s, BoxArt.Spark, 0, 0, 56, 56).Color = RigColor.White with { A = 0 };

        // Every track ends on the values it began with, so the loop restarts without a jump. The
        // box breathes up to 0.8 s and the lid hops between 1.0 and 1.4 s.
        d.AddAnimation("idle", 1.6f)
            .Scale("box", (0, 1, 1), (0.4f, 1.03f, 0.97f), (0.8f, 1, 1), (1.6f, 1, 1))
            .Translate("lid", (0, 0, 0), (1.0f, 0, 0), (1.12f, 0, 8), (1.26f, 0, 0), (1.6f, 0, 0))
            .Rotate("lid", (0, 0), (1.0f, 0), (1.1f, 4), (1.2f, -4), (1.3f, 2), (1.4f, 0))
            .Scale("bow", (0, 1, 1), (0.8f, 1.08f, 1.08f), (1.6f, 1, 1));

        // The shake ends at 0.46 s, just as the squash begins, and the lid leaves from 0.5 s. Lid
        // and bow each need a fade, because colour is keyed per slot and does not follow the bone.
        var open = d.AddAnimation("open", 1.3f)
            .Rotate("box", (0, 0), (0.08f, -6), (0.16f, 6), (0.24f, -8), (0.32f, 8), (0.4f, -4), (0.46f, 0))
            .Scale("box", (0.46f, 1, 1), (0.52f, 1.12f, 0.84f), (0.62f, 0.94f, 1.1f), (0.75f, 1, 1))
            .Translate("lid", (0.5f, 0, 0), (0.75f, -70, 60), (1.3f, -150, 90))
            .Rotate("lid", (0.5f, 0), (1.3f, 30))
            .Fade("lid", (0.9f, 1), (1.2f, 0))
            .Fade("bow", (0.9f, 1), (1.2f, 0));
        Burst(open, OpenEffectTime);
        open.Event(OpenEffectTime, Effect);

        var open2 = d.AddAnimation("open2", 1.0f)
            .Scale("box", (0, 1, 1), (0.15f, 1.1f, 0.88f), (0.3f, 1, 1))
            .Translate("lid", (0.15f, 0, 0), (0.45f, 0, 150))
            .Fade("lid", (0.3f, 1), (0.55f, 0))
            .Fade("bow", (0.3f, 1), (0.55f, 0));
        Burst(open2, 0.35f);
        open2.Event(0.35f, Effect);
        return d;
    }

    /// <summary>
    /// Key times are set relative to the burst and close at the animation's end, so they stay in
    /// order only when at is 0.1 or more and at + 0.2 falls before the duration. In "open" the
    /// glow's scale keys land at 0.5, 0.8 and 1.3 s, in "open2" at 0.25, 0.55 and 1.0 s.
    /// </summary>
    private static void Burst(Animation a, float at)
    {
        a.Fade("glow", (at - 0.1f, 0), (at + 0.05f, 1))
            .Scale("glow", (at - 0.1f, 0.3f, 0.3f), (at + 0.2f, 1.15f, 1.15f), (a.Duration, 1, 1))
            .Rotate("glow", (at - 0.1f, 0), (a.Duration, 30));
        foreach (var (s, dx, dy) in new[] { ("spark1", -30f, 20f), ("spark2", 30f, 10f), ("spark3", 0f, 40f) })
        {
            a.Fade(s, (at, 0), (at + 0.1f, 1), (a.Duration, 0.6f))
                .Translate(s, (at, 0, 0), (a.Duration, dx, dy))
                .Scale(s, (at, 0.4f, 0.4f), (at + 0.15f, 1.2f, 1.2f), (a.Duration, 0.9f, 0.9f));
        }
    }

    private static SlotData Slot(SkeletonData d, Func<string, object?>? region, string name, string bone, string art,
        float x, float y, float w, float h)
    {
        // The slot's name doubles as its attachment name; the two must agree for the slot to find
        // its picture in the default skin. Without a region lookup the attachment keeps its path
        // and size but has no texture.
        var slot = d.AddSlot(name, bone, name);
        d.DefaultSkin.SetAttachment(slot.Index, name, new RegionAttachment(name)
        {
            Path = art,
            Region = region?.Invoke(art),
            X = x,
            Y = y,
            Width = w,
            Height = h,
        });
        return slot;
    }
}
