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
/// gets its <see cref="RegionLevels"/>. The pictures belong to the current runtime (its window's
/// device), so two windows in one process each have their own.
/// </summary>
public static class AvatarArt
{
    private static AvatarPictures? Current => Runtime.Current?.GetSystem<AvatarPictures>();

    private static AvatarPictures Own(Runtime runtime)
    {
        if (runtime.GetSystem<AvatarPictures>() is { } own) return own;
        var made = new AvatarPictures();
        runtime.AddSystem(made);
        return made;
    }

    /// <summary>True once every attachment has its picture.</summary>
    public static bool IsLoaded => Current?.Bound == true;

    /// <summary>True once the close-up pictures are there too.</summary>
    public static bool HasCloseUps => Current?.FineBound == true;

    /// <summary>How far the pictures have come (for a loading notice).</summary>
    public static ArtProgress Progress => Current?.Library?.Progress ?? default;

    /// <summary>The atlas pages.</summary>
    public static IReadOnlyList<Texture2D> Textures => Current is { } own ? [.. own.Library?.Textures ?? [], .. own.Fine?.Textures ?? []] : [];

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

    private static void Start(GameHost host) =>
        Own(host.Runtime).Begin(host.GraphicsDevice, Path.Combine(host.DataDirectory, "art-cache"));

    /// <summary>Starts loading on a device for the current runtime (pictures arrive as its frames or <see cref="Step"/> run).</summary>
    public static void Begin(GraphicsDevice device, string cacheDirectory) => Own(Runtime.RequireCurrent()).Begin(device, cacheDirectory);

    /// <summary>
    /// Loads for up to <paramref name="budget"/>; true once everything asked for is bound (the coarse
    /// pictures, and the close-ups once a draw has wanted them).
    /// </summary>
    public static bool Step(TimeSpan budget) => Current?.Step(budget) == true;

    /// <summary>Loads everything now, close-ups included (a scene that shows avatars large calls this).</summary>
    public static void Load(GraphicsDevice device, string cacheDirectory, Action<ArtProgress>? progress = null) =>
        Own(Runtime.RequireCurrent()).Load(device, cacheDirectory, progress);

    /// <summary>Finishes a background load at once; false when nothing was started.</summary>
    public static bool EnsureLoaded(bool closeUps = false) => Current?.EnsureLoaded(closeUps) == true;

    /// <summary>Frees the current runtime's pictures (before its device goes away).</summary>
    public static void Unload() => Current?.Unload();

    /// <summary>One runtime's avatar pictures on its device, stepped at the start of each frame until all asked for are bound.</summary>
    private sealed class AvatarPictures : RigRegions
    {
        private GraphicsDevice? _device;
        private string? _cacheDirectory;
        private volatile bool _fineWanted;
        private readonly Action _wantFine;

        public AvatarPictures() => _wantFine = () => _fineWanted = true;

        public ArtLibrary? Library { get; private set; }

        public ArtLibrary? Fine { get; private set; }

        public bool Bound { get; private set; }

        public bool FineBound { get; private set; }

        public void Begin(GraphicsDevice device, string cacheDirectory)
        {
            ArgumentNullException.ThrowIfNull(device);
            // Pictures live on one device; a new device needs its own.
            if (Library is not null && _device == device && !device.IsDisposed) return;
            Unload();
            Library = new ArtLibrary(device, new ArtCache(cacheDirectory), maxPageSize: 2048);
            Library.Add(AvatarRig.CoarseRecipes);
            _device = device;
            _cacheDirectory = cacheDirectory;
        }

        public bool Step(TimeSpan budget)
        {
            if (Library is null) return false;
            if (!Bound)
            {
                if (!Library.Step(budget)) return false;
                Bind(Library);
                Bound = true;
            }
            if (FineBound || !_fineWanted) return true;
            if (Fine is null)
            {
                int page = _device!.GraphicsProfile == GraphicsProfile.HiDef ? 4096 : 2048;
                Fine = new ArtLibrary(_device, new ArtCache(_cacheDirectory!), maxPageSize: page);
                Fine.Add(AvatarRig.Recipes);
            }
            if (!Fine.Step(budget)) return false;
            BindCloseUps(Fine);
            FineBound = true;
            return true;
        }

        public void Load(GraphicsDevice device, string cacheDirectory, Action<ArtProgress>? progress)
        {
            Begin(device, cacheDirectory);
            Library!.LoadAll(progress);
            _fineWanted = true;
            while (!Step(TimeSpan.FromSeconds(1))) { }
        }

        public bool EnsureLoaded(bool closeUps)
        {
            if (Library is null) return false;
            if (closeUps) _fineWanted = true;
            while (!Step(TimeSpan.FromSeconds(1))) { }
            return true;
        }

        public void Unload()
        {
            Clear();
            Library?.Dispose();
            Fine?.Dispose();
            Library = Fine = null;
            _device = null;
            Bound = FineBound = _fineWanted = false;
        }

        // Each attachment of the rig gets its coarse picture.
        private void Bind(ArtLibrary library)
        {
            foreach (var skin in AvatarRig.Data.Skins)
                foreach (var (_, _, attachment) in skin.Attachments)
                    if (attachment is RegionAttachment r && r.Path is not null && library.TryGet(r.Path + AvatarRig.CoarseSuffix, out TextureRegion region))
                        Set(r, new RegionLevels(region) { FineWanted = _wantFine });
        }

        private void BindCloseUps(ArtLibrary library)
        {
            foreach (var (attachment, picture) in All)
                if (picture is RegionLevels levels && attachment.Path is not null && library.TryGet(attachment.Path, out TextureRegion region))
                    levels.Fine = region;
        }

        public override void BeforeUpdate(Runtime runtime) => Step(TimeSpan.FromMilliseconds(6));
    }
}
