using Parkside.Engine.Art;
using Parkside.Engine.Skeleton;
using SkiaSharp;

namespace Parkside.Client.Avatar;

/// <summary>The three drawn views; side faces right (left is side mirrored).</summary>
internal enum RigView
{
    Down,
    Side,
    Up,
}

/// <summary>
/// The one character rig: bones, slots, the six animations, the default (bare) look and every
/// named part skin. Parts are drawn in code; each attachment is one art recipe, named by its path.
/// Rig units: about 105 tall from the feet (origin) to the top of the head, y up.
/// </summary>
public static class AvatarRig
{
    /// <summary>Texture pixels per rig unit of the close-up pictures (the dressing room, large portraits).</summary>
    public const float TexScale = 2f;

    /// <summary>
    /// Texture pixels per rig unit of the pictures drawn in the world and in small portraits: about
    /// the 1.1 pixels a unit they are drawn at, so they are neither shrunk by half nor blown up.
    /// </summary>
    public const float CoarseScale = 1.25f;

    /// <summary>Ends the name of a part's coarse picture.</summary>
    public const string CoarseSuffix = "@coarse";

    /// <summary>Bump when any part drawing changes, so cached pictures are redrawn.</summary>
    public const int ArtVersion = 6;

    /// <summary>Skeleton renderer scale for the world: about 1.15 units tall (115 px at 100 px per unit).</summary>
    public const float WorldScale = 0.011f;

    public const string Idledown = "Idledown";
    public const string IdleSide = "IdleSide";
    public const string IdleUp = "IdleUp";
    public const string Rundown = "Rundown";
    public const string RunSide = "RunSide";
    public const string Runup = "Runup";

    public static readonly IReadOnlyList<string> AnimationNames = [Idledown, IdleSide, IdleUp, Rundown, RunSide, Runup];

    internal static string ViewName(RigView v) => v switch { RigView.Down => "down", RigView.Side => "side", _ => "up" };

    /// <summary>Slot, bone, and the slot's drawing box in the bone's space (rig units, y down).</summary>
    internal static readonly (string Slot, string Bone, SKRect Box)[] SlotTable =
    [
        ("shadow", "root", new SKRect(-26, -7, 26, 7)),
        ("bagBack", "torso", new SKRect(-32, -40, 26, 8)),
        ("hairBack", "head", new SKRect(-40, -58, 40, 46)),
        ("armBack", "armL", new SKRect(-7, -5, 7, 21)),
        ("sleeveBack", "armL", new SKRect(-8, -6, 8, 17)),
        ("legBack", "legL", new SKRect(-7, -3, 7, 22)),
        ("pantLegBack", "legL", new SKRect(-9, -4, 9, 21)),
        ("shoeBack", "legL", new SKRect(-10, 13, 13, 27)),
        ("legFront", "legR", new SKRect(-7, -3, 7, 22)),
        ("pantLegFront", "legR", new SKRect(-9, -4, 9, 21)),
        ("shoeFront", "legR", new SKRect(-10, 13, 13, 27)),
        ("torso", "torso", new SKRect(-17, -30, 17, 5)),
        ("pantHip", "hip", new SKRect(-18, -7, 18, 10)),
        ("shirt", "torso", new SKRect(-21, -32, 21, 9)),
        ("armFront", "armR", new SKRect(-7, -5, 7, 21)),
        ("sleeveFront", "armR", new SKRect(-8, -6, 8, 17)),
        ("bagFront", "torso", new SKRect(-32, -40, 26, 8)),
        ("head", "head", new SKRect(-37, -60, 37, 4)),
        ("earring", "head", new SKRect(-38, -34, 38, -4)),
        ("eyes", "head", new SKRect(-28, -44, 32, -6)),
        ("beard", "head", new SKRect(-32, -34, 34, 8)),
        ("glasses", "head", new SKRect(-36, -46, 38, -14)),
        ("hairFront", "head", new SKRect(-42, -72, 42, 2)),
        ("hat", "head", new SKRect(-48, -110, 48, -24)),
    ];

    private static readonly Lazy<(SkeletonData Data, List<ArtRecipe> Recipes, List<ArtRecipe> Coarse)> Built = new(Build);

    /// <summary>The shared rig description (attachments get their pictures from <see cref="AvatarArt"/>).</summary>
    public static SkeletonData Data => Built.Value.Data;

