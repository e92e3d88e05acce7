/*
 * Tests skeletal animation from the data model up to playback. SkeletonData holds the shared
 * bones, slots, skins and clips, a Rig is one posed instance of it, and an AnimationState plays
 * clips on numbered tracks. The order of calls matters: Update advances time and raises events,
 * Apply then writes the pose to the rig's local values, and UpdateWorldTransform derives world
 * values from those. Arm and Box build small fixtures whose results can be worked out by hand, and
 * the last tests load the same model from JSON.
 */
using Parkside.Engine.Skeleton;

namespace Parkside.Engine.Tests;

public class GfxSkeletonTests
{
    /// <summary>
    /// Being a float, this selects the tolerance overload of Assert.Equal; an int in its place
    /// would mean decimal places.
    /// </summary>
    private const float Eps = 1e-3f;

    /// <summary>
    /// Builds a three-bone chain in which the lower bone's -90 cancels the upper bone's 90, so a
    /// missing parent rotation shows up in both position and angle.
    /// </summary>
    private static SkeletonData Arm()
    {
        var data = new SkeletonData("arm");
        data.AddBone("root");
        data.AddBone("upper", "root", x: 10, y: 0, rotation: 90);
        data.AddBone("lower", "upper", x: 5, y: 0, rotation: -90, scaleX: 2);
        data.AddSlot("body", "root", "body");
        data.AddSlot("hand", "lower", "hand");
        // The first argument is the slot's index in the order of the AddSlot calls: body is 0 and
        // hand is 1.
        data.DefaultSkin.SetAttachment(0, "body", new RegionAttachment("body") { Width = 4, Height = 2 });
        data.DefaultSkin.SetAttachment(1, "hand", new RegionAttachment("hand") { X = 1, Width = 2, Height = 2 });
        return data;
    }

    [Fact]
    public void World_transform_chains_parent_rotation_translation_and_scale()
    {
        var rig = new Rig(Arm()) { X = 100, Y = 50 };
        // World values are derived here from the local ones, so this has to run before any of them
        // is read.
        rig.UpdateWorldTransform();
        var upper = rig.FindBone("upper")!;
        var lower = rig.FindBone("lower")!;
        Assert.Equal(110, upper.WorldX, Eps);
        Assert.Equal(50, upper.WorldY, Eps);
        Assert.Equal(90, upper.WorldRotationX, Eps);
        // 5 units along the upper bone's x axis, which points up.
        Assert.Equal(110, lower.WorldX, Eps);
        Assert.Equal(55, lower.WorldY, Eps);
        Assert.Equal(0, lower.WorldRotationX, Eps);
        Assert.Equal(2, lower.WorldScaleX, Eps);
        // The lower bone sits at (110, 55) unrotated with an x scale of 2, so local (1, 1) lands
        // at (110 + 2, 55 + 1).
        var (hx, hy) = lower.LocalToWorld(1, 1);
        Assert.Equal(112, hx, Eps);
        Assert.Equal(56, hy, Eps);
    }

    [Fact]
    public void Negative_rig_scale_mirrors_bones_and_attachment_vertices()
    {
        var rig = new Rig(Arm()) { ScaleX = -1 };
        rig.UpdateWorldTransform();
        Assert.Equal(-10, rig.FindBone("upper")!.WorldX, Eps);
        // Room for four corners as x, y pairs. Averaging them gives the centre whatever order the
        // corners are written in, so the test does not depend on the winding.
        Span<float> v = stackalloc float[8];
        var hand = rig.FindSlot("hand")!;
        ((RegionAttachment)hand.Attachment!).ComputeWorldVertices(hand.Bone, v);
        // hand centre is lower bone local (1,0) → world (-10 - 2, 5)
        float cx = (v[0] + v[2] + v[4] + v[6]) / 4, cy = (v[1] + v[3] + v[5] + v[7]) / 4;
        Assert.Equal(-12, cx, Eps);
        Assert.Equal(5, cy, Eps);
    }

