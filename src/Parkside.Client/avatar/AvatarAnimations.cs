/*
 * Fills a skeleton with keyframe tracks for standing and running, each seen from the front, the
 * back and the side. Add is the entry point: the front and back views share Idle and Run, while
 * the side view has methods of its own because its limbs swing differently. Each method first
 * attaches the view's pictures, then keys the bones, with times in fractions of the loop length d.
 * Tracks that move end on the value they start with, so the loop closes without a jump.
 */
using Parkside.Engine.Skeleton;

namespace Parkside.Client.Avatar;

/// <summary>The six looping animations: a gentle bob when idle, swinging legs and arms when running.</summary>
internal static class AvatarAnimations
{
    public static void Add(SkeletonData data)
    {
        Idle(data, AvatarRig.Idledown, RigView.Down);
        Idle(data, AvatarRig.IdleUp, RigView.Up);
        IdleSide(data);
        Run(data, AvatarRig.Rundown, RigView.Down);
        Run(data, AvatarRig.Runup, RigView.Up);
        RunSide(data);
    }

    /// <summary>Every slot shows the picture of the view (parts without one show nothing).</summary>
    private static void ShowView(SkeletonData data, Animation a, RigView view)
    {
        var name = AvatarRig.ViewName(view);
        // A single key at time 0 picks the picture for the loop; only the eyes get later keys,
        // from Blink.
        foreach (var slot in data.Slots) a.Attach(slot.Name, (0f, name));
    }

    private static void Idle(SkeletonData data, string name, RigView view)
    {
        const float d = 1.6f;
        var a = data.AddAnimation(name, d);
        ShowView(data, a, view);
        // The hip sinks by 1.2 at 0.8, half of the 1.6 loop, while the torso grows slightly wider
        // and shorter; together they read as breathing.
        a.Translate("hip", (0, 0, 0), (d / 2, 0, -1.2f), (d, 0, 0));
        a.Scale("torso", (0, 1, 1), (d / 2, 1.02f, 0.98f), (d, 1, 1));
        a.Translate("head", (0, 0, 0), (d / 2, 0, -0.5f), (d, 0, 0));
        a.Rotate("head", (0, 0), (d / 4, 1.5f), (d * 3 / 4, -1.5f), (d, 0));
        a.Rotate("armL", (0, -2), (d / 2, -5), (d, -2));
        a.Rotate("armR", (0, 2), (d / 2, 5), (d, 2));
        // The back view shows no eyes, and AddBlink draws closed ones for the front and side only.
        if (view == RigView.Down) Blink(a, AvatarArtBody.Blink, "down");
    }

    /// <summary>A short blink near the end of every idle loop.</summary>
    private static void Blink(Animation a, string closed, string open) =>
        a.Attach("eyes", (1.38f, closed), (1.5f, open));

    /// <summary>
    /// Offsets left and right limbs in opposite directions for the side view, with one key each.
    /// Callers then only rotate these bones, so the offsets stay in force.
    /// </summary>
    private static void SideStance(Animation a)
    {
        a.Translate("armL", (0, 13, 0));
        a.Translate("armR", (0, -13, 0));
        a.Translate("legL", (0, 4, 0));
        a.Translate("legR", (0, -4, 0));
    }

    private static void IdleSide(SkeletonData data)
    {
        const float d = 1.6f;
        var a = data.AddAnimation(AvatarRig.IdleSide, d);
        ShowView(data, a, RigView.Side);
        SideStance(a);
        a.Translate("hip", (0, 0, 0), (d / 2, 0, -1.2f), (d, 0, 0));
        a.Scale("torso", (0, 1, 1), (d / 2, 1.02f, 0.98f), (d, 1, 1));
        a.Rotate("head", (0, 0), (d / 2, -2f), (d, 0));
        a.Rotate("armL", (0, 4), (d / 2, 8), (d, 4));
        a.Rotate("armR", (0, -4), (d / 2, -8), (d, -4));
        Blink(a, AvatarArtBody.BlinkSide, "side");
    }

    private static void Run(SkeletonData data, string name, RigView view)
    {
        const float d = 0.5f, q = d / 4;
        var a = data.AddAnimation(name, d);
        ShowView(data, a, view);
        // With d = 0.5 a quarter q is 0.125; the hip peaks at q and 3q, once for each leg's step.
        a.Translate("hip", (0, 0, 0), (q, 0, 2.5f), (2 * q, 0, 0), (3 * q, 0, 2.5f), (d, 0, 0));
        a.Rotate("torso", (0, 2.5f), (2 * q, -2.5f), (d, 2.5f));
        a.Rotate("head", (0, -1.5f), (2 * q, 1.5f), (d, -1.5f));
        // Seen from the front a stride is a lift and a shortening of each leg in turn.
        a.Translate("legL", (0, 0, 0), (q, 0, 4), (2 * q, 0, 0), (d, 0, 0));
        a.Scale("legL", (0, 1, 1), (q, 1, 0.8f), (2 * q, 1, 1), (d, 1, 1));
        // The same lift as the left leg, half a loop later: 4 up at 3q instead of q.
        a.Translate("legR", (0, 0, 0), (2 * q, 0, 0), (3 * q, 0, 4), (d, 0, 0));
        a.Scale("legR", (0, 1, 1), (2 * q, 1, 1), (3 * q, 1, 0.8f), (d, 1, 1));
        a.Rotate("armL", (0, -14), (2 * q, 8), (d, -14));
        a.Scale("armL", (0, 1, 0.85f), (q, 1, 1), (2 * q, 1, 0.85f), (3 * q, 1, 1), (d, 1, 0.85f));
        // Mirrors the left arm half a loop apart: the left goes from -14 to 8 while the right goes
        // from -8 to 14.
        a.Rotate("armR", (0, -8), (2 * q, 14), (d, -8));
        a.Scale("armR", (0, 1, 0.85f), (q, 1, 1), (2 * q, 1, 0.85f), (3 * q, 1, 1), (d, 1, 0.85f));
    }

    private static void RunSide(SkeletonData data)
    {
        const float d = 0.5f, q = d / 4;
        var a = data.AddAnimation(AvatarRig.RunSide, d);
        ShowView(data, a, RigView.Side);
        SideStance(a);
        a.Translate("hip", (0, 0, 0), (q, 0, 2.5f), (2 * q, 0, 0), (3 * q, 0, 2.5f), (d, 0, 0));
        a.Rotate("torso", (0, -5));
        a.Rotate("head", (0, 3), (q, 1), (2 * q, 3), (3 * q, 1), (d, 3));
        a.Rotate("legL", (0, 32), (2 * q, -32), (d, 32));
        a.Rotate("legR", (0, -32), (2 * q, 32), (d, -32));
        // Each arm swings against the leg of its own side: at time 0 the left leg is at 32 and the
        // left arm at -40.
        a.Rotate("armL", (0, -40), (2 * q, 40), (d, -40));
        a.Rotate("armR", (0, 40), (2 * q, -40), (d, 40));
    }
}
