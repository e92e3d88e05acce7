/*
 * Exercises 2D contacts, body movement and spatial queries against shapes placed at known
 * coordinates. The Box and Circle helpers build named objects, tests add a Rigidbody where
 * something has to move, and a ContactLog records the callbacks as text. Fixed steps are 0.02 s,
 * so expected positions and speeds can be worked out by hand. Contacts are reported by stepping
 * the runtime, while casts and overlap queries are asked directly, with no step after the shapes
 * are placed.
 */
using Microsoft.Xna.Framework;

namespace Parkside.Engine.Tests;

public class PhysicsTests
{
    private readonly Runtime _runtime = new() { ExceptionHandler = (e, _) => throw new InvalidOperationException("callback failed", e) };

    /// <summary>
    /// With no gravity by default, bodies move just by the velocity or force a test gives them;
    /// tests about falling set their own.
    /// </summary>
    public PhysicsTests() => _runtime.Physics.Gravity = Vector2.Zero;

    [Fact]
    public void Trigger_enter_stay_exit_reach_both_sides_once_each()
    {
        var bomb = Box("bomb", new Vector2(0, 0), trigger: true);
        var bombLog = bomb.GameObject.AddComponent<ContactLog>();
        var walker = Circle("walker", new Vector2(-3, 0), 0.4f);
        var walkerLog = walker.GameObject.AddComponent<ContactLog>();
        var body = walker.GameObject.AddComponent<Rigidbody>();
        // The walker goes from x = -3 to x = 3 in 1.2 s. The box reaches 0.5 and the circle 0.4,
        // so they overlap between x = -0.9 and 0.9. That takes 0.36 s, or about 18 steps, well
        // above the 5 stays asked for.
        body.Velocity = new Vector2(5, 0);

        _runtime.RunFor(1.2f, 0.02f);

        Assert.Equal(1, bombLog.Count("enter walker"));
        Assert.Equal(1, bombLog.Count("exit walker"));
        Assert.True(bombLog.Count("stay walker") > 5);
        Assert.Equal(1, walkerLog.Count("enter bomb"));
        Assert.Equal(1, walkerLog.Count("exit bomb"));
        Assert.True(bombLog.Entries.IndexOf("enter walker") < bombLog.Entries.IndexOf("exit walker"));
    }

    [Fact]
    public void Static_trigger_and_static_collider_report_contacts_without_a_body()
    {
        var fire = Box("fire", new Vector2(0, 0), trigger: true);
        var log = fire.GameObject.AddComponent<ContactLog>();
        // A first step with the trigger alone makes the wall a late arrival. Neither object has a
        // Rigidbody, yet the contact must still be found.
        _runtime.Step(0.02f);
        var wall = Box("wall", new Vector2(0.5f, 0));
        _runtime.Step(0.02f);
        Assert.Equal(1, log.Count("enter wall"));
        Assert.True(fire.IsTouching(wall));
    }

    [Fact]
    public void Switching_a_collider_off_ends_its_contacts_with_an_exit()
    {
        var zone = Box("zone", Vector2.Zero, trigger: true);
        var log = zone.GameObject.AddComponent<ContactLog>();
        var visitor = Box("visitor", Vector2.Zero);
        _runtime.Step(0.02f);
        // Switching off delivers the exit at once, since the next check comes before another step.
        // The later step then shows that the inactive collider does not enter again.
        visitor.GameObject.SetActive(false);
        Assert.Equal(["enter visitor", "exit visitor"], log.Entries.Where(e => !e.StartsWith("stay")));
        _runtime.Step(0.02f);
        Assert.DoesNotContain("enter visitor", log.Entries.Skip(2));
    }

    [Fact]
    public void Turning_a_trigger_solid_swaps_the_kind_of_contact()
    {
        var hitBox = Box("hitbox", Vector2.Zero, trigger: true);
        var log = hitBox.GameObject.AddComponent<ContactLog>();
        // The circle covers x from 0.1 to 1.1 and the box ends at 0.5, so they overlap throughout
        // and the change of contact comes from IsTrigger alone.
        var rock = Circle("rock", new Vector2(0.6f, 0), 0.5f);
        var body = rock.GameObject.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        _runtime.Step(0.02f);
        hitBox.IsTrigger = false;
        _runtime.Step(0.02f);
        // The trigger contact must be closed with an exit before the solid one is opened. The full
        // list is compared, so a stray stay would fail too.
        Assert.Equal(["enter rock", "exit rock", "collide rock"], log.Entries);
    }

