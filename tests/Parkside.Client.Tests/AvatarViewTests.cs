/*
 * Builds character avatar views without a window, turns, dresses and animates them, then checks
 * the animation name, mirroring and slot attachments that result. Most tests go through Scene,
 * which puts a skeleton renderer, the view and, on request, the editor on one object in its own
 * runtime. Tests that change the user's look call RefreshAvatar(true) first, which fills the
 * view's working copy from the saved look. The timing tests advance the runtime in 0.1 s steps, so
 * they read the animation a little before and after each expected change.
 */
using Parkside.Client.Avatar;
using Parkside.Engine;
using Parkside.Engine.Graphics;
using Parkside.Engine.Skeleton;
using Parkside.Protocol;

namespace Parkside.Client.Tests;

using Avatar = Parkside.Protocol.Avatar;

public class AvatarViewTests
{
    private sealed class Scene
    {
        public readonly Runtime Runtime = new();
        public readonly CharacterAvatar View;
        public readonly CharacterAvatarEditor? Editor;
        public readonly List<string> Log = [];
        public readonly UserData User;

        public Scene(bool editor = false)
        {
            var go = new GameObject("avatar", Runtime);
            go.AddComponent<SkeletonRenderer>();
            View = go.AddComponent<CharacterAvatar>();
            View.Log = Log.Add;
            // The tests rely on these values: hat is 0, so the hat slot starts empty, and no value
            // is 9, so a 9 written to the working copy can't be mistaken for the saved look.
            User = new UserData { character = new Character { avatar = new Avatar(1, 0, 2, 3, 0, 1, 0, 4, 2, 0, 0, 0, 0, 0, 0, 1) } };
            View.userData = User;
            if (editor) Editor = go.AddComponent<CharacterAvatarEditor>();
        }

        /// <summary>
        /// Reads track 0 and throws if nothing is playing there.
        /// </summary>
        public string Playing => View.playerSkeleton!.State.GetCurrent(0)!.Animation.Name;
        public float ScaleX => View.Transform.LocalScale.X;
        public Rig Rig => View.playerSkeleton!.Rig;

        /// <summary>
        /// Null means the slot is empty or holds something other than a region attachment; a slot
        /// name the rig lacks throws instead.
        /// </summary>
        public string? Shown(string slot) => (Rig.FindSlot(slot)!.Attachment as RegionAttachment)?.Path;
    }

    [Fact]
    public void A_new_view_faces_front_playing_the_front_idle_and_finds_its_graphic()
    {
        var s = new Scene();
        Assert.Equal(Direction.Front, s.View.direction);
        Assert.NotNull(s.View.playerSkeleton);
        Assert.Equal("Idledown", s.Playing);
        // Idles sit at keys 0 to 3 and the matching runs 10 higher. Keys 1 and 3 name the same
        // side animation, since left and right differ only by mirroring.
        Assert.Equal(
            ["Idledown", "IdleSide", "IdleUp", "IdleSide", "Rundown", "RunSide", "Runup", "RunSide"],
            new[] { 0, 1, 2, 3, 10, 11, 12, 13 }.Select(k => s.View.dicSkeletonAnim[k]));
    }

    [Fact]
    public void Turning_next_goes_round_and_left_is_right_mirrored()
    {
        var s = new Scene();
        // Unequal scales other than 1 show that mirroring only flips the sign of X: 1.5 becomes
        // -1.5 and back, while Y stays 2.
        s.View.Transform.LocalScale = new Microsoft.Xna.Framework.Vector3(1.5f, 2f, 1f);
        var seen = new List<(Direction, string, float)>();
        for (int i = 0; i < 4; i++)
        {
            s.View.NextDirectionAnimation();
            seen.Add((s.View.direction, s.Playing, s.ScaleX));
        }
        Assert.Equal(
            [(Direction.Right, "IdleSide", 1.5f), (Direction.Back, "IdleUp", 1.5f), (Direction.Left, "IdleSide", -1.5f), (Direction.Front, "Idledown", 1.5f)],
            seen);
        Assert.Equal(2f, s.View.Transform.LocalScale.Y);
        Assert.Equal("Idledown", s.View.playerSkeleton!.StartingAnimation);
    }

