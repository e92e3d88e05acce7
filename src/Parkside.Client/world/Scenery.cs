/*
 * Adds three scene behaviours that share no state: two trees react to trigger events, and one
 * component updates a renderer late in the frame. The trees search the collider's parents for a
 * Player, so other colliders change nothing. Awake looks through the hierarchy for a reference
 * left unset, and when none is found the visual change is skipped.
 */
using System.Collections;
using Microsoft.Xna.Framework;
using Parkside.Engine;
using Parkside.Engine.Graphics;

namespace Parkside.Client.World;

/// <summary>A tree the own avatar can walk behind: it turns see-through while the own avatar is under it.</summary>
public sealed class SeeThroughTree : Behaviour
{
    public const byte SeeThroughAlpha = 130;
    public SpriteRenderer? sprite;

    protected override void Awake()
    {
        base.Awake();
        sprite ??= GetComponentInParent<SpriteRenderer>() ?? GetComponentInChildren<SpriteRenderer>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsOwn(other) && sprite is not null)
            sprite.Color = new Color((byte)255, (byte)255, (byte)255, SeeThroughAlpha);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (IsOwn(other) && sprite is not null)
            sprite.Color = Color.White;
    }

    /// <summary>
    /// The pattern is also false for null, so a collider without a Player needs no separate test.
    /// </summary>
    private static bool IsOwn(Collider other) => other.GetComponentInParent<Player>() is { isOwn: true };
}

/// <summary>A tree that dances when anything walks into it; <see cref="nameOfAnim"/> names the dance.</summary>
public sealed class DancingTree : Behaviour
{
    public string nameOfAnim = "Dance";
    public Transform? art;

    public int Dances { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        art ??= GetComponentInParent<SpriteRenderer>()?.Transform;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GetComponentInParent<Player>() is null)
            return;
        Dances++;
        // Ends a dance still running under this name, so two never write the same pose; the new
        // one starts at t = 0.
        StopRoutine(nameOfAnim);
        StartRoutine(Dance(), nameOfAnim);
    }

    private IEnumerator Dance()
    {
        if (art is null)
            yield break;
        const float length = 1.2f;
        for (float t = 0; t < length; t += Runtime.Clock.DeltaTime)
        {
            // Fades the swing out: at t = 0.6, k is 0.5 and the tilt stays within 3.5.
            float k = 1 - t / length;
            art.LocalRotation = MathF.Sin(t * 14f) * 7f * k;
            float squash = 1 + MathF.Sin(t * 18f) * 0.06f * k;
            art.LocalScale = new Vector3(2 - squash, squash, 1);
            yield return null;
        }
        // The loop stops short of a neutral pose, so it is set here.
        art.LocalRotation = 0;
        art.LocalScale = Vector3.One;
    }
}

/// <summary>Keeps a figure drawn in front of what stands behind it (lower on screen is nearer).</summary>
public sealed class DepthSort : Behaviour
{
    public Renderer? target;
    public int bias;

    protected override void Awake()
    {
        base.Awake();
        target ??= GetComponentInChildren<Renderer>();
    }

    protected override void LateUpdate()
    {
        if (target is not null)
            target.SortingOrder = Order(Transform.Position.Y) + bias;
    }

    /// <summary>
    /// Negated so that lower means later: y = -1.5 gives 150, y = 2 gives -200.
    /// </summary>
    public static int Order(float y) => (int)(-y * 100f);
}
