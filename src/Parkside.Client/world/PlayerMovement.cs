using Microsoft.Xna.Framework;
using Parkside.Client.Account;
using Parkside.Client.Net;
using Parkside.Client.Settings;
using Parkside.Engine;
using Parkside.Protocol;

namespace Parkside.Client.World;

/// <summary>
/// Walking: the own avatar follows the stick or the bound keys and reports each frame it moves
/// (and once when it stops); a remote avatar glides to its last report, or jumps when far off.
/// </summary>
public sealed class PlayerMovement : Behaviour
{
    public Rigidbody? rb;
    public PlayerAnimation? playerAnim;
    public Player? myPlayer;
    public PlayerState? playerState;
    public Joystick? joystick;
    public float speedMovement = 3f;
    public bool isBroadCastMovement = true;
    public Vector2 directionMove;
    public int myMoveId;
    public Vector2 pos;
    public Vector2 dir;
    public int instanceMoveId;
    public Vector2 smoothingRange = WorldMath.DefaultSmoothingRange;
    public Vector2 instanceDirection;

    /// <summary>The report last sent by the own avatar (null before the first).</summary>
    public Position? LastReport { get; private set; }

    /// <summary>Reads a bound axis; the keyboard through the bindings unless a test replaces it.</summary>
    public Func<string, int> Axis { get; set; } = name => CustomInput.GetAxisRaw(name, code => Runtime.Current!.Input.GetKey(code));

    [NotCloned]
    private NetMonobehavior? _host;

    [NotCloned]
    private int _hostFrame = -1;

    [NotCloned]
    private Runtime? _hostRuntime;

    /// <summary>True while movement is suppressed: paused, catching up after a pause, or locked.</summary>
    public bool Suppressed => Host() is { } host && (host.appIsPause || host.IsCatchingUp) || Constant.LOCK_MOVE;

    private bool CatchingUp => Host()?.IsCatchingUp == true;

    /// <summary>
    /// The network host. Kept while it lives; without one the search (a walk over every object)
    /// is repeated only every half second rather than every frame.
    /// </summary>
    private NetMonobehavior? Host()
    {
        if (_host is { IsDestroyed: false } && _hostRuntime == Runtime)
            return _host;
        int frame = Runtime.Clock.FrameCount;
        if (_hostRuntime != Runtime || frame - _hostFrame >= 30 || frame < _hostFrame)
        {
            _host = NetMonobehavior.Instance;
            _hostFrame = frame;
            _hostRuntime = Runtime;
        }
        return _host;
    }

    protected override void Awake()
    {
        base.Awake();
        rb ??= GetComponent<Rigidbody>();
        playerAnim ??= GetComponent<PlayerAnimation>();
        myPlayer ??= GetComponent<Player>();
        playerState ??= GetComponent<PlayerState>();
        joystick ??= FindObjectOfType<Joystick>();
        pos = Transform.Position2D;
        smoothingRange = WorldMath.DefaultSmoothingRange;
    }

    /// <summary>The own avatar announces itself where it stands.</summary>
    public void AnnounceStart()
    {
        var p = Transform.Position2D;
        WorldNet.Send(new CSMovement(0, new Position(p.X, p.Y, 0, 0, 0)));
    }

    public void SetBroadCastMovement(bool on) => isBroadCastMovement = on;

    protected override void Update()
    {
        if (myPlayer is null)
            return;
        if (myPlayer.isOwn)
        {
            if (!Suppressed)
                OwnStep();
        }
        else
            RemoteStep(Runtime.Clock.DeltaTime);
    }

    private void OwnStep()
    {
        var velocity = Vector2.Zero;
        var stick = joystick is null ? Vector2.Zero : new Vector2(joystick.Horizontal, joystick.Vertical);
        // Keys typed into a text field (the chat line) are not steps.
        bool typing = UI.UiKit.For(Runtime)?.Host.Selected is Myra.Graphics2D.UI.TextBox;
        int h = typing ? 0 : Axis("Horizontal"), v = typing ? 0 : Axis("Vertical");
        if (stick.X != 0 || stick.Y != 0)
        {
            directionMove = stick;
            velocity = stick * speedMovement;
            if (isBroadCastMovement)
                SendMovementState(stick);
            playerAnim?.Walk(stick);
            playerAnim?.RememberDirection(stick);
        }
        else if (h != 0 || v != 0)
        {
            var keys = new Vector2(h, v);
            directionMove = keys;
            velocity = WorldMath.KeyVelocity(h, v, speedMovement);
            if (isBroadCastMovement)
                SendMovementState(keys);
            playerAnim?.Walk(keys);
            playerAnim?.RememberDirection(keys);
        }
        else
        {
            if (isBroadCastMovement)
                SendMovementState(Vector2.Zero);
            directionMove = Vector2.Zero;
            playerAnim?.Idle();
        }
        if (rb is not null)
            rb.Velocity = velocity;
        else
            Transform.Translate(velocity * Runtime.Clock.DeltaTime);
        if (playerState is not null && playerState.currentPlayerState != MyPlayerState.DoAction)
            playerState.currentPlayerState = velocity == Vector2.Zero ? MyPlayerState.Idle : MyPlayerState.Run;
    }

    /// <summary>Sends the own report for this frame, only while <see cref="directionMove"/> is not zero.</summary>
    public void SendMovementState(Vector2 direction)
    {
        if (directionMove == Vector2.Zero)
            return;
        int facing = playerAnim?.FacingCode() ?? 0;
        var report = WorldMath.Report(Transform.Position2D, direction, facing);
        WorldNet.SendDatagram(new CSMovement(myMoveId, report));
        LastReport = report;
        myMoveId++;
    }

    /// <summary>A remote report: dropped when older than the last one (step 0 always counts).</summary>
    public void UpdateMovementState(int step, Position? position)
    {
        if (position is null || !WorldMath.AcceptsStep(step, instanceMoveId))
            return;
        pos = new Vector2((float)position.x, (float)position.y);
        dir = new Vector2((float)position.dX, (float)position.dY);
        instanceMoveId = step;
    }

    /// <summary>One frame of a remote avatar.</summary>
    public void RemoteStep(float dt)
    {
        var here = Transform.Position2D;
        if (here != pos)
        {
            var next = WorldMath.GlideStep(here, pos, dir, speedMovement, dt, CatchingUp, smoothingRange);
            Transform.Position = new Vector3(next, Transform.Position.Z);
            if (dir == Vector2.Zero)
                return;
        }
        instanceDirection = dir;
        if (dir == Vector2.Zero)
        {
            playerAnim?.Idle();
            return;
        }
        playerAnim?.Walk(dir);
        playerAnim?.RememberDirection(dir);
    }
}
