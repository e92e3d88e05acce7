using Microsoft.Xna.Framework;
using Parkside.Client.Avatar;
using Parkside.Engine;
using Parkside.Engine.Graphics;

namespace Parkside.Client.World;

/// <summary>The avatar's skeletal walk and idle poses; left is the side pose turned round.</summary>
public sealed class PlayerAnimation : Behaviour
{
    /// <summary>The skeletal graphic (on the "Body" child, which is what turns round).</summary>
    public SkeletonRenderer? anim;
    public float dirX;
    public float dirY = -1f;
    public int faceDir;
    public int facingDirection = 1;

    /// <summary>How many times the figure turned round (a check for the side-pose rule).</summary>
    public int Turns { get; private set; }

    public string? CurrentAnimation => anim?.Data is null ? null : anim.State.GetCurrent(0)?.Animation.Name;

    protected override void Awake()
    {
        base.Awake();
        anim ??= GetComponentInChildren<SkeletonRenderer>(true);
        if (anim is not null)
        {
            anim.Data ??= AvatarRig.Data;
            Play(PoseRules.Runup);
        }
    }

    /// <summary>Dresses the rig from the record: only the composed skin is set, the animation keeps running.</summary>
    public void SetSkin(Parkside.Protocol.Avatar? avatar)
    {
        if (anim?.Data is null || avatar is null)
            return;
        AvatarSkin.SetSkinOnly(anim.Rig, avatar);
        anim.Rig.SetSlotsToSetupPose();
        anim.ApplyPose();
    }

    /// <summary>Sets the facing code's direction (codes above 3 keep it) and shows the idle pose.</summary>
    public void SetFaceDirection(int code)
    {
        if (WorldMath.FacingDirection(code) is { } d)
        {
            dirX = d.X;
            dirY = d.Y;
        }
        Idle();
    }

    /// <summary>The facing code of the last significant direction, kept in <see cref="faceDir"/>.</summary>
    public int FacingCode()
    {
        faceDir = WorldMath.FacingCode(dirX, dirY);
        return faceDir;
    }

    public void RememberDirection(Vector2 v)
    {
        if (!WorldMath.IsSignificant(v))
            return;
        dirX = v.X;
        dirY = v.Y;
    }

    /// <summary>The run pose for a direction (nothing for zero).</summary>
    public void Walk(Vector2 v)
    {
        if (PoseRules.Walk(v, facingDirection) is not { } pose)
            return;
        if (pose.Turn)
            TurnRound();
        Play(pose.Animation);
    }

    public void Idle()
    {
        var pose = PoseRules.Idle(dirX, dirY, facingDirection);
        if (pose.Turn)
            TurnRound();
        Play(pose.Animation);
    }

    private void TurnRound()
    {
        facingDirection = -facingDirection;
        Turns++;
        if (anim is null)
            return;
        var t = anim.Transform;
        var s = t.LocalScale;
        s.X = MathF.Abs(s.X) * facingDirection;
        t.LocalScale = s;
    }

    private void Play(string name)
    {
        if (anim?.Data is null || CurrentAnimation == name)
            return;
        anim.State.Play(0, name, loop: true);
        anim.StartingAnimation = name;
    }
}
