using Microsoft.Xna.Framework.Graphics;
using Parkside.Engine.Art;
using Parkside.Engine.Graphics;
using Parkside.Engine.Host;
using Parkside.Engine.Skeleton;

namespace Parkside.Client.Avatar;

/// <summary>
/// Puts the rig's pictures on the GPU: every part drawing goes through the art cache into a
/// few shared atlas pages, then each attachment of <see cref="AvatarRig.Data"/> gets its region.
/// </summary>
public static class AvatarArt
{
    private static ArtLibrary? _library;
    private static GraphicsDevice? _device;

    public static bool IsLoaded => _library is not null;

    /// <summary>The atlas pages (a handful: one draw call's texture is shared by many parts).</summary>
    public static IReadOnlyList<Texture2D> Textures => _library?.Textures ?? [];

    /// <summary>Loads the rig's pictures with the host's start-up art (behind its progress bar) and binds them when it is done.</summary>
    public static void Install(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Setup += h => Queue(h.Art);
        host.Loaded += h => Bind(h.Art);
    }

    /// <summary>Queues the drawings on a library (for a loading screen with progress); call <see cref="Bind"/> once it is done.</summary>
    public static void Queue(ArtLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        library.Add(AvatarRig.Recipes);
    }

    /// <summary>Loads everything now into a library of its own (cache in <paramref name="cacheDirectory"/>).</summary>
    public static void Load(GraphicsDevice device, string cacheDirectory, Action<ArtProgress>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(device);
        // Pictures live on one device; a new device (another window in the same run) needs its own.
        if (_library is not null && _device == device && !device.IsDisposed) return;
        _library?.Dispose();
        _library = null;
        // One big page where the device allows it: a figure then draws without texture switches.
        int page = device.GraphicsProfile == GraphicsProfile.HiDef ? 4096 : 2048;
        var lib = new ArtLibrary(device, new ArtCache(cacheDirectory), maxPageSize: page);
        Queue(lib);
        lib.LoadAll(progress);
        Bind(lib);
        _library = lib;
        _device = device;
    }

    /// <summary>Gives every attachment of the rig its loaded region.</summary>
    public static void Bind(ArtLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        foreach (var skin in AvatarRig.Data.Skins)
            foreach (var (_, _, attachment) in skin.Attachments)
                if (attachment is RegionAttachment r && r.Path is not null && library.TryGet(r.Path, out TextureRegion region))
                    r.Region = region;
    }
}
