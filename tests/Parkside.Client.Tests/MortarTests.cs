/*
 * Tests the client side of the mortar game: first the HUD's plain text and size functions, then
 * the match scene on a runtime without a window. A scene test plays the server by calling OnData
 * on SC messages, steps the runtime by hand, and checks both the scene objects and the CS messages
 * collected in sent. Start comes first, then a turn, then aiming or a shot. The outbox, the hooks
 * and MortarFun.Instance are static, so the scene class belongs to the singleton collection and
 * resets the first two in Dispose. StepProbe samples a flying rock so its path can be compared
 * with the shared ballistic.
 */
using Microsoft.Xna.Framework;
using Parkside.Client.Account;
using Parkside.Client.Mortar;
using Parkside.Client.Net;
using Parkside.Client.Services;
using Parkside.Engine;
using Parkside.Protocol;
using Parkside.Protocol.Mortar;
using Parkside.Protocol.Net;

namespace Parkside.Client.Tests;

/// <summary>The HUD's rules as plain functions.</summary>
public sealed class MortarHudTests
{
    /// <summary>
    /// The length of the vector is shown, so the sign of a component drops out: (-12.36, 0) gives
    /// 12.36, rounded to 12.4, while 0.04 rounds down to 0.0.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, "Speed:5.0")]
    [InlineData(0.04f, 0f, "Speed:0.0")]
    [InlineData(-12.36f, 0f, "Speed:12.4")]
    public void Wind_speed_shows_one_decimal(float x, float y, string text) =>
        Assert.Equal(text, MortarHud.WindSpeedText(new Vector2(x, y)));

    /// <summary>
    /// The result stays within one turn: (-1, 0) points at 180 degrees, and 180 more wraps to 0.
    /// (-1, -1) points at 225, and the half turn brings it to 45. No wind is a case of its own and
    /// gives 90, not 180.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 180f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0f, 1f, 270f)]
    [InlineData(0f, 0f, 90f)]
    [InlineData(-1f, -1f, 45f)]
    public void The_wind_arrow_turns_to_the_winds_direction_plus_a_half_turn(float x, float y, float angle) =>
        Assert.Equal(angle, MortarHud.ArrowAngle(new Vector2(x, y)), 3);

    /// <summary>
    /// The fraction is cut, not rounded, so 9.98 still reads 9s. The right player's text is
    /// mirrored, with the number before the label.
    /// </summary>
    [Theory]
    [InlineData(PlayerMortar.playerLeft, 9.2f, "Time left:9s")]
    [InlineData(PlayerMortar.playerRight, 9.98f, "9s:Time left")]
    [InlineData(PlayerMortar.playerLeft, 0.4f, "Time left:0s")]
    public void Countdown_text_drops_the_fraction_and_reads_from_its_side(PlayerMortar side, float left, string text) =>
        Assert.Equal(text, MortarHud.CountdownText(side, left));

    [Fact]
    public void A_bar_at_half_hit_points_is_295_wide() => Assert.Equal(new Vector2(295, 70), MortarHud.SliderSize(0.5f));
}

/// <summary>The MortarFun scene without a window: the match controller, the sight, the shots and the HUD.</summary>
[Collection(SingletonCollection.Name)]
public sealed class MortarSceneTests : IDisposable
{
    /// <summary>
    /// Account ids of the two sides. The store is signed in as Me, so messages about Them stand for
    /// the opponent.
    /// </summary>
    private const long Me = 11, Them = 22;
    private readonly Runtime runtime = new();
    /// <summary>
    /// Messages the client tried to send, in order. Nothing reaches a network, because the outbox
    /// set in the constructor adds them here.
    /// </summary>
    private readonly List<CSMessage> sent = [];
    private readonly GameData store;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the hooks as they were
    /// before the constructor replaces them.
    /// </summary>
    private readonly IClientHooks? oldHooks = ClientHooks.Current;

