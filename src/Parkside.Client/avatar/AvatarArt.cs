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
/// <see cref="AvatarRig.Data"/> gets its region. The pictures belong to the current runtime (its
/// window's device), so two windows in one process each have their own.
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

    /// <summary>How far the pictures have come (for a loading notice).</summary>
    public static ArtProgress Progress => Current?.Library?.Progress ?? default;

    /// <summary>The atlas pages.</summary>
    public static IReadOnlyList<Texture2D> Textures => Current?.Library?.Textures ?? [];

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

    /// <summary>Starts loading on a device for the current runtime (pictures arrive as <see cref="Step"/> or its frames run).</summary>
    public static void Begin(GraphicsDevice device, string cacheDirectory) =>
        Own(Runtime.RequireCurrent()).Begin(device, cacheDirectory);

    /// <summary>Loads for up to <paramref name="budget"/>; true once everything is bound.</summary>
    public static bool Step(TimeSpan budget) => Current?.Step(budget) == true;

    /// <summary>Loads everything now (a scene that shows avatars at once calls this).</summary>
    public static void Load(GraphicsDevice device, string cacheDirectory, Action<ArtProgress>? progress = null)
    {
        var own = Own(Runtime.RequireCurrent());
        own.Begin(device, cacheDirectory);
        if (own.Bound) return;
        own.Library!.LoadAll(progress);
        own.Step(TimeSpan.Zero);
    }

    /// <summary>Finishes a background load at once; false when nothing was started.</summary>
    public static bool EnsureLoaded()
    {
        if (Current is not { Library: not null } own) return false;
        while (!own.Step(TimeSpan.FromSeconds(1))) { }
        return true;
    }

    /// <summary>Frees the current runtime's pictures (before its device goes away).</summary>
    public static void Unload() => Current?.Unload();

    /// <summary>Gives every attachment of the rig its region from <paramref name="library"/>, in <paramref name="regions"/>.</summary>
    public static void Bind(ArtLibrary library, RigRegions regions)
    {
        ArgumentNullException.ThrowIfNull(library);
        ArgumentNullException.ThrowIfNull(regions);
        foreach (var skin in AvatarRig.Data.Skins)
            foreach (var (_, _, attachment) in skin.Attachments)
                if (attachment is RegionAttachment r && r.Path is not null && library.TryGet(r.Path, out TextureRegion region))
                    regions.Set(r, region);
    }

    /// <summary>One runtime's avatar pictures: its library on its device, stepped at the start of each frame until bound.</summary>
    private sealed class AvatarPictures : RigRegions
    {
        private GraphicsDevice? _device;

        public ArtLibrary? Library { get; private set; }

        public bool Bound { get; private set; }

        public void Begin(GraphicsDevice device, string cacheDirectory)
        {
            ArgumentNullException.ThrowIfNull(device);
            // Pictures live on one device; a new device needs its own.
            if (Library is not null && _device == device && !device.IsDisposed) return;
            Unload();
            int page = device.GraphicsProfile == GraphicsProfile.HiDef ? 4096 : 2048;
            Library = new ArtLibrary(device, new ArtCache(cacheDirectory), maxPageSize: page);
            Library.Add(AvatarRig.Recipes);
            _device = device;
        }

        public bool Step(TimeSpan budget)
        {
            if (Bound) return true;
            if (Library is null || !Library.Step(budget)) return false;
            Bind(Library, this);
            Bound = true;
            return true;
        }

        public void Unload()
        {
            Clear();
            Library?.Dispose();
            Library = null;
            _device = null;
            Bound = false;
        }

        public override void BeforeUpdate(Runtime runtime) => Step(TimeSpan.FromMilliseconds(6));
    }
}
