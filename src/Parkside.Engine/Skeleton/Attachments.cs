namespace Parkside.Engine.Skeleton;

public abstract class Attachment(string name)
{
    public string Name { get; } = name;
}

/// <summary>
/// A textured quad placed in its bone's space. <see cref="Region"/> is whatever the renderer draws
/// (a <c>Parkside.Engine.Graphics.TextureRegion</c>); the maths never looks at it.
/// </summary>
public sealed class RegionAttachment(string name) : Attachment(name)
{
    /// <summary>Name of the texture region the loader resolves, kept for lookups and rebinding.</summary>
    public string? Path { get; set; }
    public object? Region { get; set; }
    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; } = 1f;
    public float ScaleY { get; set; } = 1f;
    public float Width { get; set; }
    public float Height { get; set; }
    public RigColor Color { get; set; } = RigColor.White;

    /// <summary>The quad's corners in world space (bottom-left, bottom-right, top-right, top-left).</summary>
    public void ComputeWorldVertices(Bone bone, Span<float> xy)
    {
        if (xy.Length < 8) throw new ArgumentException("Need room for 4 vertices.", nameof(xy));
        float hw = Width * ScaleX / 2f, hh = Height * ScaleY / 2f;
        float rad = Rotation * MathF.PI / 180f;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        ReadOnlySpan<float> lx = [-hw, hw, hw, -hw];
        ReadOnlySpan<float> ly = [-hh, -hh, hh, hh];
        for (int i = 0; i < 4; i++)
        {
            float px = X + lx[i] * cos - ly[i] * sin;
            float py = Y + lx[i] * sin + ly[i] * cos;
            xy[i * 2] = bone.WorldX + bone.A * px + bone.B * py;
            xy[i * 2 + 1] = bone.WorldY + bone.C * px + bone.D * py;
        }
    }
}