    [Fact]
    public void Combined_skin_takes_parts_from_each_sub_skin_and_later_skins_win()
    {
        var data = new SkeletonData();
        data.AddBone("root");
        data.AddSlot("hat", "root", "hat");
        data.AddSlot("shirt", "root", "shirt");
        data.AddSlot("skin", "root", "skin");
        var hat3 = data.AddSkin("Hat/Hat3");
        hat3.SetAttachment(0, "hat", new RegionAttachment("hat3"));
        var shirt1 = data.AddSkin("Shirt/Shirt1");
        shirt1.SetAttachment(1, "shirt", new RegionAttachment("shirt1"));
        var tone1 = data.AddSkin("SkinColor/SkinColor1");
        tone1.SetAttachment(2, "skin", new RegionAttachment("tone1"));
        var tone2 = data.AddSkin("SkinColor/SkinColor2");
        tone2.SetAttachment(2, "skin", new RegionAttachment("tone2"));

        var rig = new Rig(data);
        // The slots name setup attachments, but the default skin is empty, so the names resolve to
        // nothing.
        Assert.All(rig.Slots, s => Assert.Null(s.Attachment));

        var character = new Skin("Character");
        foreach (var name in new[] { "Hat/Hat3", "Shirt/Shirt1", "SkinColor/SkinColor1", "SkinColor/SkinColor2" })
            character.AddSkin(data.FindSkin(name)!);
        // Four skins go in but three entries remain: both tones use slot 2 with the name "skin",
        // and the later one replaces the earlier.
        Assert.Equal(3, character.Count);
        Assert.Equal(1, hat3.Count); // sub-skins are not changed

        rig.SetSkin(character);
        Assert.Equal(["hat3", "shirt1", "tone2"], rig.Slots.Select(s => s.Attachment?.Name ?? "").ToArray());

        // An empty skin gives the bare rig; a new skin shows at once without re-posing.
        rig.SetSkin(new Skin("Character"));
        Assert.All(rig.Slots, s => Assert.Null(s.Attachment));
        // Slots are filled by looking up their attachment name in the new skin, so the hat returns
        // although the previous skin left the slot empty.
        rig.SetSkin(hat3);
        Assert.Equal("hat3", rig.FindSlot("hat")!.Attachment?.Name);
    }

    /// <summary>
    /// Builds a rig with one moving bone, plus a log of everything its state raises. The handlers
    /// are attached before the state is returned, so even the start raised by a test's first
    /// SetAnimation is recorded.
    /// </summary>
    private static (SkeletonData Data, Rig Rig, AnimationState State, List<string> Log) Box()
    {
        var data = new SkeletonData("box");
        data.AddBone("root");
        data.AddBone("lid", "root", y: 10);
        data.AddSlot("lid", "lid", "closed");
        data.DefaultSkin.SetAttachment(0, "closed", new RegionAttachment("closed"));
        // No slot shows this at setup; it appears only through the attachment key of the "open"
        // clip.
        data.DefaultSkin.SetAttachment(0, "open", new RegionAttachment("open"));
        // The angle rises to 10 at half time and falls back to 0, so the loop has no jump. The
        // event at time 0 makes each new pass visible in the log.
        data.AddAnimation("idle", 1f).Rotate("lid", (0, 0), (0.5f, 10), (1, 0)).Event(0f, "tick");
        // Translate keys are offsets from the setup pose and not absolute positions: 6 on top of
        // the setup y of 10 ends at 16. The attachment key at 0.3 and the event at 0.4 lie apart
        // so that tests can stop between them.
        data.AddAnimation("open", 0.6f)
            .Rotate("lid", (0, 0), (0.6f, 90))
            .Translate("lid", (0, 0, 0), (0.6f, 0, 6))
            .Scale("lid", (0, 1, 1), (0.6f, 2, 1))
            .Attach("lid", (0.3f, "open"))
            .Event(0.4f, "effect", intValue: 7);
        var rig = new Rig(data);
        var state = new AnimationState(data);
        var log = new List<string>();
        state.Event += (e, ev) => log.Add($"{e.Animation.Name}:{ev.Name}");
        state.Complete += e => log.Add($"{e.Animation.Name}:complete");
        state.Start += e => log.Add($"{e.Animation.Name}:start");
        state.End += e => log.Add($"{e.Animation.Name}:end");
        return (data, rig, state, log);
    }

