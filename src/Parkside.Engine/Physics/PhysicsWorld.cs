/*
 * Keeps the registered colliders and bodies of a runtime, and a table of current contacts keyed by
 * collider ids. Step caches each collider's body, integrates the bodies, lets ResolveSolids push
 * them apart and then has UpdateContacts compare the settled positions with the table. Removing a
 * collider ends its contacts at once, even outside a step. The scratch lists are reused from step
 * to step, so a callback must not start another Step.
 */
using Microsoft.Xna.Framework;

namespace Parkside.Engine;

/// <summary>
/// Physics-lite of one runtime. Each step moves the bodies, pushes them out of solid
/// colliders, then reports contacts: a pair with a trigger is a trigger contact (any two
/// colliders, bodies or not); two solid colliders with a body between them are a collision.
/// Enter/Stay/Exit go to the components of both objects; a collider switched off ends its
/// contacts with an Exit. Queries see triggers unless <see cref="QueriesHitTriggers"/> is off.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A trigger overlap has to be deeper than this, so edges that just meet do not count.
    /// </summary>
    private const float TriggerSlop = 1e-5f;
    /// <summary>
    /// Solid contacts last across a gap up to this size, because push-out leaves bodies at a depth
    /// of about zero, where contacts would otherwise flicker.
    /// </summary>
    private const float ContactOffset = 0.01f;

    private readonly Runtime _runtime;
    private readonly List<Collider> _colliders = [];
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Rigidbody> _stepBodies = [];
    private readonly List<(int, int)> _gone = [];
    private readonly Dictionary<(int, int), Contact> _contacts = [];
    private readonly List<(Collider A, Collider B)> _candidates = [];
    private readonly List<(float MinX, float MaxX, Bounds Box, Collider Collider)> _sweep = [];
    /// <summary>
    /// Goes up once per UpdateContacts; a contact left with an older stamp was not found in that
    /// pass.
    /// </summary>
    private int _stamp;

    internal PhysicsWorld(Runtime runtime) => _runtime = runtime;

    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Push-out passes per step.</summary>
    public int SolverIterations { get; set; } = 4;

    /// <summary>
    /// A view of the live list, not a copy, so later additions and removals show through it.
    /// </summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    internal void Add(Collider collider) => _colliders.Add(collider);

    internal void Add(Rigidbody body) => _bodies.Add(body);

    internal void Remove(Rigidbody body) => _bodies.Remove(body);

    internal void Remove(Collider collider)
    {
        // Taken out first, so queries made by the exit callbacks below no longer find it.
        _colliders.Remove(collider);
        // Gathered before anything is delivered, since callbacks may change _contacts while it is
        // being walked.
        List<((int, int) Key, Contact Contact)>? ended = null;
        foreach (var (key, contact) in _contacts)
        {
            if (contact.A == collider || contact.B == collider) (ended ??= []).Add((key, contact));
        }

        if (ended is null) return;
        foreach (var (key, contact) in ended)
        {
            // An exit callback may have ended (and recycled) this contact already.
            if (!_contacts.TryGetValue(key, out var still) || still != contact) continue;
            // Removed before delivery, so a callback that removes the same collider again cannot
            // cause a second Exit.
            _contacts.Remove(key);
            Deliver(contact, ContactPhase.Exit);
            Recycle(contact);
        }
    }

    internal bool AnyTouching(Collider collider, int layerMask)
    {
        var shape = collider.GetShape();
        foreach (var other in _colliders)
        {
            if (other == collider || !LayerMask.Contains(layerMask, other.Layer)) continue;
            // Penetration is negative across a gap, so shapes up to 0.0001 apart still count as
            // touching.
            if (Geometry.Penetration(shape, other.GetShape(), out _) >= -1e-4f) return true;
        }

        return false;
    }

    internal void Step(float dt)
    {
        // Looked up once per step, so the pair loops below can compare bodies cheaply.
        foreach (var collider in _colliders) collider.StepBody = collider.AttachedRigidbody;

        // A scratch copy: a body's callbacks may add or remove bodies mid-pass.
        var bodies = _stepBodies;
        bodies.AddRange(_bodies);
        try
        {
            foreach (var body in bodies)
            {
                if (!body.IsActiveAndEnabled) continue;
                try
                {
                    body.Integrate(dt, Gravity);
                }
                catch (Exception exception)
                {
                    _runtime.ExceptionHandler(exception, body);
                }
            }
        }
        finally
        {
            // Must happen even if the handler throws: the next step appends to this list, and
            // leftovers would be integrated twice.
            bodies.Clear();
        }

        ResolveSolids();
        UpdateContacts();
    }

    /// <summary>
    /// Pushing a body out of one collider can press it into another, so passes repeat until nothing
    /// moves or SolverIterations is reached. Kinematic bodies are not moved here but still push
    /// others.
    /// </summary>
    private void ResolveSolids()
    {
        for (int pass = 0; pass < SolverIterations; pass++)
        {
            bool moved = false;
            foreach (var body in _bodies)
            {
                if (!body.IsActiveAndEnabled || body.IsKinematic) continue;
                foreach (var own in _colliders)
                {
                    if (own.IsTrigger || own.StepBody != body) continue;
                    // The compound assignment runs PushOut even when moved is already true; a
                    // short-circuiting form would skip colliders.
                    moved |= PushOut(body, own);
                }
            }

            if (!moved) return;
        }
    }

    private bool PushOut(Rigidbody body, Collider own)
    {
        bool moved = false;
        foreach (var other in _colliders)
        {
            if (other.IsTrigger || other == own || other.StepBody == body) continue;
            // Shapes are fetched anew for each pair because earlier pushes in this loop have
            // already moved the body.
            float depth = Geometry.Penetration(own.GetShape(), other.GetShape(), out var normal);
            if (depth <= 0f) continue;
            var otherBody = other.StepBody;
            bool shared = otherBody is { IsKinematic: false } && otherBody.IsActiveAndEnabled;
            // Two active non-kinematic bodies split the push evenly, whatever their mass: a depth
            // of 0.2 moves each by 0.1. Against anything else the body moves the full 0.2.
            float share = shared ? 0.5f : 1f;
            body.Position += normal * depth * share;
            RemoveApproach(body, normal);
            if (shared)
            {
                otherBody!.Position -= normal * depth * share;
                RemoveApproach(otherBody, -normal);
            }

            moved = true;
        }

        return moved;
    }

    private static void RemoveApproach(Rigidbody body, Vector2 normal)
    {
        // Cancels just the part of the velocity that heads into the surface. With velocity (3, -5)
        // and normal (0, 1) this is -5 and the result is (3, 0), so sliding goes on; a body moving
        // away is left alone.
        float into = Vector2.Dot(body.Velocity, normal);
        if (into < 0f) body.Velocity -= normal * into;
    }

    private void UpdateContacts()
    {
        _stamp++;
        FindCandidates();
        foreach (var (a, b) in _candidates)
        {
            // A callback may have switched either side off meanwhile.
            if (!a.IsActiveAndEnabled || !b.IsActiveAndEnabled) continue;
            bool trigger = a.IsTrigger || b.IsTrigger;
            // FindCandidates checks this too, but an earlier callback in this loop may have turned
            // a trigger solid since.
            if (!trigger && a.StepBody is null && b.StepBody is null) continue;
            // Uses the shapes captured by FindCandidates, so callbacks that move objects do not
            // alter the remaining tests of this pass.
            float depth = Geometry.Penetration(a.StepShape, b.StepShape, out var normal);
            // A solid pair at depth -0.005 is still in contact and one at -0.02 is not; a trigger
            // pair is rejected at both.
            if (trigger ? depth <= TriggerSlop : depth < -ContactOffset) continue;
            var key = Key(a, b);
            if (_contacts.TryGetValue(key, out var contact) && contact.IsTrigger != trigger)
            {
                // A side turned trigger or solid: the old kind of contact ends, the new one begins.
                _contacts.Remove(key);
                Deliver(contact, ContactPhase.Exit);
                Recycle(contact);
                contact = null;
            }

            if (contact is not null)
            {
                contact.Stamp = _stamp;
                contact.Normal = contact.A == a ? normal : -normal;
                Deliver(contact, ContactPhase.Stay);
            }
            else
            {
                contact = _contactPool.Count > 0 ? _contactPool.Pop() : new Contact();
                contact.Set(a, b, trigger);
                contact.Stamp = _stamp;
                contact.Normal = normal;
                // Stored before Enter is delivered, so a callback that removes either collider
                // finds the contact and ends it with an Exit.
                _contacts[key] = contact;
                Deliver(contact, ContactPhase.Enter);
            }
        }

        var gone = _gone;
        // Keys are collected first because the exit callbacks may change the dictionary.
        foreach (var (key, contact) in _contacts)
        {
            if (contact.Stamp != _stamp) gone.Add(key);
        }

        if (gone.Count == 0) return;
        try
        {
            foreach (var key in gone)
            {
                // An earlier exit callback may have removed this contact through Remove, which has
                // then sent its Exit.
                if (!_contacts.Remove(key, out var contact)) continue;
                Deliver(contact, ContactPhase.Exit);
                Recycle(contact);
            }
        }
        finally
        {
            gone.Clear();
        }
    }

    /// <summary>Sweep along x: only colliders whose spans overlap are tested.</summary>
    private void FindCandidates()
    {
        _candidates.Clear();
        var items = _sweep;
        items.Clear();
        foreach (var collider in _colliders)
        {
            collider.StepShape = collider.GetShape();
            // Grown so that solids separated by a small gap still reach the ContactOffset test.
            var box = collider.StepShape.Bounds.Expand(ContactOffset * 2f);
            items.Add((box.Min.X, box.Max.X, box, collider));
        }

        // Ordered by left edge so the inner loop can stop early: for spans 0..2, 1..3 and 5..6,
        // the first is paired with the second and the loop ends at the third.
        items.Sort((p, q) => p.MinX.CompareTo(q.MinX));
        for (int i = 0; i < items.Count; i++)
        {
            for (int j = i + 1; j < items.Count && items[j].MinX <= items[i].MaxX; j++)
            {
                if (!items[i].Box.Intersects(items[j].Box)) continue;
                var a = items[i].Collider;
                var b = items[j].Collider;
                if (a.GameObject == b.GameObject) continue;
                // Colliders that are parts of the same body make no contacts with each other.
                if (a.StepBody is { } body && body == b.StepBody) continue;

                // Two solid colliders without a body never touch in any way that matters.
                if (!a.IsTrigger && !b.IsTrigger && a.StepBody is null && b.StepBody is null) continue;
                // Putting the lower id first settles which collider becomes the contact's A.
                _candidates.Add(a.Id < b.Id ? (a, b) : (b, a));
            }
        }
    }

    /// <summary>
    /// Each side is told the normal that points away from the other, hence the flipped sign for B.
    /// </summary>
    private void Deliver(Contact contact, ContactPhase phase)
    {
        Send(contact.A, contact.B, contact, phase, contact.Normal);
        Send(contact.B, contact.A, contact, phase, -contact.Normal);
    }

    private void Send(Collider self, Collider other, Contact contact, ContactPhase phase, Vector2 normal)
    {
        var go = self.GameObject;
        // Skips one side alone; if it was switched off, the other side still hears the Exit.
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        Collision? collision = contact.IsTrigger ? null : new Collision(other, self, normal);
        var components = go.Components;
        int count = components.Count;
        // Components appended by a callback wait for the next message, and the second test guards
        // against the list shrinking.
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var behaviour = components[i];
            if (behaviour.IsDestroyed || !behaviour.Awoken) continue;
            try
            {
                switch (phase)
                {
                    // The trigger cases must come first: whatever gets past them has a collision,
                    // which the later cases rely on.
                    case ContactPhase.Enter when collision is null: behaviour.OnTriggerEnter(other); break;
                    case ContactPhase.Stay when collision is null: behaviour.OnTriggerStay(other); break;
                    case ContactPhase.Exit when collision is null: behaviour.OnTriggerExit(other); break;
                    case ContactPhase.Enter: behaviour.OnCollisionEnter(collision!); break;
                    case ContactPhase.Stay: behaviour.OnCollisionStay(collision!); break;
                    case ContactPhase.Exit: behaviour.OnCollisionExit(collision!); break;
                }
            }
            catch (Exception exception)
            {
                _runtime.ExceptionHandler(exception, behaviour);
            }
        }
    }

    /// <summary>
    /// Gives the same key for either argument order: ids 7 and 3 become (3, 7).
    /// </summary>
    private static (int, int) Key(Collider a, Collider b) => a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);

    private enum ContactPhase
    {
        Enter,
        Stay,
        Exit,
    }

    // Contacts never leave this class, so an ended one can be reused: walkers crossing each other make and end many.
    private readonly Stack<Contact> _contactPool = new();

    private void Recycle(Contact contact)
    {
        // Drops the references so that pooled contacts do not keep colliders alive; call this only
        // after removal from _contacts and delivery.
        contact.Set(null!, null!, false);
        _contactPool.Push(contact);
    }

    private sealed class Contact
    {
        public Collider A { get; private set; } = null!;

        public Collider B { get; private set; } = null!;

        public bool IsTrigger { get; private set; }

        public void Set(Collider a, Collider b, bool isTrigger)
        {
            A = a;
            B = b;
            IsTrigger = isTrigger;
        }

        public int Stamp { get; set; }

        /// <summary>Pushes A away from B.</summary>
        public Vector2 Normal { get; set; }
    }
}