    /// <summary>
    /// The outbox, hooks and signed-in user are in place before the scene loads, because the scene
    /// sends CSStartMatch while it starts and the first test checks that message and its account
    /// id.
    /// </summary>
    public MortarSceneTests()
    {
        ClientSend.Outbox = (m, _) => sent.Add(m);
        ClientHooks.Current = new ClientHookSet();
        store = new GameObject("store", runtime).AddComponent<GameData>();
        store.userData = new UserData { accountId = Me, displayName = "Me" };
        MortarScene.Register(runtime);
        runtime.Scenes.LoadScene(MortarScene.SceneKey);
        // Fails the set-up here if the controller does not appear within the limit, instead of
        // letting each test stumble over a null Match.
        Assert.True(runtime.RunUntil(() => MortarFun.Instance is not null, 1));
        runtime.Step(0.02f);
    }

    /// <summary>
    /// Static state outlives the test, so the outbox and hooks are put back before the objects go.
    /// The copy made by ToArray lets the loop destroy objects without walking a list that changes.
    /// </summary>
    public void Dispose()
    {
        ClientSend.Outbox = null;
        ClientHooks.Current = oldHooks;
        foreach (var go in runtime.AllObjects.ToArray())
            runtime.DestroyImmediate(go);
    }

    /// <summary>
    /// The null-forgiving mark rests on the constructor, which has already waited for the instance.
    /// </summary>
    private MortarFun Match => MortarFun.Instance!;

    /// <summary>
    /// Delivers the start message as if the server had sent it. List order decides the sides: the
    /// first user stands on the left with index 0, the second on the right with index 1.
    /// </summary>
    private void Start(long left = Me, long right = Them, string matchId = "m-7") =>
        new SCStartMatch
        {
            matchId = matchId,
            forceMax = 30,
            players = [new UserData { accountId = left, displayName = "L" }, new UserData { accountId = right, displayName = "R" }],
        }.OnData();

    private List<T> Sent<T>() where T : CSMessage => sent.OfType<T>().ToList();

    [Fact]
    public void The_scene_asks_to_start_and_the_first_player_listed_stands_on_the_left()
    {
        Assert.Equal(Me, Assert.Single(Sent<CSStartMatch>()).accountId);
        Start(left: Them, right: Me);
        Start(left: Me, right: Them); // a second start changes nothing
        Assert.Equal(PlayerMortar.playerLeft, Match.dicPlayerPos[Them]);
        Assert.Equal(PlayerMortar.playerRight, Match.dicPlayerPos[Me]);
        // The dictionary only names the sides; this checks that the objects really stand that way
        // round.
        Assert.True(Match.players[0]!.Transform.Position.X < Match.players[1]!.Transform.Position.X);
        Assert.Equal(Them, Match.players[0]!.userData!.accountId);
    }

    [Fact]
    public void A_turn_faces_the_sight_to_the_opponent_and_unlocks_it_only_for_its_holder()
    {
        Start();
        // Them is listed second and so stands on the right, which is why the sight is mirrored to
        // a negative X scale and the checks below use index 1 for the shooter.
        new SCSetTurn { accountId = Them, timeWait = 20 }.OnData();
        var sight = Match.sightController!;
        Assert.Equal(-1.5f, sight.Transform.LocalScale.X);
        Assert.True(sight.locked);
        Assert.False(Match.btnSkills[0].Visible);
        // The shooter's own colliders become triggers while the opponent's stay solid, so a shot
        // can leave the shooter without bouncing off them.
        Assert.True(Match.playerHits[1]!.colliders.All(c => c.IsTrigger));
        Assert.True(Match.playerHits[0]!.colliders.All(c => !c.IsTrigger));

        // The opponent's aim shows; an echo of our own changes nothing.
        new SCUpdateSight { accountId = Them, angle = 60, percentForce = 65 }.OnData();
        new SCUpdateSight { accountId = Me, angle = 10, percentForce = 99 }.OnData();
        Assert.Equal(60, sight.angle);
        // The bar spans the powers from 30 to 100, so 65 fills (65 - 30) / 70 = 0.5 of its height.
        Assert.Equal((65f - 30) / 70 * SightController.heightImg, sight.ForceBarSize.Y, 4);

        new SCSetTurn { accountId = Me, timeWait = 20 }.OnData();
        Assert.Equal(1.5f, sight.Transform.LocalScale.X);
        Assert.False(sight.locked);
        Assert.True(Match.btnSkills.All(b => b.Visible));
        // The opponent's 65 does not carry over: a new turn starts again from the resting power of
        // 30.
        Assert.Equal(30, sight.percentForce);
        Assert.Equal("Time left:20s", Match.ui!.txtTimeLefts[0].Text);
    }

