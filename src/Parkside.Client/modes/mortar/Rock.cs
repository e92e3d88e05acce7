using System.Collections;
using Microsoft.Xna.Framework;
using Parkside.Client.Services;
using Parkside.Engine;
using Parkside.Engine.Graphics;
using Parkside.Protocol;
using Parkside.Protocol.Mortar;
using Parkside.Protocol.Net;

namespace Parkside.Client.Mortar;

/// <summary>
/// One projectile: launched from power, the match's force and the wind, then flown by the
/// engine's physics with the shared fixed step. Hits count only until it first touches the ground,
/// and a player makes it bounce once.
/// </summary>
public sealed class Rock : Behaviour
{
    public const string RockTag = "Rock";
    public const string PlatformTag = "Platform";
    public const float SettleSeconds = 2f;

    public Rigidbody? rid2d;
    public bool theFirst;
    public TextureRegion?[] sprs = new TextureRegion?[4];
    public SpriteRenderer? sprRen;
    public long accountId;
    public bool canAddForce;
    public Vector2 oldVelocity;

    /// <summary>Where an impact burst is shown; set by the scene.</summary>
    public Action<Vector2>? onImpact;

    /// <summary>Reports that leave this projectile; a test may catch them.</summary>
    public Action<CSMessage> send = m => ClientSend.Send(m);

    /// <summary>The kind launched last.</summary>
    public int Kind { get; private set; }

    private static MortarFun? Match => MortarFun.Instance;

    private static bool Paused => ClientHooks.Current?.AppIsPause ?? false;

    protected override void Awake()
    {
        base.Awake();
        rid2d ??= GetComponent<Rigidbody>();
        sprRen ??= GetComponentInChildren<SpriteRenderer>();
    }

    public void OnFire(int indexSkill, Vector2 vt, float force, long accountId)
    {
        Kind = indexSkill;
        if (sprRen is not null)
            sprRen.Sprite = indexSkill >= 0 && indexSkill < sprs.Length && sprs[indexSkill] is { } pic ? pic : sprs[0];
        this.accountId = accountId;
        theFirst = true;
        canAddForce = true;
        var wind = Match?.WindForce ?? Vector2.Zero;
        var (vx, vy) = MortarBallistic.Launch(vt.X, vt.Y, force, Match?.forceMax ?? 30f, wind.X, wind.Y);
        if (rid2d is not null)
            rid2d.Velocity = new Vector2(vx, vy);
    }

    protected override void Update()
    {
        if (rid2d is null)
            return;
        var v = rid2d.Velocity;
        if (theFirst && v != Vector2.Zero)
            Transform.LocalRotation = MathHelper.ToDegrees(MathF.Atan2(v.Y, v.X));
        if (Transform.Position.Y < MortarBallistic.KillHeight)
        {
            if (IsOwnLiveShot() && !Paused)
                send(new CSFireDone(accountId));
            Match?.AddRockToPool(this);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.GameObject.Tag != PlatformTag)
            return;
        if (Paused)
        {
            theFirst = false;
            StopAllRoutines();
            Match?.AddRockToPool(this);
            return;
        }
        if (!theFirst)
            return;
        theFirst = false;
        onImpact?.Invoke(Transform.Position2D);
        Match?.SetTargetCam();
        StartRoutine(Settle());
    }

    private IEnumerator Settle()
    {
        yield return new WaitForSeconds(SettleSeconds);
        bool report = IsOwnLiveShot();
        Match?.AddRockToPool(this);
        if (report)
            send(new CSFireDone(accountId));
    }

    /// <summary>The one bounce off a player: the velocity is taken away and three quarters of it pushed back for one step.</summary>
    public void AddForce()
    {
        if (!canAddForce || rid2d is null)
            return;
        canAddForce = false;
        oldVelocity = rid2d.Velocity;
        rid2d.Velocity = Vector2.Zero;
        rid2d.AddForce(-0.75f * oldVelocity, ForceMode.Force);
        onImpact?.Invoke(Transform.Position2D);
    }

    private bool IsOwnLiveShot() => accountId == MortarFun.OwnAccount && Match is { endGame: false };
}

/// <summary>The hit boxes of one avatar: which side it is, and the report of a hit on it.</summary>
public sealed class PlayerHitMortar : Behaviour
{
    public PlayerMortar player;
    public List<Collider> colliders = [];
    public World.Player? playerController;

    /// <summary>Reports that leave this avatar; a test may catch them.</summary>
    public Action<CSMessage> send = m => ClientSend.Send(m);

    [NotCloned]
    private float _flinch;

    protected override void Awake()
    {
        base.Awake();
        playerController ??= GetComponent<World.Player>();
        if (colliders.Count == 0)
            colliders.AddRange(GetComponentsInChildren<Collider>(true));
    }

    public void SetTriggerBox(bool b)
    {
        foreach (var c in colliders)
            c.IsTrigger = b;
    }

    public void OnHit(CharacterPart part) =>
        send(new CSOnHit(playerController?.userData?.accountId ?? 0, (int)part));

    /// <summary>A short shake when the server confirms a hit.</summary>
    public void Flinch() => _flinch = 0.4f;

    protected override void Update()
    {
        if (_flinch <= 0 || Transform.Find("Body") is not { } body)
            return;
        _flinch = MathF.Max(0, _flinch - Runtime.Clock.DeltaTime);
        body.LocalRotation = _flinch > 0 ? MathF.Sin(_flinch * 60) * 8 * _flinch / 0.4f : 0;
    }
}

/// <summary>One hit box (head or body) of an avatar; a projectile in its first flight that touches it is a hit.</summary>
public sealed class CollisionPlayer : Behaviour
{
    public CharacterPart part;
    public PlayerHitMortar? player;

    protected override void Start() => player ??= Transform.Parent?.Parent?.GameObject.GetComponent<PlayerHitMortar>();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.GameObject.Tag != Rock.RockTag || collision.GameObject.GetComponent<Rock>() is not { } rock)
            return;
        if (rock.theFirst)
            player?.OnHit(part);
        rock.AddForce();
    }
}
