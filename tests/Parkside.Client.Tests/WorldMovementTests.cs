/*
 * Checks walking from the arithmetic up to avatars moving in a scene. The first class calls the
 * rules directly: rounding, facing codes, step order, gliding, poses and layout parsing. The
 * second builds avatars on a runtime that advances only when stepped, feeds the own avatar through
 * a replaced axis reader and remote ones through UpdateMovementState, then looks at positions,
 * animations and captured messages. Some state, such as the server address and the movement lock,
 * is static and has to be put back after use.
 */
using Microsoft.Xna.Framework;
using Parkside.Client.World;
using Parkside.Engine;
using Parkside.Protocol;

namespace Parkside.Client.Tests;

/// <summary>The walking rules as plain functions.</summary>
public sealed class WorldRulesTests
{
    /// <summary>
    /// The first four values are exact in binary, so they are true ties: 0.125 lies midway between
    /// 0.12 and 0.13 and goes to the even 0.12, while 0.375 goes up to 0.38.
    /// </summary>
    [Theory]
    [InlineData(0.125, 0.12)]
    [InlineData(0.375, 0.38)]
    [InlineData(-0.625, -0.62)]
    [InlineData(1.875, 1.88)]
    [InlineData(2.5, 2.5)]
    [InlineData(3.14159, 3.14)]
    public void Reports_round_to_two_decimals_with_halves_to_even(double value, double expected) =>
        Assert.Equal(expected, WorldMath.Round2(value));

    /// <summary>
    /// Codes are 0 down, 1 left, 2 up and 3 right. On a tie such as (0.7, 0.7) the vertical
    /// direction wins, and no direction at all gives 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 3)]
    [InlineData(-1, 0, 1)]
    [InlineData(0, 1, 2)]
    [InlineData(0, -1, 0)]
    [InlineData(0.7f, 0.7f, 2)]
    [InlineData(0.8f, -0.6f, 3)]
    [InlineData(0, 0, 0)]
    public void Facing_code_follows_the_larger_component(float x, float y, int code) =>
        Assert.Equal(code, WorldMath.FacingCode(x, y));

    /// <summary>
    /// A step equal to the last one is accepted, only a smaller one is dropped. Step 0 is the
    /// exception: it gets through after 5, so a sender can start counting again.
    /// </summary>
    [Theory]
    [InlineData(5, 3, false)]
    [InlineData(5, 0, true)]
    [InlineData(5, 5, true)]
    [InlineData(5, 6, true)]
    [InlineData(0, 1, true)]
    public void Older_steps_are_dropped_but_step_0_always_counts(int last, int step, bool accepted)
    {
        var motion = new RemoteMotion(Vector2.Zero, 3f) { instanceMoveId = last };
        Assert.Equal(accepted, motion.UpdateMovementState(step, new Position(1, 2, 1, 0, 3)));
        // A dropped report must leave both the step and the position as they were, not just return
        // false.
        Assert.Equal(accepted ? step : last, motion.instanceMoveId);
        Assert.Equal(accepted ? new Vector2(1, 2) : Vector2.Zero, motion.pos);
    }

    [Theory]
    [InlineData(1f, 3f, 0.5f, 3.5f)]   // (speed + distance) × |dir|
    [InlineData(0.1f, 3f, 0.5f, 1.5f)] // slow reports still catch up at 1.5
    [InlineData(1f, 4.6f, 0.9f, 5f)]   // never faster than 5
    [InlineData(0f, 3f, 0.5f, 1.5f)]   // stopped: glide in at the lower limit
    public void Gliding_speed_stays_between_the_limits(float dirX, float speed, float distance, float expected)
    {
        // In 0.01 s even the top speed of 5 covers only 0.05, well short of the target, so the
        // distance moved reveals the speed. The first row gives (3 + 0.5) × 1 = 3.5, a move of
        // 0.035.
        var next = WorldMath.GlideStep(Vector2.Zero, new Vector2(distance, 0), new Vector2(dirX, 0), speed, 0.01f, false, WorldMath.DefaultSmoothingRange);
        Assert.Equal(expected * 0.01f, next.X, 4);
    }