    [Fact]
    public void Holding_the_pointer_sweeps_the_power_up_to_100_and_back_and_a_release_fires_once()
    {
        Start();
        new SCSetTurn { accountId = Me, timeWait = 20 }.OnData();
        var sight = Match.sightController!;
        var up = sight.origin + new Vector2(3, 3);
        // Aim returns false for a pointer that is not above the origin or lies behind the shooter,
        // and such a frame leaves the power at 30.
        Assert.False(sight.Aim(sight.origin + new Vector2(3, 0), 1 / 60f)); // level with the origin
        Assert.False(sight.Aim(sight.origin + new Vector2(-1, 3), 1 / 60f)); // behind the shooter
        Assert.Equal(30, sight.percentForce);
        // 84 frames of 1/60 second make 1.4 seconds, in which the power climbs the 70 points from
        // 30 to 100, an average of 50 a second. The direction has turned by the end, so the next
        // frame lowers it.
        for (int i = 0; i < 84; i++)
            sight.Aim(up, 1 / 60f);
        Assert.Equal(100, sight.percentForce, 3);
        Assert.Equal(-1, sight.percentForceDir);
        sight.Aim(up, 1 / 60f);
        Assert.True(sight.percentForce < 100);
        Assert.Equal(45, sight.angle, 3);
        // 84 frames of the sweep plus the one after it. The two refused aims sent nothing.
        Assert.Equal(85, Sent<CSUpdateSight>().Count); // one report per accepted frame
        // Straight above the origin is the limit that still counts as in front: an X offset of 0
        // is accepted and gives 90 degrees.
        Assert.True(sight.Aim(sight.origin + new Vector2(0, 2), 1 / 60f));
        Assert.Equal(90, sight.angle, 3);

        sight.Release();
        var fire = Assert.Single(Sent<CSOnFire>());
        Assert.True(fire.force > 30);
        Assert.Equal(0, fire.x, 3); // straight up: from the line to its tip
        Assert.True(fire.y > 0);
        Assert.False(sight.GameObject.ActiveSelf);

        // A fresh sight released at rest fires nothing.
        sight.GameObject.SetActive(true);
        // The sight was switched on again but not aimed, so its power is at rest and the count of
        // fire messages stays at one.
        sight.Release();
        Assert.Single(Sent<CSOnFire>());
    }

    [Fact]
    public void A_skill_picks_the_next_projectile_on_every_client_and_locks_only_the_choosers_button()
    {
        Start();
        new SCSetTurn { accountId = Them, timeWait = 20 }.OnData();
        // A choice by the opponent sets the shared next projectile but leaves the local buttons
        // active, since those belong to this client's player.
        new SCSetSkill { accountId = Them, indexSkill = 2 }.OnData();
        Assert.Equal(2, Match.indexSkillCurrent);
        Assert.True(Match.btnSkills.All(b => b.isActive));
        new SCOnFire { accountId = Them, x = -1, y = 1, force = 40 }.OnData();
        Assert.Equal(2, FlyingRock().Kind);
        Assert.Equal(0, Match.indexSkillCurrent); // the next shot is a plain rock again

        // Skill numbers start at 1 and button indexes at 0, so skill 3 disables btnSkills[2], and
        // a click on btnSkills[0] below sends skill 1.
        new SCSetSkill { accountId = Me, indexSkill = 3 }.OnData();
        Assert.False(Match.btnSkills[2].isActive);
        Match.btnSkills[2].OnClick();
        Assert.Empty(Sent<CSSetSkill>()); // a used skill only shows its toast
        Match.btnSkills[0].OnClick();
        Assert.Equal(1, Assert.Single(Sent<CSSetSkill>()).indexSkill);
    }