    /// <summary>Every close-up drawing the rig uses, one per attachment, named by its path.</summary>
    public static IReadOnlyList<ArtRecipe> Recipes => Built.Value.Recipes;

    /// <summary>The same drawings at the size they are drawn in the world, named path + <see cref="CoarseSuffix"/>.</summary>
    public static IReadOnlyList<ArtRecipe> CoarseRecipes => Built.Value.Coarse;

    private static (SkeletonData, List<ArtRecipe>, List<ArtRecipe>) Build()
    {
        var data = new SkeletonData("character");
        data.AddBone("root");
        data.AddBone("hip", "root", 0, 24);
        data.AddBone("torso", "hip");
        data.AddBone("head", "torso", 0, 26);
        data.AddBone("armL", "torso", -15, 22);
        data.AddBone("armR", "torso", 15, 22);
        data.AddBone("legL", "hip", -6, 0);
        data.AddBone("legR", "hip", 6, 0);
        foreach (var (slot, bone, _) in SlotTable) data.AddSlot(slot, bone, "down");

        var book = new ArtBook(data);
        AvatarArtBody.AddBase(book);
        AvatarArtBody.AddSkinColors(book);
        AvatarArtBody.AddShirts(book);
        AvatarArtBody.AddPants(book);
        AvatarArtBody.AddShoes(book);
        AvatarArtGear.AddBags(book);
        AvatarArtHead.AddHair(book);
        AvatarArtHead.AddEyes(book);
        AvatarArtHead.AddHats(book);
        AvatarArtFace.AddGlasses(book);
        AvatarArtFace.AddBeards(book);
        AvatarArtFace.AddEarrings(book);
        AvatarAnimations.Add(data);
        return (data, book.Recipes, book.Coarse);
    }

    /// <summary>Collects attachments and their recipes while the rig is built.</summary>
    internal sealed class ArtBook(SkeletonData data)
    {
        public List<ArtRecipe> Recipes { get; } = [];

        public List<ArtRecipe> Coarse { get; } = [];

        /// <summary>
        /// Adds the attachment named after <paramref name="view"/> to a skin, drawn by <paramref name="draw"/>
        /// inside the slot's box, or inside <paramref name="box"/> for a part that needs more room.
        /// </summary>
        public void Add(string skinName, string slot, RigView view, Action<AvatarPaint> draw, SKRect? box = null) =>
            AddNamed(skinName, slot, ViewName(view), draw, box);

        /// <summary>Adds an attachment under its own name (a blink, not one of the three views).</summary>
        public void AddNamed(string skinName, string slot, string viewName, Action<AvatarPaint> draw, SKRect? box = null)
        {
            var skin = skinName == "default" ? data.DefaultSkin : data.FindSkin(skinName) ?? data.AddSkin(skinName);
            int slotIndex = data.SlotIndex(slot);
            var frame = box ?? Array.Find(SlotTable, s => s.Slot == slot).Box;
            var path = $"avatar/{skinName}/{slot}/{viewName}";
            Recipes.Add(Recipe(path, TexScale, frame, draw));
            Coarse.Add(Recipe(path + CoarseSuffix, CoarseScale, frame, draw));
            skin.SetAttachment(slotIndex, viewName, new RegionAttachment(viewName)
            {
                Path = path,
                X = frame.MidX,
                Y = -frame.MidY,
                Width = frame.Width,
                Height = frame.Height,
            });
        }

        private static ArtRecipe Recipe(string name, float scale, SKRect frame, Action<AvatarPaint> draw) =>
            new(name, ArtVersion, (int)MathF.Ceiling(frame.Width * scale), (int)MathF.Ceiling(frame.Height * scale),
                (canvas, _) =>
                {
                    canvas.Scale(scale);
                    canvas.Translate(-frame.Left, -frame.Top);
                    draw(new AvatarPaint(canvas));
                });

        /// <summary>Adds the same kind of drawing for each listed view.</summary>
        public void Views(string skinName, string slot, Action<AvatarPaint, RigView> draw, params RigView[] views)
        {
            foreach (var v in views) Add(skinName, slot, v, p => draw(p, v));
        }

        public void Views(string skinName, string slot, Func<RigView, SKRect> box, Action<AvatarPaint, RigView> draw, params RigView[] views)
        {
            foreach (var v in views) Add(skinName, slot, v, p => draw(p, v), box(v));
        }

        public static readonly RigView[] All = [RigView.Down, RigView.Side, RigView.Up];
    }
}