    [Theory]
    [InlineData(0.25f, 5f)]
    [InlineData(0.5f, 10f)]
    [InlineData(0.75f, 5f)]
    [InlineData(1.25f, 5f)] // wrapped by the loop
    public void Looping_rotation_interpolates_linearly_between_keys(float time, float expected)
    {
        var (_, rig, state, _) = Box();
        state.SetAnimation(0, "idle", loop: true);
        state.Update(time);
        // Update only moves the clock; the bone keeps its old angle until the pose is applied. At
        // 1.25 s the looped time is 0.25, halfway to the key at 0.5, which gives 5.
        state.Apply(rig);
        Assert.Equal(expected, rig.FindBone("lid")!.Rotation, Eps);
    }

    [Fact]
    public void Events_fire_once_in_order_and_loops_report_each_completion()
    {
        var (_, _, state, log) = Box();
        state.SetAnimation(0, "idle", loop: true);
        state.Update(0.1f);
        state.Update(0.1f);
        // The second update does not raise the tick again, because its time was already passed in
        // the first.
        Assert.Equal(["idle:start", "idle:tick"], log);
        log.Clear();
        state.Update(2.0f); // crosses two loop ends; the tick at each new loop start fires too
        // Time runs from 0.2 to 2.2 and crosses 1 and 2. Within one Update the timeline events are
        // reported before the completions, even though the first loop ends before the second tick
        // is due.
        Assert.Equal(["idle:tick", "idle:tick", "idle:complete", "idle:complete"], log);
    }

    [Fact]
    public void Non_looping_animation_fires_its_event_completes_once_and_holds_the_last_pose()
    {
        var (_, rig, state, log) = Box();
        var box = new List<string>();
        var entry = state.SetAnimation(0, "open", loop: false);
        // A handler on the entry hears that playback alone, alongside the handlers on the state.
        entry.Event += (_, ev) => box.Add($"{ev.Name}={ev.Int}");
        // 0.35 s lies past the attachment key at 0.3 but short of the event at 0.4.
        state.Update(0.35f);
        Assert.DoesNotContain("open:effect", log);
        state.Apply(rig);
        Assert.Equal("open", rig.FindSlot("lid")!.Attachment?.Name);
        // The event arrives without an Apply, so it is Update that raises it.
        state.Update(0.1f);
        Assert.Contains("open:effect", log);
        state.Update(1f);
        // A second long update shows that the completion is not repeated while the last pose is
        // held.
        state.Update(1f);
        Assert.Equal(1, log.Count(l => l == "open:complete"));
        Assert.Equal(["effect=7"], box);
        state.Apply(rig);
        rig.UpdateWorldTransform();
        var lid = rig.FindBone("lid")!;
        Assert.Equal(90, lid.Rotation, Eps);
        Assert.Equal(16, lid.Y, Eps);
        Assert.Equal(2, lid.ScaleX, Eps);
        // Apply again (after a skin change) fires nothing new.
        int before = log.Count;
        // Apply can be called any number of times for one Update, because it only poses.
        state.Apply(rig);
        Assert.Equal(before, log.Count);
    }

    [Fact]
    public void Queued_animation_starts_after_one_pass_of_the_previous_with_time_carried_over()
    {
        var (_, rig, state, log) = Box();
        state.SetAnimation(0, "open", loop: false);
        var idle = state.AddAnimation(0, "idle", loop: true);
        // The first clip lasts 0.6 s, so the remaining 0.1 s goes to the queued one. Dropping the
        // remainder would make chained clips drift with the frame rate.
        state.Update(0.7f);
        Assert.Same(idle, state.GetCurrent(0));
        Assert.Equal(0.1f, idle.TrackTime, Eps);
        // The old entry completes and ends before the new one starts, and the new clip's event at
        // time 0 still fires within the same Update.
        Assert.Equal(["open:start", "open:effect", "open:complete", "open:end", "idle:start", "idle:tick"], log);
        state.Apply(rig);
        // The lid is back near setup: the idle pose, not the open pose.
        Assert.Equal(2f, rig.FindBone("lid")!.Rotation, Eps);
        Assert.Equal(10f, rig.FindBone("lid")!.Y, Eps);
    }

