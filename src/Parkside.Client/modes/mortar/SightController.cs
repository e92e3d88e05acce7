using Microsoft.Xna.Framework;
using Parkside.Client.Services;
using Parkside.Engine;
using Parkside.Engine.Graphics;
using Parkside.Protocol;
using Parkside.Protocol.Net;

namespace Parkside.Client.Mortar;

/// <summary>
/// The aiming sight of the turn holder: dragging in front of and above it sets the angle while
/// the power sweeps between 30 and 100; releasing above 30 fires. On other turns it only shows
/// the aim the server relays. The arrow keys and Space do the same from the keyboard.
/// </summary>
public sealed class SightController : Behaviour
{
    public const float speedForce = 50f;
    public const float heightImg = 6.54f;
    public const float timeDelay = 0;
    public const float RestForce = 30f;
    public const float BarWidth = 0.88f;

    /// <summary>Degrees a second the arrow keys turn the sight.</summary>
    public const float KeyTurnSpeed = 40f;

    public Vector2 origin;
    public Transform? lineRen;
    public SpriteRenderer? sprForce;
    public float percentForce = RestForce;
    public int percentForceDir = 1;
    public float angle;
    public Transform? head;
    public bool locked;
    public float count;
    public float lineAngleBefore;

    /// <summary>The read-outs beside the sight: the angle at the tip, the power over the bar.</summary>
    public TextRenderer? txtAngle;
    public TextRenderer? txtPower;

    // Whole degrees and percents, made once, so aiming makes no garbage.
    private static readonly string[] Degrees = Enumerable.Range(0, 91).Select(d => d + "\u00B0").ToArray();
    private static readonly string[] Percents = Enumerable.Range(0, 101).Select(p => p + "%").ToArray();

    /// <summary>Reports that leave the sight; a test may catch them.</summary>
    public Action<CSMessage> send = m => ClientSend.Send(m);

    [NotCloned]
    private bool _held;

    /// <summary>The power bar's size as the model has it (drawn scaled by its holder).</summary>
    public Vector2 ForceBarSize { get; private set; } = new(BarWidth, 0.3f);

    /// <summary>+1 facing right, −1 on the mirrored sight.</summary>
    public float Facing => Transform.LocalScale.X < 0 ? -1 : 1;

    protected override void Awake()
    {
        base.Awake();
        lineAngleBefore = lineRen?.LocalRotation ?? 0;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ResetSight();
    }

    public void ResetSight()
    {
        origin = Transform.Position2D;
        percentForce = RestForce;
        percentForceDir = 1;
        _held = false;
        SetBar(new Vector2(BarWidth, 0.3f));
        angle = lineAngleBefore;
        SetLine(lineAngleBefore);
    }

    /// <summary>Shows an aim received from the server.</summary>
    public void UpdateSight(float angle, float percentForce)
    {
        this.angle = angle;
        this.percentForce = percentForce;
        SetLine(angle);
        SetBar(new Vector2(BarWidth, (percentForce - RestForce) / 70f * heightImg));
    }

    protected override void Update()
    {
        if (locked)
            return;
        var input = Runtime.Input;
        float dt = Runtime.Clock.DeltaTime;
        bool pointer = input.GetMouseButton(0);
        bool space = input.GetKey(KeyCode.Space);
        bool up = input.GetKey(KeyCode.UpArrow), down = input.GetKey(KeyCode.DownArrow);
        if (up != down)
        {
            angle = Math.Clamp(angle + (up ? 1 : -1) * KeyTurnSpeed * dt, 0, 90);
            if (!pointer && !space)
                Aim(PointAtAngle(), dt, power: false);
        }
        if (pointer && Camera.Main is { } camera)
            Aim(camera.ScreenToWorldPoint(input.MousePosition).ToVector2(), dt);
        else if (space)
            Aim(PointAtAngle(), dt);
        else if (_held)
            Release();
        _held = pointer || space;
    }

    /// <summary>A point one unit out along the current angle (a hair above level, so level aim is accepted).</summary>
    private Vector2 PointAtAngle()
    {
        var a = MathHelper.ToRadians(angle);
        return origin + new Vector2(MathF.Cos(a) * Facing, MathF.Sin(a) + 1e-3f);
    }

    /// <summary>One frame of aiming at the world point <paramref name="p"/>; returns false when the point is not accepted.</summary>
    public bool Aim(Vector2 p, float dt, bool power = true)
    {
        count += dt;
        bool right = Facing > 0;
        if (!(right ? p.X >= origin.X : p.X <= origin.X) || !(p.Y > origin.Y))
            return false;
        var reference = right ? Vector2.UnitX : -Vector2.UnitX;
        angle = Math.Clamp(MortarHud.UnsignedAngle(p - origin, reference), 0, 90);
        SetLine(angle);
        if (power)
        {
            percentForce = Math.Clamp(percentForce + dt * speedForce * percentForceDir, 0, 100);
            if (percentForce == 100 || percentForce <= RestForce)
                percentForceDir = -percentForceDir;
            SetBar(new Vector2(BarWidth, (percentForce - RestForce) / 70f * heightImg));
        }
        if (count > timeDelay)
        {
            count = 0;
            send(new CSUpdateSight(MortarFun.Instance?.IdTurnCurrent ?? 0, angle, percentForce));
        }
        return true;
    }

    /// <summary>The pointer let go: a shot above the resting power is fired.</summary>
    public void Release()
    {
        _held = false;
        if (percentForce <= RestForce)
            return;
        var d = Direction;
        send(new CSOnFire(MortarFun.OwnAccount, d.X, d.Y, percentForce));
        percentForce = RestForce;
        percentForceDir = 1;
        GameObject.SetActive(false);
    }

    /// <summary>Fire direction: from the line to its tip.</summary>
    public Vector2 Direction => head is not null && lineRen is not null
        ? head.Position2D - lineRen.Position2D
        : new Vector2(MathF.Cos(MathHelper.ToRadians(angle)) * Facing, MathF.Sin(MathHelper.ToRadians(angle)));

    private void SetLine(float degrees)
    {
        if (txtAngle is not null)
            txtAngle.Text = Degrees[Math.Clamp((int)MathF.Round(degrees), 0, 90)];
        // The engine does not mirror a child's rotation under a mirrored parent; turn it the other way there.
        if (lineRen is not null)
            lineRen.LocalRotation = Facing * degrees;
    }

    private void SetBar(Vector2 size)
    {
        ForceBarSize = size;
        if (txtPower is not null)
            txtPower.Text = Percents[Math.Clamp((int)MathF.Round(percentForce), 0, 100)];
        if (sprForce is not null)
        {
            sprForce.Size = new Vector2(size.X, MathF.Max(0, size.Y));
            sprForce.Visible = size.Y > 0.01f;
        }
    }
}