    [Theory]
    [InlineData(1 / 30f)]
    [InlineData(1 / 60f)]
    [InlineData(1 / 144f)]
    [InlineData(0.05f)]
    public void The_engines_flight_is_the_shared_ballistic_at_every_physics_step_whatever_the_frame_rate(float frame)
    {
        Start();
        new SCSetWindForce { x = -1.7, y = 0.4 }.OnData();
        new SCSetTurn { accountId = Me, timeWait = 20 }.OnData();
        var field = Match.Field!;
        var expected = new List<ShotState>();
        // The same direction, power and wind as in the messages sent to the engine; a difference
        // in one of them would make the two paths diverge.
        var start = MortarBallistic.Start(field, PlayerMortar.playerLeft, 0.6, 0.8, 57, 30, -1.7, 0.4);
        // The shared flight goes through players; the engine's meets them, so compare up to the first touch.
        var (_, touch) = MortarBallistic.FirstTouch(field, start, PlayerMortar.playerRight);
        // The callback keeps each state and returns whether to fly on. A touch of 0 means that no
        // step touches, so the flight then runs to its end; otherwise the list stops with the
        // touching step as its last entry.
        MortarBallistic.Fly(field, start, s =>
        {
            expected.Add(s);
            return touch == 0 || expected.Count < touch;
        });
        new SCOnFire { accountId = Me, x = 0.6, y = 0.8, force = 57 }.OnData();
        var rock = FlyingRock();
        var seen = new List<Vector2>();
        // Added before the runtime steps again, so the probe sees the flight from its first
        // physics step.
        var probe = rock.GameObject.AddComponent<StepProbe>();
        probe.seen = seen;
        runtime.RunUntil(() => !rock.theFirst || !rock.GameObject.ActiveSelf, 20, frame);
        // The last expected state is the touching step, where the engine resolves the contact, so
        // one step fewer is accepted and that state is left out of the comparison.
        Assert.True(seen.Count >= expected.Count - 1, $"{seen.Count} steps flown, {expected.Count} expected");
        for (int i = 0; i < expected.Count - 1; i++)
        {
            Assert.True(Vector2.Distance(seen[i], new Vector2(expected[i].X, expected[i].Y)) <= 0.01f,
                $"step {i}: engine {seen[i]}, shared ({expected[i].X}, {expected[i].Y})");
        }
    }

    /// <summary>
    /// Single also checks that exactly one rock is active. Finished rocks are switched off and
    /// kept, so they must be filtered out.
    /// </summary>
    private Rock FlyingRock() => runtime.FindObjectsOfType<Rock>().Single(r => r.GameObject.ActiveSelf);

    [Fact]
    public void A_shot_into_the_opponent_reports_the_hit_bounces_once_and_ends_two_seconds_after_landing()
    {
        Start();
        // MortarAimFor solves for still air, so the wind has to be 0 for its aim to hold.
        new SCSetWindForce { x = 0, y = 0 }.OnData();
        new SCSetTurn { accountId = Me, timeWait = 20 }.OnData();
        var field = Match.Field!;
        var aim = MortarAimFor(field);
        new SCOnFire { accountId = Me, x = aim.X, y = aim.Y, force = aim.Z }.OnData();
        var rock = FlyingRock();
        // theFirst turns false at the first contact, so the checks below see the rock just after
        // the hit and before the shot is over.
        Assert.True(runtime.RunUntil(() => !rock.theFirst || !rock.GameObject.ActiveSelf, 10, 1 / 60f));
        var hits = Sent<CSOnHit>();
        Assert.NotEmpty(hits);
        Assert.All(hits, h => Assert.Equal(Them, h.accountIdGetHit));
        Assert.False(rock.canAddForce);
        Assert.Empty(Sent<CSFireDone>());
        // Leaves room for the fall to the ground and the two seconds after it; the done message
        // must then have been sent once.
        runtime.RunFor(2.5f, 1 / 60f);
        Assert.Single(Sent<CSFireDone>());
        Assert.Contains(rock, Match.listRock);

        // 50 of 100 hit points give half of the full 590 width. Index 1 is the right player, the
        // one who was hit.
        new SCOnHit { accountIdGetHit = Them, hpCurrent = 50, hp = 100 }.OnData();
        Assert.Equal(295, Match.ui!.imgSliderHP[1].X);
    }