    [Fact]
    public void A_far_report_or_a_catch_up_jumps_instead_of_gliding()
    {
        var range = WorldMath.DefaultSmoothingRange;
        // Three ways to land exactly on the target: it is beyond the smoothing range, the catch-up
        // flag is set, or the step would overshoot. In the last case 0.01 remains, while 0.1 s at
        // about 3 would cover 0.3.
        Assert.Equal(new Vector2(1.2f, 0), WorldMath.GlideStep(Vector2.Zero, new Vector2(1.2f, 0), Vector2.UnitX, 3, 0.016f, false, range));
        Assert.Equal(new Vector2(0.5f, 0), WorldMath.GlideStep(Vector2.Zero, new Vector2(0.5f, 0), Vector2.UnitX, 3, 0.016f, true, range));
        Assert.Equal(new Vector2(0.5f, 0), WorldMath.GlideStep(new Vector2(0.49f, 0), new Vector2(0.5f, 0), Vector2.UnitX, 3, 0.1f, false, range));
    }

    [Fact]
    public void Walking_left_turns_the_side_pose_once_and_walking_up_turns_it_back()
    {
        // Facing is 1 for the unturned side pose and -1 for the turned one. Turn tells the caller
        // to flip the avatar, so it is true only when the current facing doesn't suit the new
        // pose.
        int facing = 1;
        var left = PoseRules.Walk(new Vector2(-1, 0), facing)!.Value;
        Assert.Equal((PoseRules.RunSide, true), (left.Animation, left.Turn));
        facing = -1;
        Assert.False(PoseRules.Walk(new Vector2(-1, 0), facing)!.Value.Turn);
        Assert.Equal((PoseRules.Runup, true), (PoseRules.Walk(new Vector2(0, 1), facing)!.Value.Animation, PoseRules.Walk(new Vector2(0, 1), facing)!.Value.Turn));
        // No direction gives no walking pose; the caller has to choose an idle one through Idle.
        Assert.Null(PoseRules.Walk(Vector2.Zero, 1));
        Assert.Equal(PoseRules.Idledown, PoseRules.Idle(0, -1, 1).Animation);
        Assert.Equal((PoseRules.IdleSide, true), (PoseRules.Idle(-1, 0, 1).Animation, PoseRules.Idle(-1, 0, 1).Turn));
    }

    [Fact]
    public void Diagonal_keys_are_not_faster()
    {
        // Unscaled, two keys together would give 3 × √2, about 4.24.
        Assert.Equal(3f, WorldMath.KeyVelocity(1, 1, 3f).Length(), 4);
        Assert.Equal(Vector2.Zero, WorldMath.KeyVelocity(0, 0, 3f));
    }

    [Fact]
    public void A_layout_line_that_is_not_kind_x_y_is_reported_with_its_number()
    {
        // Ground and spawn fill their own properties, and the comment line is skipped, so the tree
        // is the single item. Words after the coordinates become flags that Has can find.
        var layout = WorldLayout.Parse("ground g\nspawn 1 2\n# note\ntree 3 -4 see-through\n");
        Assert.Equal(("g", new Vector2(1, 2)), (layout.Ground, layout.Spawn));
        Assert.True(layout.Items.Single().Has("see-through"));
        // Here x stands where a number belongs. Lines are counted from 1 in the message.
        var e = Assert.Throws<FormatException>(() => WorldLayout.Parse("tree x 1"));
        Assert.Contains("line 1", e.Message);
        // Loads the layouts of both scenes, so a bad line in either one fails here.
        Assert.NotEmpty(WorldLayout.Load("CityCenter").Items);
        Assert.NotEmpty(WorldLayout.Load("ParkScene").Items);
    }
}

