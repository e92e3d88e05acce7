using System.Globalization;
using Parkside.Engine.Skeleton;
using Parkside.Protocol;

namespace Parkside.Client.Avatar;

using Avatar = Parkside.Protocol.Avatar;

/// <summary>The one rule that turns an <see cref="Avatar"/> record into a skin on the rig.</summary>
public static class AvatarSkin
{
    public const string CombinedSkinName = "Character";

    /// <summary>One wearable part: its type, skin folder, member names and where its number lives.</summary>
    public sealed class PartInfo
    {
        private readonly string[] _members;

        internal PartInfo(AvatarPartType type, string folder, Type enumType, Func<Avatar, int> get, Action<Avatar, int> set)
        {
            Type = type;
            Folder = folder;
            EnumName = enumType.Name;
            _members = Enum.GetNames(enumType);
            Count = _members.Length - 1;
            Get = get;
            Set = set;
        }

        public AvatarPartType Type { get; }

        /// <summary>Skin folder, e.g. "Bag/" for the backpack.</summary>
        public string Folder { get; }
        public string EnumName { get; }

        /// <summary>Number of items (members 1..Count).</summary>
        public int Count { get; }
        public Func<Avatar, int> Get { get; }
        public Action<Avatar, int> Set { get; }

        /// <summary>Member name of an item number; a number past the enumeration gives its digits.</summary>
        public string MemberName(int number) =>
            number >= 0 && number < _members.Length ? _members[number] : number.ToString(CultureInfo.InvariantCulture);

        public string SkinName(int number) => Folder + MemberName(number);
    }

    public static readonly PartInfo HatPart = new(AvatarPartType.Hat, "Hat/", typeof(Hat), a => a.hat, (a, v) => a.hat = v);
    public static readonly PartInfo EyesPart = new(AvatarPartType.Eyes, "Eyes/", typeof(Eyes), a => a.eye, (a, v) => a.eye = v);
    public static readonly PartInfo HairPart = new(AvatarPartType.Hair, "Hair/", typeof(Hair), a => a.hair, (a, v) => a.hair = v);
    public static readonly PartInfo ShirtPart = new(AvatarPartType.Shirt, "Shirt/", typeof(Shirt), a => a.shirt, (a, v) => a.shirt = v);
    public static readonly PartInfo PantPart = new(AvatarPartType.Pant, "Pant/", typeof(Pant), a => a.pant, (a, v) => a.pant = v);
    public static readonly PartInfo GlassesPart = new(AvatarPartType.Glasses, "Glasses/", typeof(Glasses), a => a.glass, (a, v) => a.glass = v);
    public static readonly PartInfo BeardPart = new(AvatarPartType.Beard, "Beard/", typeof(Beard), a => a.beard, (a, v) => a.beard = v);
    public static readonly PartInfo EarringPart = new(AvatarPartType.Earring, "Earring/", typeof(Earring), a => a.earring, (a, v) => a.earring = v);
    public static readonly PartInfo BagPart = new(AvatarPartType.Backpack, "Bag/", typeof(Bag), a => a.back, (a, v) => a.back = v);
    public static readonly PartInfo ShoePart = new(AvatarPartType.Shoe, "Shoe/", typeof(Shoe), a => a.shoes, (a, v) => a.shoes = v);
    public static readonly PartInfo SkinColorPart = new(AvatarPartType.SkinColor, "SkinColor/", typeof(SkinColor), a => a.skin, (a, v) => a.skin = v);

    /// <summary>Parts in composition order: hat first, skin colour last.</summary>
    public static readonly IReadOnlyList<PartInfo> CompositionOrder =
        [HatPart, EyesPart, HairPart, ShirtPart, PantPart, GlassesPart, BeardPart, EarringPart, BagPart, ShoePart, SkinColorPart];

    /// <summary>The part of a wearable type, or null for <see cref="AvatarPartType.Null"/> and unknown numbers.</summary>
    public static PartInfo? ForType(AvatarPartType type)
    {
        foreach (var p in CompositionOrder)
            if (p.Type == type) return p;
        return null;
    }

    /// <summary>Skin names a record asks for, in composition order (parts set to 0 are left out).</summary>
    public static List<string> SkinNames(Avatar avatar)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        var names = new List<string>(CompositionOrder.Count);
        foreach (var part in CompositionOrder)
        {
            int n = part.Get(avatar);
            if (n != 0) names.Add(part.SkinName(n));
        }
        return names;
    }

    /// <summary>
    /// Builds the combined skin "Character" from the record. A name the rig does not have is
    /// skipped, so one unknown item never strips the rest of the look.
    /// </summary>
    public static Skin Compose(SkeletonData data, Avatar avatar, List<string>? missing = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(avatar);
        var combined = new Skin(CombinedSkinName);
        foreach (var part in CompositionOrder)
        {
            int n = part.Get(avatar);
            if (n == 0) continue;
            var name = part.SkinName(n);
            var skin = data.FindSkin(name);
            if (skin is null) missing?.Add(name);
            else combined.AddSkin(skin);
        }
        return combined;
    }

    /// <summary>On-screen form: clear, compose, set, back to the setup pose, and pose once from the running animation.</summary>
    public static Skin SetSkin(Rig rig, AnimationState? state, Avatar avatar)
    {
        ArgumentNullException.ThrowIfNull(rig);
        rig.SetSkin((Skin?)null);
        var skin = Compose(rig.Data, avatar);
        rig.SetSkin(skin);
        rig.SetSlotsToSetupPose();
        if (state is not null) state.Apply(rig);
        rig.UpdateWorldTransform();
        return skin;
    }

    /// <summary>Walking-avatar form: compose and set only.</summary>
    public static Skin SetSkinOnly(Rig rig, Avatar avatar)
    {
        ArgumentNullException.ThrowIfNull(rig);
        var skin = Compose(rig.Data, avatar);
        rig.SetSkin(skin);
        return skin;
    }
}