    [Fact]
    public void Turning_previous_from_front_gives_mirrored_left_side_idle()
    {
        var s = new Scene();
        // The view starts at Front, so one step back wraps round to Left; the second step must
        // also undo the mirroring.
        s.View.PreDirectionAnimation();
        Assert.Equal(Direction.Left, s.View.direction);
        Assert.True(s.ScaleX < 0);
        Assert.Equal("IdleSide", s.Playing);
        Assert.True(s.View.playerSkeleton!.State.GetCurrent(0)!.Loop);
        s.View.PreDirectionAnimation();
        Assert.Equal(Direction.Back, s.View.direction);
        Assert.True(s.ScaleX > 0);
    }

    [Fact]
    public void In_a_widget_the_view_mirrors_the_widget_and_dresses_its_rig()
    {
        var runtime = new Runtime();
        var view = new GameObject("row", runtime).AddComponent<CharacterAvatar>();
        // This object has no skeleton renderer, so rig, animation and mirroring are read from the
        // attached widget, where facing left shows as FlipX instead of a negative scale.
        var widget = view.AttachWidget();
        Assert.Same(AvatarRig.Data, widget.Data);
        Assert.Equal("Idledown", widget.State.GetCurrent(0)!.Animation.Name);
        view.SetSkin(new Avatar { hat = 2 });
        Assert.Equal("avatar/Hat/Hat2/hat/down", (widget.Rig.FindSlot("hat")!.Attachment as RegionAttachment)?.Path);
        view.PreDirectionAnimation();
        Assert.True(widget.FlipX);
        Assert.Equal("IdleSide", widget.State.GetCurrent(0)!.Animation.Name);
        view.NextDirectionAnimation();
        Assert.False(widget.FlipX);
    }

    [Theory]
    [InlineData(AvatarPartType.Hair, "hair")]
    [InlineData(AvatarPartType.Eyes, "eye")]
    [InlineData(AvatarPartType.Pant, "pant")]
    [InlineData(AvatarPartType.Shirt, "shirt")]
    [InlineData(AvatarPartType.Hat, "hat")]
    [InlineData(AvatarPartType.SkinColor, "skin")]
    [InlineData(AvatarPartType.Glasses, "glass")]
    [InlineData(AvatarPartType.Backpack, "back")]
    [InlineData(AvatarPartType.Shoe, "shoes")]
    [InlineData(AvatarPartType.Beard, "beard")]
    [InlineData(AvatarPartType.Earring, "earring")]
    public void Setting_a_part_writes_its_field_of_the_working_copy(AvatarPartType type, string field)
    {
        var s = new Scene();
        s.View.RefreshAvatar(true);
        // With false as the last argument only the working copy changes, which is why the saved
        // avatar must still differ from 9. The field is found by reflection, so renaming it breaks
        // its row here.
        s.View.SetUserAvatar(9, type, false);
        Assert.Equal(9, (int)typeof(Avatar).GetField(field)!.GetValue(s.View.tempUserAvatar)!);
        Assert.NotEqual(9, (int)typeof(Avatar).GetField(field)!.GetValue(s.User.character!.avatar)!);
    }

    [Fact]
    public void Unknown_part_type_changes_nothing_logs_and_still_applies()
    {
        var s = new Scene();
        s.View.RefreshAvatar(true);
        var before = CharacterAvatar.Copy(s.View.tempUserAvatar);
        s.View.SetUserAvatar(5, AvatarPartType.Null, true);
        Assert.Equal(before, s.View.tempUserAvatar);
        Assert.Equal(["___________Null not exist!"], s.Log);
        // Passing true hands the working copy itself to the user's character, even though the
        // unknown type changed none of its values.
        Assert.Same(s.View.tempUserAvatar, s.User.character!.avatar);
    }

    [Fact]
    public void Try_on_shows_the_item_and_refreshing_brings_the_saved_look_back()
    {
        var s = new Scene();
        s.View.RefreshAvatar(true);
        // Keeping the reference catches both ways a try-on could leak: Same notices a replaced
        // avatar, and the hat check notices one changed in place.
        var saved = s.User.character!.avatar;
        Assert.Null(s.Shown("hat"));
        s.View.TryOnAvatarItem(4, AvatarPartType.Hat);
        Assert.Equal("avatar/Hat/Hat4/hat/down", s.Shown("hat"));
        Assert.Same(saved, s.User.character.avatar);
        Assert.Equal(0, saved!.hat);
        // Switching tab in the dressing room refreshes from the saved look.
        s.View.RefreshAvatar(true);
        Assert.Null(s.Shown("hat"));
        Assert.Equal(0, s.View.tempUserAvatar.hat);
    }