/// <summary>Avatars on a runtime stepped by hand, sends caught by the outbox.</summary>
[Collection(SingletonCollection.Name)]
public sealed class WorldAvatarTests : HeadlessScreenTest
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The start position has three decimals on purpose, so a report that skipped rounding would
    /// show. The returned dictionary acts as the keyboard: a test sets an axis to -1, 0 or 1 and
    /// the next frame reads it.
    /// </summary>
    private (Player Player, Dictionary<string, int> Axes) Own()
    {
        var p = WorldScene.MakeAvatar(runtime, new Vector3(1.234f, -2.005f, 0), own: true);
        var axes = new Dictionary<string, int> { ["Horizontal"] = 0, ["Vertical"] = 0 };
        p.playerMovement!.Axis = a => axes[a];
        return (p, axes);
    }

    private List<CSMovement> Reports() => sent.Select(s => s.Message).OfType<CSMovement>().ToList();

    [Theory]
    [InlineData("paused")]
    [InlineData("catching up")]
    [InlineData("locked")]
    [InlineData("free")]
    public void The_own_avatar_neither_walks_nor_reports_while_paused_catching_up_or_locked(string state)
    {
        var hostObject = new GameObject("net", runtime);
        // Kept inactive until the address is emptied, because activating the host with a real
        // address could make it connect.
        hostObject.SetActive(false);
        var host = hostObject.AddComponent<Parkside.Client.Net.NetMonobehavior>();
        var address = Parkside.Client.Account.Constant.SERVER_IP;
        Parkside.Client.Account.Constant.SERVER_IP = ""; // the host stays unconnected
        hostObject.SetActive(true);
        var (player, axes) = Own();
        try
        {
            runtime.Step(Frame);
            // Drops what the first frame sent, so only the five frames below are counted.
            sent.Clear();
            if (state == "paused")
                host.appIsPause = true;
            else if (state == "catching up")
                host.StartReForcusApp(10);
            else if (state == "locked")
                Parkside.Client.Account.Constant.LOCK_MOVE = true;
            var start = player.Transform.Position2D;
            axes["Horizontal"] = 1;
            runtime.RunFrames(5, Frame);
            // The free row is the control: it shows that this same setup does walk and report when
            // nothing holds the avatar back.
            Assert.Equal(state == "free", Reports().Count > 0);
            Assert.Equal(state == "free", player.Transform.Position2D != start);
        }
        finally
        {
            // Both values are static and would leak into later tests, so they are restored even if
            // an assertion fails.
            Parkside.Client.Account.Constant.LOCK_MOVE = false;
            Parkside.Client.Account.Constant.SERVER_IP = address;
        }
    }

    [Fact]
    public void Walking_reports_every_frame_with_a_growing_step_and_stopping_sends_exactly_one_zero_report()
    {
        var (player, axes) = Own();
        runtime.Step(Frame);
        Assert.Empty(Reports());
        axes["Horizontal"] = 1;
        runtime.RunFrames(3, Frame);
        axes["Horizontal"] = 0;
        runtime.RunFrames(5, Frame);
        var r = Reports();
        // Three walking frames give steps 0 to 2 and the stop gives step 3. The other four idle
        // frames send nothing.
        Assert.Equal([0, 1, 2, 3], r.Select(m => m.s));
        Assert.All(r.Take(3), m => Assert.Equal((1.0, 0.0), (m.p!.dX, m.p.dY)));
        Assert.Equal((0.0, 0.0), (r[3].p!.dX, r[3].p!.dY));
        // The last report has no direction but still carries facing 3, right, so other clients can
        // show the avatar idling the way it walked.
        Assert.Equal(3, r[3].p!.f);
        Assert.Equal(Math.Round(r[0].p!.x, 2), r[0].p!.x);
        Assert.True(r[3].p!.x > r[0].p!.x);
        Assert.Equal(MyPlayerState.Idle, player.GetComponent<PlayerState>()!.currentPlayerState);

        axes["Vertical"] = 1;
        runtime.Step(Frame);
        // Four reports came before, so walking again adds the fifth at once, in the first frame.
        Assert.Equal(5, Reports().Count);
        Assert.Equal(MyPlayerState.Run, player.GetComponent<PlayerState>()!.currentPlayerState);
    }

    [Fact]
    public void The_stick_walks_at_its_tilt_and_wins_over_the_keys()
    {
        var (player, axes) = Own();
        var stick = new GameObject("Stick", runtime).AddComponent<Joystick>();
        player.playerMovement!.joystick = stick;
        // Stick and keys disagree on purpose: half tilt upwards against the right key. Only the
        // stick's direction may appear, and its tilt scales the speed, giving 1.5 instead of full
        // pace.
        stick.SetValue(new Vector2(0, 0.5f));
        axes["Horizontal"] = 1;
        runtime.RunFrames(2, Frame);
        var last = Reports()[^1];
        Assert.Equal((0.0, 0.5), (last.p!.dX, last.p.dY));
        Assert.Equal(1.5f, player.playerMovement.rb!.Velocity.Length(), 3);
    }

    [Fact]
    public void A_remote_avatar_glides_to_its_report_and_then_idles_facing_the_way_it_went()
    {
        var guest = WorldScene.MakeAvatar(runtime, Vector3.Zero, own: false);
        var move = guest.playerMovement!;
        // The report places the guest at x 0.6 but says it is walking left, facing 1. The pose
        // follows the reported direction, not the way the avatar has to glide to get there.
        move.UpdateMovementState(4, new Position(0.6, 0, -1, 0, 1));
        runtime.Step(0.1f);
        var x = guest.Transform.Position2D.X;
        Assert.InRange(x, -0.61f, 0.6f);
        Assert.Equal(PoseRules.RunSide, guest.playerAnimation!.CurrentAnimation);
        move.UpdateMovementState(5, new Position(0.6, 0, 0, 0, 1));
        // A stopped avatar glides at 1.5 or faster, so one second is enough to cover what is left
        // and reach the exact spot.
        runtime.RunFor(1f, Frame);
        Assert.Equal(new Vector2(0.6f, 0), guest.Transform.Position2D);
        Assert.Equal(PoseRules.IdleSide, guest.playerAnimation.CurrentAnimation);
        // One turn for the whole walk: going from running to idling on the same side must not flip
        // the avatar again.
        Assert.Equal(1, guest.playerAnimation.Turns);
    }

    [Fact]
    public void Tapping_the_own_avatar_never_opens_a_menu_and_another_players_menu_closes_itself_10_s_after_opening()
    {
        var own = WorldScene.MakeAvatar(runtime, Vector3.Zero, own: true);
        own.Initialized(true);
        own.OnTouched();
        Assert.Null(own.playerOptions);
        Assert.False(own.canOpenOptions);

        var guest = WorldScene.MakeAvatar(runtime, new Vector3(2, 0, 0), own: false);
        guest.userData = new UserData { accountId = 9, displayName = "Mika" };
        guest.Initialized(true);
        var menu = guest.playerOptions!;
        guest.OnTouched();
        Assert.True(menu.isOpening);
        // Pressed while the menu is still opening, so it must have no effect; the same press
        // counts once isOn is true.
        menu.Press(PlayerOptions.bAddFriend);
        Assert.Empty(notices.Toasts);
        // The menu is already on 0.45 s before showLength has passed, so presses work before the
        // opening has run its full length.
        runtime.RunFor(menu.showLength - 0.5f + 0.05f, Frame);
        Assert.True(menu.isOn);
        menu.Press(PlayerOptions.bAddFriend);
        Assert.Equal(PlayerOptions.WaitingAccept, notices.Toasts[^1]);
        // The request names the account in the guest's userData, not the own player.
        Assert.Equal(9, Sent<CSAddFriendRequest>().id);
        menu.Press(PlayerOptions.bChallenge);
        Assert.Equal(PlayerOptions.ComingSoon, notices.Toasts[^1]);

        // The menu must still be there after 9.8 s. The next stretch adds the missing 0.2 s, the
        // closing time and a 0.1 s margin, after which none of its three state flags may remain
        // set.
        runtime.RunFor(9.8f, Frame);
        Assert.True(menu.MenuShown);
        runtime.RunFor(0.2f + menu.closeLength + 0.1f, Frame);
        Assert.False(menu.MenuShown);
        Assert.False(menu.isOn || menu.isClosing || menu.isOpening);
    }

    [Fact]
    public void Trees_turn_see_through_for_the_own_avatar_only_and_dance_for_anyone()
    {
        // The sprite belongs to the tree and the trigger box to a child at the same place, so the
        // script has to find the sprite on its parent. The script is added last, when sprite,
        // parent and box already exist.
        static (GameObject Tree, T Part) Tree<T>(Runtime rt, Vector2 at)
            where T : Behaviour, new()
        {
            var tree = new GameObject("tree", rt);
            tree.Transform.Position = new Vector3(at, 0);
            tree.AddComponent<Parkside.Engine.Graphics.SpriteRenderer>();
            var area = new GameObject("Area", rt);
            area.Transform.SetParent(tree.Transform, false);
            var box = area.AddComponent<BoxCollider>();
            box.Size = new Vector2(1, 1);
            box.IsTrigger = true;
            return (tree, area.AddComponent<T>());
        }

        // With a box of 1 by 1, the area of the first tree runs from y 2.5 to 3.5. The second tree
        // stands off to the side, out of the way of the walk up and down.
        var (seeTree, see) = Tree<SeeThroughTree>(runtime, new Vector2(0, 3));
        var (_, dance) = Tree<DancingTree>(runtime, new Vector2(3, 0));
        var guest = WorldScene.MakeAvatar(runtime, new Vector3(0, 5, 0), own: false);
        var (own, axes) = Own();
        own.Transform.Position = new Vector3(0, 1.5f, 0);
        runtime.Step(0.02f);

        // The guest is put inside the area first; the sprite staying at 255 shows that another
        // player's avatar doesn't fade the tree.
        guest.playerMovement!.UpdateMovementState(1, new Position(0, 3, 0, -1, 0));
        runtime.RunFor(0.5f, Frame);
        Assert.Equal(255, see.sprite!.Color.A);
        axes["Vertical"] = 1;
        // Half a second up from y 1.5 brings the own avatar into the area, and the 1.2 s back down
        // takes it out again.
        runtime.RunFor(0.5f, Frame);
        Assert.Equal(SeeThroughTree.SeeThroughAlpha, see.sprite.Color.A);
        axes["Vertical"] = -1;
        runtime.RunFor(1.2f, Frame);
        Assert.Equal(255, see.sprite.Color.A);

        Assert.Equal(0, dance.Dances);
        // The step must be higher than the 1 used above, or the report would be dropped and the
        // guest would never reach the tree.
        guest.playerMovement.UpdateMovementState(2, new Position(3, 0, 0, 0, 0));
        runtime.RunFor(0.2f, Frame);
        Assert.Equal(1, dance.Dances);
        Assert.NotNull(seeTree);
    }

    [Fact]
    public void The_gate_sees_the_own_avatar_walk_in_as_its_own_and_another_player_as_not()
    {
        var gate = new GameObject("gate", runtime);
        gate.Transform.Position = new Vector3(2, 0, 0);
        var box = gate.AddComponent<BoxCollider>();
        box.Size = new Vector2(1, 1);
        box.IsTrigger = true;
        gate.AddComponent<Parkside.Client.Account.GoToGameScene>();
        // Sits on the same object as the gate script and so receives the same trigger events.
        var probe = gate.AddComponent<GateProbe>();
        var guest = WorldScene.MakeAvatar(runtime, new Vector3(2, 3, 0), own: false);
        guest.playerMovement!.UpdateMovementState(1, new Position(2, 0, 0, -1, 0));
        runtime.RunFor(0.3f, Frame);
        // Entered but not mine: the guest is seen by the trigger and still not taken for the own
        // player.
        Assert.Equal((1, 0), (probe.Entered, probe.Mine));

        var (own, axes) = Own();
        own.Transform.Position = Vector3.Zero;
        axes["Horizontal"] = 1;
        runtime.RunFor(0.8f, Frame);
        // The counts carry on from the guest, which is still standing in the gate, so the own
        // avatar adds one to each.
        Assert.Equal((2, 1), (probe.Entered, probe.Mine));
    }

    /// <summary>Counts what the gate sees, as the gate itself decides it.</summary>
    private sealed class GateProbe : Behaviour
    {
        public int Entered;
        public int Mine;

        protected override void OnTriggerEnter(Collider other)
        {
            Entered++;
            // The collider may sit below the avatar's root, so the figure is looked up through the
            // parents. If there is none, the pattern doesn't match and only Entered goes up.
            if (other.GetComponentInParent<Parkside.Client.Account.IPlayerFigure>() is { IsMine: true })
                Mine++;
        }
    }
}