    /// <summary>An aim the shared solver puts on the right player's body: direction and power.</summary>
    private static Vector3 MortarAimFor(Battlefield field)
    {
        // Tries angles from 40 to 70 degrees in steps of 5 and returns at the first one with a
        // power that reaches the body.
        for (double angle = 40; angle <= 70; angle += 5)
        {
            var d = (X: Math.Cos(angle * Math.PI / 180), Y: Math.Sin(angle * Math.PI / 180));
            var hitting = new List<double>();
            // Starts just above the resting power of 30 and goes up in steps of 0.1, so the list
            // is in rising order and its middle entry is the median of the powers that hit.
            for (double force = 31; force <= 100; force += 0.1)
            {
                var start = MortarBallistic.Start(field, PlayerMortar.playerLeft, d.X, d.Y, force, 30, 0, 0);
                if (MortarBallistic.FirstTouch(field, start, PlayerMortar.playerRight).Part == CharacterPart.body)
                    hitting.Add(force);
            }
            // The middle of the band that touches the body, not a graze at its edge.
            if (hitting.Count > 0)
                return new Vector3((float)d.X, (float)d.Y, (float)hitting[hitting.Count / 2]);
        }
        // Without an aim the hit test would prove nothing, so it stops with a clear message.
        throw new InvalidOperationException("no aim reaches the body");
    }

    [Fact]
    public void The_end_empties_the_losers_bar_and_shows_the_result_two_seconds_later()
    {
        Start();
        new SCSetTurn { accountId = Me, timeWait = 20 }.OnData();
        new SCEndGame { winner = Them }.OnData();
        // A turn that arrives after the end must not bring the sight back.
        new SCSetTurn { accountId = Them, timeWait = 20 }.OnData();
        Assert.Equal(0, Match.ui!.imgSliderHP[0].X);
        Assert.Equal(590, Match.ui.imgSliderHP[1].X);
        Assert.False(Match.sightController!.GameObject.ActiveSelf);
        // 1.9 seconds and then 0.2 more enclose the two-second delay from both sides.
        runtime.RunFor(1.9f, 1 / 60f);
        Assert.False(Match.ui.ResultShown);
        runtime.RunFor(0.2f, 1 / 60f);
        Assert.True(Match.ui.ResultShown);
        Assert.Equal(MortarFunUI.LoseText, Match.ui.txtResult.Text);
    }

    [Fact]
    public void About_one_second_into_a_turn_the_countdown_shows_nine_on_the_holders_side()
    {
        Start();
        // About one second later roughly 9 of these 10 seconds are left, and the text drops the
        // fraction.
        Match.ui!.timeFire = 10;
        new SCSetTurn { accountId = Them, timeWait = 0 }.OnData();
        runtime.RunFor(0.99f, 0.02f);
        Assert.Equal("9s:Time left", Match.ui.txtTimeLefts[1].Text);
    }
}

/// <summary>Notes its object's position after every physics step.</summary>
internal sealed class StepProbe : Behaviour
{
    /// <summary>
    /// Set by the test after AddComponent; until then steps are not recorded.
    /// </summary>
    public List<Vector2>? seen;
    /// <summary>
    /// False until the first FixedUpdate, so the starting position, which no step has produced, is
    /// left out and seen[0] lines up with the first expected state.
    /// </summary>
    private bool stepped;

    protected override void FixedUpdate()
    {
        // FixedUpdate runs before the simulation: the previous step's result is what is seen here.
        if (stepped)
            seen?.Add(Transform.Position2D);
        stepped = true;
    }

    /// <summary>
    /// Records the contact at once, because the run may stop there, before another FixedUpdate
    /// could note that step.
    /// </summary>
    protected override void OnCollisionEnter(Collision collision) => seen?.Add(Transform.Position2D);
}