    [Fact]
    public void Applying_keeps_the_item_after_a_refresh_and_records_it_as_worn()
    {
        var s = new Scene();
        var worn = new Dictionary<AvatarPartType, int>();
        s.View.avatarPartIdWearing = worn;
        s.View.RefreshAvatar(true);
        s.View.ApplyAvatarItem(2, AvatarPartType.Backpack);
        Assert.Equal(2, s.User.character!.avatar!.back);
        // After applying, the saved look and the working copy are equal but separate objects, so a
        // later try-on can't alter what was saved.
        Assert.NotSame(s.User.character.avatar, s.View.tempUserAvatar);
        Assert.Equal(s.User.character.avatar, s.View.tempUserAvatar);
        Assert.Equal(2, worn[AvatarPartType.Backpack]);
        // Refreshing rebuilds from the saved look, so the bag stays only because applying stored
        // it there.
        s.View.RefreshAvatar(true);
        Assert.Equal("avatar/Bag/Bag2/bagBack/down", s.Shown("bagBack"));
        // Id 0 takes the item off: the slot empties, and the worn record keeps its key with the
        // value 0.
        s.View.ApplyAvatarItem(0, AvatarPartType.Backpack);
        Assert.Null(s.Shown("bagBack"));
        Assert.Equal(0, worn[AvatarPartType.Backpack]);
    }

    [Fact]
    public void Editor_idles_five_seconds_runs_one_and_a_half_then_repeats()
    {
        var s = new Scene(editor: true);
        s.View.NextDirectionAnimation(); // facing right: the side animations
        var timeline = new List<(float, string)>();
        const float frame = 0.1f;
        // 140 steps make 14 s, enough for two cycles of 6.5 s: idle to 5, run to 6.5, idle to
        // 11.5, run to 13, then idle.
        for (int i = 1; i <= 140; i++)
        {
            s.Runtime.Step(frame);
            timeline.Add((i * frame, s.Playing));
        }
        // Takes the first sample at or after t; the small tolerance absorbs rounding in i * frame.
        // The times asked for keep at least 0.1 s away from the nominal changes, because a change
        // can only land on a whole step.
        string At(float t) => timeline.First(x => x.Item1 >= t - 1e-4f).Item2;
        Assert.Equal("IdleSide", At(4.8f));
        Assert.Equal("RunSide", At(5.3f));
        Assert.Equal("RunSide", At(6.4f));
        Assert.Equal("IdleSide", At(6.8f));
        Assert.Equal("IdleSide", At(11.3f));
        Assert.Equal("RunSide", At(12.0f));
        Assert.Equal("IdleSide", At(13.8f));
    }

    [Fact]
    public void Pressing_the_avatar_runs_at_once_and_restarts_the_cycle()
    {
        var s = new Scene(editor: true);
        s.Runtime.RunFor(3f, 0.1f);
        Assert.Equal("Idledown", s.Playing);
        s.Editor!.OnPointerDown();
        // No step has run since the press, so the run must start inside the handler itself.
        Assert.Equal("Rundown", s.Playing);
        // 1.3 s is still inside the 1.5 s run; the next 0.4 s brings it to 1.7 s, about 0.2 s into
        // the new idle.
        s.Runtime.RunFor(1.3f, 0.1f);
        Assert.Equal("Rundown", s.Playing);
        s.Runtime.RunFor(0.4f, 0.1f);
        Assert.Equal("Idledown", s.Playing);
        Assert.Equal("Rundown", s.View.startingAnimation); // the idle after a run only sets the track
        // The old 5 s wait (which would fire at 5 s) is gone: the next run comes 5 s after this idle.
        s.Runtime.RunFor(4.5f, 0.1f);
        Assert.Equal("Idledown", s.Playing);
        // The idle is about 4.7 s old before this and 5.5 s after, so its 5 s wait ends in
        // between.
        s.Runtime.RunFor(0.8f, 0.1f);
        Assert.Equal("Rundown", s.Playing);
    }

    [Fact]
    public void Refreshing_the_run_animation_restarts_the_idle_wait()
    {
        var s = new Scene(editor: true);
        s.Runtime.RunFor(4f, 0.1f);
        s.Editor!.RefreshRunAnimation();
        s.Runtime.RunFor(4f, 0.1f);
        Assert.Equal("Idledown", s.Playing);
        // Idle at 8 s would fit an undisturbed cycle too. This reading decides: at 9.3 s the old
        // cycle would be idling (6.5 to 11.5), while the wait restarted at 4 s has ended at 9.
        s.Runtime.RunFor(1.3f, 0.1f);
        Assert.Equal("Rundown", s.Playing);
    }
}
