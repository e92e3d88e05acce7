using Microsoft.Xna.Framework.Graphics;
using Parkside.Engine;
using Parkside.Engine.Art;
using Parkside.Engine.Graphics;
using Parkside.Engine.Host;
using Parkside.Engine.Skeleton;

namespace Parkside.Client.Avatar;

/// <summary>
/// Puts the rig's pictures on the GPU: every part drawing goes through the art cache into a
/// library of its own with pages as large as the device allows (one 4096 page on HiDef), so a
/// crowd of avatars draws without texture switches; then each attachment of
/// <see cref="AvatarRig.Data"/> gets its region.
/// </summary>
public static class AvatarArt
{
    private static ArtLibrary? _library;
    private static GraphicsDevice? _device;
    private static bool _bound;

    /// <summary>True once every attachment has its picture.</summary>
    public static bool IsLoaded => _bound;

    /// <summary>How far the pictures have come (for a loading notice).</summary>
    public static ArtProgress Progress => _library?.Progress ?? default;

    /// <summary>The atlas pages.</summary>
    public static IReadOnlyList<Texture2D> Textures => _library?.Textures ?? [];

    /// <summary>
    /// Loads the pictures in the background of a host: a few milliseconds each frame from the
    /// moment the window exists (the login screen), cached in the host's data folder.
    /// </summary>
    public static void Install(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        // Callable before the window opens or from the host's own setup step.
        if (host.GraphicsDevice is not null) Start(host);
        else host.Setup += Start;
    }

    private static void Start(GameHost host)
    {
        Begin(host.GraphicsDevice, Path.Combine(host.DataDirectory, "art-cache"));
        host.Runtime.AddSystem(new Stepper());
    }

    /// <summary>Starts loading on a device (pictures arrive as <see cref="Step"/> runs).</summary>
    public static void Begin(GraphicsDevice device, string cacheDirectory)
    {
        ArgumentNullException.ThrowIfNull(device);
        // Pictures live on one device; a new device (another window in the same run) needs its own.
        if (_library is not null && _device == device && !device.IsDisposed) return;
        _library?.Dispose();
        _bound = false;
        int page = device.GraphicsProfile == GraphicsProfile.HiDef ? 4096 : 2048;
        _library = new ArtLibrary(device, new ArtCache(cacheDirectory), maxPageSize: page);
        _library.Add(AvatarRig.Recipes);
        _device = device;
    }

    /// <summary>Loads for up to <paramref name="budget"/>; true once everything is bound.</summary>
    public static bool Step(TimeSpan budget)
    {
        if (_bound) return true;
        if (_library is null || !_library.Step(budget)) return false;
        Bind(_library);
        _bound = true;
        return true;
    }

    /// <summary>Loads everything now (a scene that shows avatars at once calls this).</summary>
    public static void Load(GraphicsDevice device, string cacheDirectory, Action<ArtProgress>? progress = null)
    {
        Begin(device, cacheDirectory);
        if (_bound) return;
        _library!.LoadAll(progress);
        Step(TimeSpan.Zero);
    }

    /// <summary>Finishes a background load at once; false when nothing was started.</summary>
    public static bool EnsureLoaded()
    {
        if (_library is null) return false;
        while (!Step(TimeSpan.FromSeconds(1))) { }
        return true;
    }

    /// <summary>Frees the pictures and leaves the attachments without any (before the device goes away).</summary>
    public static void Unload()
    {
        foreach (var skin in AvatarRig.Data.Skins)
            foreach (var (_, _, attachment) in skin.Attachments)
                if (attachment is RegionAttachment r) r.Region = null;
        _library?.Dispose();
        _library = null;
        _device = null;
        _bound = false;
    }

    /// <summary>Gives every attachment of the rig its region from <paramref name="library"/>.</summary>
    public static void Bind(ArtLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        foreach (var skin in AvatarRig.Data.Skins)
            foreach (var (_, _, attachment) in skin.Attachments)
                if (attachment is RegionAttachment r && r.Path is not null && library.TryGet(r.Path, out TextureRegion region))
                    r.Region = region;
    }

    /// <summary>Steps the background load at the start of each frame until it is done.</summary>
    private sealed class Stepper : FrameSystem
    {
        public override void BeforeUpdate(Runtime runtime)
        {
            if (Step(TimeSpan.FromMilliseconds(6))) runtime.RemoveSystem(this);
        }
    }
}
