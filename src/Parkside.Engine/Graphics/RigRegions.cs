using Parkside.Engine.Skeleton;

namespace Parkside.Engine.Graphics;

/// <summary>
/// The pictures of shared rig data in one runtime: rig data (its attachments) may be shared by
/// every runtime of a process, the textures live on one runtime's device, so the renderers ask
/// the runtime's regions first and fall back to a region bound into the attachment itself.
/// </summary>
public class RigRegions : FrameSystem
{
    private readonly Dictionary<RegionAttachment, TextureRegion> _regions = new(ReferenceEqualityComparer.Instance);

    public int Count => _regions.Count;

    public void Set(RegionAttachment attachment, TextureRegion region) => _regions[attachment] = region;

    public void Clear() => _regions.Clear();

    public TextureRegion? Find(RegionAttachment attachment) => _regions.GetValueOrDefault(attachment);
}