    [Fact]
    public void Queued_entries_honour_delays_on_empty_tracks_and_after_looping_ones_and_time_scale()
    {
        var (_, _, state, log) = Box();
        // With nothing on the track to wait for, the delay counts from this call: after 0.4 + 0.2
        // s the entry is 0.1 s into its clip.
        var late = state.AddAnimation(1, "open", loop: false, delay: 0.5f);
        state.Update(0.4f);
        Assert.DoesNotContain("open:start", log);
        state.Update(0.2f);
        Assert.Contains("open:start", log);
        Assert.Equal(0.1f, late.TrackTime, Eps);

        log.Clear();
        state.SetAnimation(0, "idle", loop: true);
        state.AddAnimation(0, "open", loop: false); // after one pass of the 1 s loop
        // The time scale applies to the whole state, including the moment at which a queued entry
        // takes over.
        state.TimeScale = 2f;
        state.Update(0.25f);  // 0.5 s of animation
        Assert.Equal("idle", state.GetCurrent(0)!.Animation.Name);
        state.Update(0.3f);   // 1.1 s: idle completed once, open began 0.1 s ago
        Assert.Equal("open", state.GetCurrent(0)!.Animation.Name);
        Assert.Equal(0.1f, state.GetCurrent(0)!.TrackTime, Eps);
        Assert.Equal(1, log.Count(l => l == "idle:complete"));
        Assert.Contains("idle:end", log);

        state.ClearTracks();
        // Cleared tracks keep their places in the list and hold null, so code that walks Tracks
        // has to allow for that.
        Assert.All(state.Tracks, t => Assert.Null(t));
        Assert.Contains("open:end", log);
    }

    [Fact]
    public void Crossfade_blends_from_the_old_pose_to_the_new_over_the_mix_time()
    {
        var (data, rig, state, _) = Box();
        // Both clips hold a constant angle, so any value between 40 and -40 can only come from the
        // blend.
        data.AddAnimation("up", 1f).Rotate("lid", (0, 40), (1, 40));
        data.AddAnimation("down", 1f).Rotate("lid", (0, -40), (1, -40));
        state.SetMix("up", "down", 0.4f);
        state.SetAnimation(0, "up", true);
        state.Update(0.1f);
        var down = state.SetAnimation(0, "down", true);
        Assert.NotNull(down.MixingFrom);
        state.Update(0.1f);
        state.Apply(rig);
        // 0.1 of the 0.4 s mix is a weight of 0.25, and 40 + 0.25 * (-80) = 20.
        Assert.Equal(20f, rig.FindBone("lid")!.Rotation, Eps); // a quarter of the way
        state.Update(0.3f);
        state.Apply(rig);
        Assert.Equal(-40f, rig.FindBone("lid")!.Rotation, Eps);
        // The old entry is let go once the mix is complete.
        Assert.Null(down.MixingFrom);
        // Without a mix the switch is immediate.
        state.SetAnimation(0, "up", true);
        state.Apply(rig);
        Assert.Equal(40f, rig.FindBone("lid")!.Rotation, Eps);
    }

