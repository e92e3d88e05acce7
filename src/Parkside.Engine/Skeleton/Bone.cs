/*
 * Holds the posed half of a rig: bones that turn a local transform into a world matrix and origin,
 * and slots that tie a colour and an attachment to a bone. Rig creates both from setup data,
 * timelines write the local values, and UpdateWorldTransform derives the world ones. A changed
 * local value has no effect on the matrix until that pass runs again, parents before children.
 */
namespace Parkside.Engine.Skeleton;

/// <summary>Posed bone: local transform plus the world matrix [A B; C D] and origin computed from it.</summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
        SetToSetupPose();
    }

    public BoneData Data { get; }
    public Bone? Parent { get; }
    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; }
    public float ScaleY { get; set; }

    public float A { get; private set; }
    public float B { get; private set; }
    public float C { get; private set; }
    public float D { get; private set; }
    public float WorldX { get; private set; }
    public float WorldY { get; private set; }

    public float WorldRotationX => MathF.Atan2(C, A) * 180f / MathF.PI;
    /// <summary>
    /// Length of the matrix's first column, so the sign is lost: a root with ScaleX -2 in an
    /// unscaled rig reads 2.
    /// </summary>
    public float WorldScaleX => MathF.Sqrt(A * A + C * C);
    public float WorldScaleY => MathF.Sqrt(B * B + D * D);

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    internal void UpdateWorldTransform(float rootX, float rootY, float flipX, float flipY)
    {
        float rad = Rotation * MathF.PI / 180f;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        float la = cos * ScaleX, lb = -sin * ScaleY, lc = sin * ScaleX, ld = cos * ScaleY;
        if (Parent is null)
        {
            // Only the root takes the rig's placement; descendants inherit it through the parent
            // matrix, so applying it below too would double it.
            A = la * flipX; B = lb * flipX;
            C = lc * flipY; D = ld * flipY;
            WorldX = X * flipX + rootX;
            WorldY = Y * flipY + rootY;
            return;
        }
        // Reads the parent's world values as they stand, so the parent must already be updated in
        // this pass.
        var p = Parent;
        WorldX = p.A * X + p.B * Y + p.WorldX;
        WorldY = p.C * X + p.D * Y + p.WorldY;
        A = p.A * la + p.B * lc;
        B = p.A * lb + p.B * ld;
        C = p.C * la + p.D * lc;
        D = p.C * lb + p.D * ld;
    }

    public (float X, float Y) LocalToWorld(float localX, float localY) =>
        (A * localX + B * localY + WorldX, C * localX + D * localY + WorldY);
}

public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
    }

    public SlotData Data { get; }
    public Bone Bone { get; }
    public RigColor Color { get; set; } = RigColor.White;

    /// <summary>Name asked for (by setup pose, an animation or code); kept even when the skin lacks it so a later skin can fill it.</summary>
    public string? AttachmentName { get; internal set; }
    /// <summary>
    /// Null when no name is set or neither the current nor the default skin has it.
    /// </summary>
    public Attachment? Attachment { get; internal set; }
}