    [Fact]
    public void Body_falls_under_gravity_and_rests_on_a_static_floor()
    {
        _runtime.Physics.Gravity = new Vector2(0, -10);
        // The floor's top is at y = -1 + 0.5 = -0.5, so a ball of radius 0.5 rests with its centre
        // at 0. Falling 3 units at 10 takes about 0.77 s, which leaves over 2 s at rest.
        Box("floor", new Vector2(0, -1), size: new Vector2(10, 1));
        var ball = Circle("ball", new Vector2(0, 3), 0.5f);
        var body = ball.GameObject.AddComponent<Rigidbody>();
        var log = ball.GameObject.AddComponent<ContactLog>();

        _runtime.RunFor(3f, 0.02f);

        Assert.InRange(ball.Transform.Position.Y, -0.02f, 0.02f);
        Assert.InRange(body.Velocity.Y, -0.5f, 0.01f);
        Assert.Equal(1, log.Count("collide floor"));
        // A resting body must keep one unbroken contact; repeated separation and landing would
        // show up here as uncollide entries.
        Assert.Equal(0, log.Count("uncollide floor"));
    }

    [Fact]
    public void Body_slides_along_a_wall_instead_of_passing_it()
    {
        Box("wall", new Vector2(2, 0), size: new Vector2(1, 10));
        var mover = Box("mover", Vector2.Zero, size: new Vector2(0.8f, 0.8f));
        var body = mover.GameObject.AddComponent<Rigidbody>();
        body.GravityScale = 0;
        // The wall's near face is at x = 1.5 and the mover's half width is 0.4, so X stops at 1.1.
        // Y keeps its speed of 1 and covers about 1 unit in the second.
        body.Velocity = new Vector2(3, 1);
        _runtime.RunFor(1f, 0.02f);
        Assert.InRange(mover.Transform.Position.X, 1.09f, 1.11f);
        Assert.InRange(mover.Transform.Position.Y, 0.9f, 1.1f);
        Assert.Equal(0f, body.Velocity.X, 3);
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 2f)]
    [InlineData(ForceMode.Force, 0.04f)]
    public void Force_acts_for_one_step_and_impulse_at_once(ForceMode mode, float expectedSpeed)
    {
        var body = new GameObject("b").AddComponent<Rigidbody>();
        body.Mass = 0.5f;
        body.AddForce(new Vector2(1, 0), mode);
        // The run spans five fixed steps. An impulse of 1 on mass 0.5 gives speed 2 at once; a
        // force of 1 gives 1 / 0.5 * 0.02 = 0.04 in one step. A force that was not cleared
        // afterwards would reach 0.2.
        _runtime.RunFor(0.1f, 0.02f);
        Assert.Equal(expectedSpeed, body.Velocity.X, 4);
    }

    [Fact]
    public void Raycast_all_returns_hits_nearest_first_with_the_start_collider_at_zero()
    {
        var self = Box("self", Vector2.Zero, trigger: true);
        Box("far", new Vector2(4, 0));
        Circle("near", new Vector2(2, 0), 0.5f);
        Box("behind", new Vector2(-3, 0));
        Box("above", new Vector2(2, 3));

        var hits = _runtime.Physics.RaycastAll(Vector2.Zero, Vector2.UnitX, 10f);

        // "self" contains the start point, so it comes first at distance 0. "behind" and "above"
        // lie off the ray, and the creation order of the others differs from the expected order.
        Assert.Equal(["self", "near", "far"], hits.Select(h => h.GameObject!.Name));
        Assert.Equal(0f, hits[0].Distance);
        Assert.Equal(1.5f, hits[1].Distance, 4);
        Assert.Equal(new Vector2(-1, 0), hits[1].Normal);
        Assert.Equal(3.5f, hits[2].Distance, 4);
        Assert.Equal(new Vector2(3.5f, 0), hits[2].Point);
        // Fraction is the distance over the cast length: 3.5 / 10.
        Assert.Equal(0.35f, hits[2].Fraction, 4);
        // A length of 3 stops short of "far" at 3.5, which leaves "self" and "near".
        Assert.Equal(2, _runtime.Physics.RaycastAll(Vector2.Zero, Vector2.UnitX, 3f).Length);
        Assert.Same(self, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).Collider);
        // A hit result converts to bool, and a cast that meets nothing counts as false.
        Assert.False(_runtime.Physics.Raycast(new Vector2(0, 10), Vector2.UnitY));
    }

    [Fact]
    public void Queries_honour_layer_masks_and_trigger_setting()
    {
        LayerMask.Define(9, "Wall");
        var wall = Box("wall", Vector2.Zero);
        wall.GameObject.Layer = 9;
        var item = Box("item", Vector2.Zero, trigger: true);
        int wallMask = LayerMask.GetMask("Wall");

        Assert.Same(wall, _runtime.Physics.OverlapPoint(Vector2.Zero, wallMask));
        Assert.Equal(2, _runtime.Physics.OverlapPointAll(Vector2.Zero).Length);
        // The inverted mask covers all layers but 9, which leaves the item. Once triggers are
        // excluded, the same query finds nothing.
        Assert.Same(item, _runtime.Physics.OverlapPoint(Vector2.Zero, ~wallMask));
        _runtime.Physics.QueriesHitTriggers = false;
        Assert.Null(_runtime.Physics.OverlapPoint(Vector2.Zero, ~wallMask));
        Assert.Equal(9, LayerMask.NameToLayer("Wall"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
    }

    /// <summary>
    /// The cell reaches 0.5 on both axes, so distance is measured from its edge or corner. At (0.7,
    /// 0.7) the corner is 0.283 away and hits; at (0.8, 0.8) it is 0.424 away and misses, although
    /// a box simply grown by 0.35 would contain that point.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 0.0f, 0.35f, true)]
    [InlineData(0.8f, 0.0f, 0.35f, true)]
    [InlineData(0.9f, 0.0f, 0.35f, false)]
    [InlineData(0.7f, 0.7f, 0.35f, true)]
    [InlineData(0.8f, 0.8f, 0.35f, false)]
    public void Circle_overlap_uses_true_box_distance(float x, float y, float radius, bool hit)
    {
        Box("cell", Vector2.Zero);
        Assert.Equal(hit, _runtime.Physics.OverlapCircle(new Vector2(x, y), radius) is not null);
    }

    [Fact]
    public void Box_cast_stops_where_the_boxes_first_touch()
    {
        Box("wall", new Vector2(5, 0));
        Circle("ball", new Vector2(5, 5), 0.5f);
        var hit = _runtime.Physics.BoxCast(Vector2.Zero, new Vector2(1, 1), Vector2.UnitX, 10f);
        Assert.Equal("wall", hit.GameObject!.Name);
        // The wall's face is at 4.5 and the cast box's half width is 0.5, so its centre travels 4.
        // Centroid is that centre at the moment of touching.
        Assert.Equal(4f, hit.Distance, 4);
        Assert.Equal(new Vector2(4, 0), hit.Centroid);
        Assert.Equal(new Vector2(-1, 0), hit.Normal);

        // Diagonal approach to a circle meets its rounded corner, not the box around it.
        var corner = _runtime.Physics.BoxCast(new Vector2(3, 3), new Vector2(1, 1), new Vector2(1, 1), 10f);
        Assert.Equal("ball", corner.GameObject!.Name);
        // The centres are sqrt(8) = 2.828 apart. Taking off the ball's radius, 0.5, and the box's
        // half diagonal, 0.707, leaves about 1.621. The direction (1, 1) is not of unit length, so
        // the distance must not be scaled by it.
        float expected = (MathF.Sqrt(8f) - 0.5f - MathF.Sqrt(0.5f));
        Assert.Equal(expected, corner.Distance, 3);
        Assert.False(_runtime.Physics.BoxCast(Vector2.Zero, Vector2.One, Vector2.UnitY, 3f));
    }

    [Fact]
    public void Scale_and_offset_move_and_size_shapes()
    {
        var box = Box("box", new Vector2(10, 0));
        box.Offset = new Vector2(1, 0);
        box.Transform.LocalScale = new Vector3(2, 2, 1);
        // Scale applies to the offset as well as the size: the centre is 10 + 1 * 2 = 12 and the
        // sides are 1 * 2 = 2.
        Assert.Equal(new Bounds(new Vector2(12, 0), new Vector2(2, 2)), box.Bounds);
        Assert.True(box.OverlapPoint(new Vector2(12.9f, 0.9f)));
    }

    /// <summary>
    /// A size of 0.5 by 1.5 gives end caps of radius 0.25 centred at y = 0.5 and -0.5. The point
    /// (0.2, 0.7) is 0.283 from the upper centre and so outside, though within the bounds; (0.1,
    /// 0.6) is 0.141 away and inside.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.74f, true)]
    [InlineData(0f, 0.76f, false)]
    [InlineData(0.24f, 0f, true)]
    [InlineData(0.26f, 0f, false)]
    [InlineData(0.2f, 0.7f, false)]
    [InlineData(0.1f, 0.6f, true)]
    public void Capsule_contains_points_inside_its_rounded_ends(float x, float y, bool inside)
    {
        var capsule = new GameObject("figure").AddComponent<CapsuleCollider>();
        capsule.Size = new Vector2(0.5f, 1.5f);
        Assert.Equal(inside, capsule.OverlapPoint(new Vector2(x, y)));
    }

    [Fact]
    public void Capsule_meets_boxes_circles_capsules_rays_and_sweeps()
    {
        var figure = new GameObject("figure");
        var capsule = figure.AddComponent<CapsuleCollider>();
        capsule.Size = new Vector2(0.5f, 1.5f);

        var side = Box("side", new Vector2(0.7f, 0.5f));
        // This box's nearest corner is (0.2, 0.7), inside the capsule's bounds but 0.283 from the
        // cap centre, so the rounded end must miss it.
        var corner = Box("corner", new Vector2(0.7f, 1.2f));
        var ball = Circle("ball", new Vector2(0, 1.2f), 0.5f);
        var lying = new GameObject("lying");
        // The lying capsule's core line starts at x = 0.9 - 0.5 = 0.4, which is nearer to the
        // upright one's core than the two radii together, 0.5.
        lying.Transform.Position = new Vector3(0.9f, -0.1f, 0);
        var other = lying.AddComponent<CapsuleCollider>();
        other.Size = new Vector2(1.5f, 0.5f);
        other.Direction = CapsuleDirection.Horizontal;

        Assert.True(capsule.IsTouching(side));
        Assert.False(capsule.IsTouching(corner));
        Assert.True(capsule.IsTouching(ball));
        Assert.True(capsule.IsTouching(other));

        var hit = _runtime.Physics.RaycastAll(new Vector2(-3, 0.6f), Vector2.UnitX, 10f).First(h => h.Collider == capsule);
        // The ray passes 0.1 above the upper cap centre, where the cap's half width is sqrt(0.0625
        // - 0.01) = 0.229, so the hit comes at about 2.771.
        float expected = 3f - MathF.Sqrt(0.25f * 0.25f - 0.1f * 0.1f);
        Assert.Equal(expected, hit.Distance, 4);

        // The other shapes are switched off so that the sweep can meet nothing but the capsule. It
        // then travels 3 - 0.5 - 0.25 = 2.25.
        side.GameObject.SetActive(false);
        corner.GameObject.SetActive(false);
        ball.GameObject.SetActive(false);
        lying.SetActive(false);
        var sweep = _runtime.Physics.BoxCast(new Vector2(-3, 0), new Vector2(1, 1), Vector2.UnitX, 10f);
        Assert.Same(capsule, sweep.Collider);
        Assert.Equal(2.25f, sweep.Distance, 4);
    }

    [Fact]
    public void Capsule_body_rests_on_a_floor_and_stops_at_a_wall()
    {
        _runtime.Physics.Gravity = new Vector2(0, -10);
        Box("floor", new Vector2(0, -1), size: new Vector2(20, 1));
        Box("wall", new Vector2(3, 0.5f), size: new Vector2(1, 2));
        var figure = new GameObject("figure");
        figure.Transform.Position = new Vector3(0, 1, 0);
        figure.AddComponent<CapsuleCollider>().Size = new Vector2(0.5f, 1f);
        var body = figure.AddComponent<Rigidbody>();
        _runtime.RunFor(1f, 0.02f);
        Assert.InRange(figure.Transform.Position.Y, -0.02f, 0.02f);
        // Sideways speed is given after the drop has settled. Unhindered it would cover 6 units in
        // 1.5 s, but the wall's face at 2.5 less the half width of 0.25 stops the centre at 2.25.
        body.Velocity = new Vector2(4, 0);
        _runtime.RunFor(1.5f, 0.02f);
        Assert.InRange(figure.Transform.Position.X, 2.23f, 2.26f);
    }

    /// <summary>
    /// Builds a one-unit box unless a size is given; size is nullable because Vector2.One cannot be
    /// a default parameter value. The result has no Rigidbody, so it stays static until a test adds
    /// one.
    /// </summary>
    private BoxCollider Box(string name, Vector2 at, bool trigger = false, Vector2? size = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(at, 0);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = trigger;
        box.Size = size ?? Vector2.One;
        return box;
    }

    private CircleCollider Circle(string name, Vector2 at, float radius)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(at, 0);
        var circle = go.AddComponent<CircleCollider>();
        circle.Radius = radius;
        return circle;
    }

    /// <summary>
    /// Turns callbacks into a verb and the other object's name, so tests can compare order and
    /// count. Trigger contacts write enter, stay and exit; solid ones write collide and uncollide,
    /// and an ongoing solid contact writes nothing.
    /// </summary>
    private sealed class ContactLog : Behaviour
    {
        public List<string> Entries { get; } = [];

        public int Count(string entry) => Entries.Count(e => e == entry);

        protected internal override void OnTriggerEnter(Collider other) => Entries.Add("enter " + other.Name);

        protected internal override void OnTriggerStay(Collider other) => Entries.Add("stay " + other.Name);

        protected internal override void OnTriggerExit(Collider other) => Entries.Add("exit " + other.Name);

        protected internal override void OnCollisionEnter(Collision collision) => Entries.Add("collide " + collision.GameObject.Name);

        protected internal override void OnCollisionExit(Collision collision) => Entries.Add("uncollide " + collision.GameObject.Name);
    }
}