    [Fact]
    public void Pooled_entries_stay_valid_through_their_crossfade_and_are_reused_only_after_it()
    {
        var (data, rig, state, log) = Box();
        data.AddAnimation("up", 1f).Rotate("lid", (0, 40), (1, 40));
        data.AddAnimation("down", 1f).Rotate("lid", (0, -40), (1, -40));
        state.SetMix("up", "down", 0.4f);
        // Play returns a handle to a pooled entry, whereas SetAnimation returns the entry itself.
        // A handle can outlive its entry's use, so IsValid has to be checked before Entry is
        // relied on.
        var up = state.Play(0, "up", true);
        state.Update(0.1f);
        var down = state.Play(0, "down", true);
        // Still the source of the crossfade: not reused yet, and the blend is the same as unpooled.
        Assert.True(up.IsValid);
        state.Update(0.1f);
        state.Apply(rig);
        Assert.Equal(20f, rig.FindBone("lid")!.Rotation, Eps);
        // This brings the mix to its full 0.4 s, after which nothing needs the old entry and its
        // handle goes stale.
        state.Update(0.3f);
        Assert.False(up.IsValid);
        Assert.Null(up.Entry);
        // The next switch takes the retired entry, fresh: no crossfade left over, no old time.
        var again = state.Play(0, "up", true);
        // No mix is set from "down" to "up", so the replaced entry retires at once instead of
        // waiting for a crossfade.
        Assert.False(down.IsValid);
        Assert.Same(again.Entry, state.GetCurrent(0));
        Assert.Equal(0f, again.Entry!.TrackTime);
        state.Apply(rig);
        Assert.Equal(40f, rig.FindBone("lid")!.Rotation, Eps);
        // An entry's end is raised at the switch and not when its crossfade finishes, so "up:end"
        // comes before "down:start". Neither clip plays for its full second, so no completion
        // appears.
        Assert.Equal(["up:start", "up:end", "down:start", "down:end", "up:start"], log.Where(l => !l.EndsWith(":tick", StringComparison.Ordinal)));
    }

    [Fact]
    public void Entries_from_set_animation_are_never_reused()
    {
        var (_, _, state, _) = Box();
        // The caller may hold this entry for as long as it likes, so it must stay out of the pool
        // that Play draws on.
        var kept = state.SetAnimation(0, "idle", loop: true);
        // Each Play replaces the one before without a mix, so entries retire and are taken again.
        // Had the kept entry joined them, it could have been given another clip or become the
        // current one.
        for (int i = 0; i < 4; i++)
        {
            state.Play(0, "open", loop: false);
            state.Play(0, "idle", loop: true);
        }
        Assert.Equal("idle", kept.Animation.Name);
        Assert.NotSame(kept, state.GetCurrent(0));
    }

