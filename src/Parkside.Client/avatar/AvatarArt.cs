using Microsoft.Xna.Framework.Graphics;
using Parkside.Engine;
using Parkside.Engine.Art;
using Parkside.Engine.Graphics;
using Parkside.Engine.Host;
using Parkside.Engine.Skeleton;

namespace Parkside.Client.Avatar;

/// <summary>
/// Puts the rig's pictures on the GPU, each part at two sizes: the coarse pictures, at about the size
/// parts are drawn in the world, load from the login screen on; the close-up ones only once something
/// draws a part larger (the dressing room, a large portrait). Every drawing goes through the art
/// cache into libraries of their own with pages as large as the device allows, so a crowd of
/// avatars draws without texture switches; then each attachment of <see cref="AvatarRig.Data"/>
/// gets its <see cref="RegionLevels"/>.
/// </summary>
public static class AvatarArt
{
    private static ArtLibrary? _library;
    private static ArtLibrary? _fine;
    private static GraphicsDevice? _device;
    private static string? _cacheDirectory;
    private static bool _bound;
    private static bool _fineBound;
    private static volatile bool _fineWanted;
    private static readonly Action WantFine = static () => _fineWanted = true;

    /// <summary>True once every attachment has its picture.</summary>
    public static bool IsLoaded => _bound;

    /// <summary>True once the close-up pictures are there too.</summary>
    public static bool HasCloseUps => _fineBound;

    /// <summary>How far the pictures have come (for a loading notice).</summary>
    public static ArtProgress Progress => _library?.Progress ?? default;

    /// <summary>The atlas pages.</summary>
    public static IReadOnlyList<Texture2D> Textures => [.. _library?.Textures ?? [], .. _fine?.Textures ?? []];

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
        _fine?.Dispose();
        _fine = null;
        _bound = _fineBound = _fineWanted = false;
        _library = new ArtLibrary(device, new ArtCache(cacheDirectory), maxPageSize: 2048);
        _library.Add(AvatarRig.CoarseRecipes);
        _device = device;
        _cacheDirectory = cacheDirectory;
    }

    /// <summary>
    /// Loads for up to <paramref name="budget"/>; true once everything asked for is bound (the coarse
    /// pictures, and the close-ups once a draw has wanted them).
    /// </summary>
    public static bool Step(TimeSpan budget)
    {
        if (_library is null) return false;
        if (!_bound)
        {
            if (!_library.Step(budget)) return false;
            Bind(_library);
            _bound = true;
        }
        if (_fineBound || !_fineWanted) return true;
        if (_fine is null)
        {
            int page = _device!.GraphicsProfile == GraphicsProfile.HiDef ? 4096 : 2048;
            _fine = new ArtLibrary(_device, new ArtCache(_cacheDirectory!), maxPageSize: page);
            _fine.Add(AvatarRig.Recipes);
        }
        if (!_fine.Step(budget)) return false;
        BindCloseUps(_fine);
        _fineBound = true;
        return true;
    }

    /// <summary>Loads everything now, close-ups included (a scene that shows avatars large calls this).</summary>
    public static void Load(GraphicsDevice device, string cacheDirectory, Action<ArtProgress>? progress = null)
    {
        Begin(device, cacheDirectory);
        _library!.LoadAll(progress);
        _fineWanted = true;
        while (!Step(TimeSpan.FromSeconds(1))) { }
    }

    /// <summary>Finishes a background load at once; false when nothing was started.</summary>
    public static bool EnsureLoaded(bool closeUps = false)
    {
        if (_library is null) return false;
        if (closeUps) _fineWanted = true;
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
        _fine?.Dispose();
        _library = _fine = null;
        _device = null;
        _bound = _fineBound = _fineWanted = false;
    }

    /// <summary>Gives every attachment of the rig its coarse picture from <paramref name="library"/>.</summary>
    public static void Bind(ArtLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        foreach (var skin in AvatarRig.Data.Skins)
            foreach (var (_, _, attachment) in skin.Attachments)
                if (attachment is RegionAttachment r && r.Path is not null && library.TryGet(r.Path + AvatarRig.CoarseSuffix, out TextureRegion region))
                    r.Region = new RegionLevels(region) { FineWanted = WantFine };
    }

    /// <summary>Adds the close-up pictures from <paramref name="library"/> to the bound attachments.</summary>
    private static void BindCloseUps(ArtLibrary library)
    {
        foreach (var skin in AvatarRig.Data.Skins)
            foreach (var (_, _, attachment) in skin.Attachments)
                if (attachment is RegionAttachment { Region: RegionLevels levels } r && library.TryGet(r.Path!, out TextureRegion region))
                    levels.Fine = region;
    }

    /// <summary>Steps the background load at the start of each frame; the close-ups come when first wanted.</summary>
    private sealed class Stepper : FrameSystem
    {
        public override void BeforeUpdate(Runtime runtime)
        {
            if (Step(TimeSpan.FromMilliseconds(6)) && _fineBound) runtime.RemoveSystem(this);
        }
    }
}
