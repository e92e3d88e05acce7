using Parkside.Engine.Skeleton;

namespace Parkside.Engine.Graphics;

/// <summary>
/// The pictures of shared rig data in one runtime: rig data (its attachments) may be shared by
/// every runtime of a process while textures live on one runtime's device, so the renderers ask
/// the runtime's pictures first and fall back to one bound into the attachment itself. A picture
/// is a <see cref="TextureRegion"/> or a <see cref="RegionLevels"/>.
/// </summary>
public class RigRegions : FrameSystem
{
    private readonly Dictionary<RegionAttachment, object> _pictures = new(ReferenceEqualityComparer.Instance);

    public int Count => _pictures.Count;

    public IEnumerable<KeyValuePair<RegionAttachment, object>> All => _pictures;

    public void Set(RegionAttachment attachment, object picture) => _pictures[attachment] = picture;

    public void Clear() => _pictures.Clear();

    public object? Find(RegionAttachment attachment) => _pictures.GetValueOrDefault(attachment);
}