    [Fact]
    public void Set_animation_interrupts_and_higher_tracks_pose_over_lower_ones()
    {
        var (data, rig, state, log) = Box();
        data.AddAnimation("wave", 1f).Rotate("lid", (0, 45), (1, 45));
        state.SetAnimation(0, "idle", loop: true);
        state.SetAnimation(0, "open", loop: false);
        // Interrupting a clip raises its end without a complete, and does so inside SetAnimation
        // with no Update needed.
        Assert.Equal(["idle:start", "idle:end", "open:start"], log);
        state.SetAnimation(1, "wave", loop: true);
        state.Update(0.3f);
        state.Apply(rig);
        Assert.Equal(45, rig.FindBone("lid")!.Rotation, Eps);
        state.ClearTrack(1);
        state.Apply(rig);
        Assert.Equal(45, rig.FindBone("lid")!.Rotation, Eps);
        // An unknown clip name fails at the call and not later during playback.
        Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "missing", true));
    }

    [Fact]
    public void Setup_pose_restores_bones_attachments_and_draw_order()
    {
        var (_, rig, state, _) = Box();
        state.SetAnimation(0, "open", false);
        state.Update(0.6f);
        state.Apply(rig);
        rig.SetToSetupPose();
        var lid = rig.FindBone("lid")!;
        // The setup values are restored rather than computed, so the comparison is exact and uses
        // no tolerance.
        Assert.Equal((0f, 10f, 0f, 1f), (lid.X, lid.Y, lid.Rotation, lid.ScaleX));
        Assert.Equal("closed", rig.FindSlot("lid")!.Attachment?.Name);
    }

    [Fact]
    public void Building_data_rejects_unknown_parents_and_duplicates()
    {
        var data = new SkeletonData();
        data.AddBone("root");
        Assert.Throws<ArgumentException>(() => data.AddBone("root"));
        Assert.Throws<ArgumentException>(() => data.AddBone("child", "nope"));
        // Only one bone may have no parent, and "root" already holds that place.
        Assert.Throws<ArgumentException>(() => data.AddBone("second-root"));
        Assert.Throws<ArgumentException>(() => data.AddSlot("s", "nope"));
        // Bone names in a clip are checked while it is being built, so a bad one cannot surface
        // during playback.
        Assert.Throws<ArgumentException>(() => data.AddAnimation("a", 1).Rotate("nope", (0, 1)));
    }

    /// <summary>
    /// The clip gives no duration and its event key gives no value, so the reader has to supply
    /// both, from the last key and from the "events" table.
    /// </summary>
    private const string BoxJson = """
        {
          "bones": [ { "name": "root" }, { "name": "lid", "parent": "root", "y": 10 } ],
          "slots": [ { "name": "lid", "bone": "lid", "attachment": "closed", "color": "ff000080" } ],
          "skins": {
            "default": { "lid": { "closed": { "path": "box/closed", "width": 50, "height": 20 } } },
            "Gold": { "lid": { "closed": { "path": "box/gold", "width": 50, "height": 20 } } }
          },
          "events": { "effect": { "int": 3 } },
          "animations": {
            "open": {
              "bones": { "lid": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.5, "angle": 80 } ] } },
              "slots": { "lid": { "attachment": [ { "time": 0.25, "name": "open" } ] } },
              "events": [ { "time": 0.4, "name": "effect" } ]
            },
            // trailing commas and comments are allowed in authored rigs
          },
        }
        """;

    [Fact]
    public void Json_rig_reads_bones_slots_skins_animations_and_events()
    {
        var data = SkeletonJson.Read(BoxJson, "box");
        Assert.Equal(["root", "lid"], data.Bones.Select(b => b.Name).ToArray());
        // The colour is written as RRGGBBAA: 80 in hex is 128, and 128 / 255 is about 0.50.
        Assert.Equal(0.5f, data.FindSlot("lid")!.Color.A, 2);
        var open = data.FindAnimation("open")!;
        Assert.Equal(0.5f, open.Duration); // from the last key when not given
        // The lookup receives each attachment's path and may return null. Only the regions it
        // finds are counted, so "box/closed" stays unbound and the result is 1.
        int bound = SkeletonJson.ResolveRegions(data, path => path == "box/gold" ? "gold-region" : null);
        Assert.Equal(1, bound);

        var rig = new Rig(data);
        Assert.Null(((RegionAttachment)rig.FindSlot("lid")!.Attachment!).Region);
        rig.SetSkin("Gold");
        Assert.Equal("gold-region", ((RegionAttachment)rig.FindSlot("lid")!.Attachment!).Region);

        var state = new AnimationState(data);
        var fired = new List<int>();
        state.Event += (_, e) => fired.Add(e.Int);
        state.SetAnimation(0, "open", false);
        state.Update(0.45f);
        state.Apply(rig);
        // The key at 0.4 carries no number of its own, so the 3 comes from the event's definition.
        Assert.Equal([3], fired);
        // 0.45 of 0.5 s is nine tenths of the turn: 0.9 * 80 = 72.
        Assert.Equal(72f, rig.FindBone("lid")!.Rotation, Eps);
    }

    /// <summary>
    /// The cases are an unknown parent, an unknown slot bone, a bone without a name and a colour
    /// that is not hex.
    /// </summary>
    [Theory]
    [InlineData("""{ "bones": [ { "name": "a", "parent": "missing" } ] }""")]
    [InlineData("""{ "slots": [ { "name": "s", "bone": "nope" } ] }""")]
    [InlineData("""{ "bones": [ { "x": 1 } ] }""")]
    [InlineData("""{ "bones": [ { "name": "root" } ], "slots": [ { "name": "s", "bone": "root", "color": "zz" } ] }""")]
    public void Json_rig_with_broken_references_is_refused(string json)
    {
        var e = Record.Exception(() => SkeletonJson.Read(json));
        // Either exception type counts as a refusal. Any other type, or none at all, fails, so a
        // broken rig may not end in something like a null reference error.
        Assert.True(e is ArgumentException or FormatException, $"got {e?.GetType().Name ?? "no exception"}");
    }
}
