/*
 * Describes a rig once so that many Rig instances can be posed from it: setup bones and slots in
 * ordered lists, and skins, animations and events in dictionaries by name. Bones go in first,
 * since a slot needs its bone, and skins and timelines then refer to slots and bones by index. A
 * Rig sizes its arrays from these lists when it is built, so bones or slots added later do not
 * appear in it.
 */
namespace Parkside.Engine.Skeleton;

/// <summary>Setup pose of one bone. Angles are degrees, counter-clockwise, y up.</summary>
public sealed class BoneData
{
    internal BoneData(int index, string name, BoneData? parent)
    {
        Index = index;
        Name = name;
        Parent = parent;
    }

    /// <summary>
    /// Position in SkeletonData.Bones; Rig uses it as the array index for the posed bone, so the
    /// two must stay equal.
    /// </summary>
    public int Index { get; }
    public string Name { get; }
    public BoneData? Parent { get; }
    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; } = 1f;
    public float ScaleY { get; set; } = 1f;
    public float Length { get; set; }
}

/// <summary>A drawing place on a bone; its order in <see cref="SkeletonData.Slots"/> is the setup draw order.</summary>
public sealed class SlotData
{
    internal SlotData(int index, string name, BoneData bone)
    {
        Index = index;
        Name = name;
        Bone = bone;
    }

    /// <summary>
    /// Position in SkeletonData.Slots, also the slot half of a skin's attachment key and the index
    /// timelines use on Rig.Slots.
    /// </summary>
    public int Index { get; }
    public string Name { get; }
    public BoneData Bone { get; }

    /// <summary>Attachment shown in the setup pose, looked up in the current skin then the default skin.</summary>
    public string? AttachmentName { get; set; }

    public RigColor Color { get; set; } = RigColor.White;
}

/// <summary>
/// Default values of a named event. A RigEvent copies them when constructed unless its initialiser
/// supplies others, so a later change here does not reach events already keyed.
/// </summary>
public sealed class EventData(string name)
{
    public string Name { get; } = name;
    public int Int { get; set; }
    public float Float { get; set; }
    public string? String { get; set; }
}

/// <summary>Straight RGBA in 0..1; kept free of MonoGame so the maths runs anywhere.</summary>
public readonly record struct RigColor(float R, float G, float B, float A)
{
    public static readonly RigColor White = new(1, 1, 1, 1);
}

/// <summary>The shared, immutable-after-load description of a rig: bones, slots, skins, animations.</summary>
public sealed class SkeletonData
{
    /// <summary>
    /// Append-only, which keeps each bone's Index equal to its place in the list.
    /// </summary>
    private readonly List<BoneData> _bones = [];
    private readonly List<SlotData> _slots = [];
    private readonly Dictionary<string, Skin> _skins = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Animation> _animations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EventData> _events = new(StringComparer.Ordinal);

    public SkeletonData(string name = "skeleton")
    {
        Name = name;
        DefaultSkin = new Skin("default");
        // Registered like any other skin, so FindSkin("default") finds it and walks over Skins
        // include its attachments.
        _skins.Add(DefaultSkin.Name, DefaultSkin);
    }

    public string Name { get; }
    public IReadOnlyList<BoneData> Bones => _bones;
    public IReadOnlyList<SlotData> Slots => _slots;
    public IEnumerable<Skin> Skins => _skins.Values;
    public IEnumerable<Animation> Animations => _animations.Values;
    public IEnumerable<EventData> Events => _events.Values;

    /// <summary>Attachments every skin falls back to (slots that no skin overrides).</summary>
    public Skin DefaultSkin { get; }

    /// <summary>Adds a bone; bones must be added parents first.</summary>
    public BoneData AddBone(string name, string? parent = null, float x = 0, float y = 0, float rotation = 0,
        float scaleX = 1, float scaleY = 1)
    {
        if (FindBone(name) is not null) throw new ArgumentException($"Bone '{name}' already exists.", nameof(name));
        BoneData? parentData = null;
        // A named parent must already be in the list, which guarantees that parents precede
        // children and lets Rig build and update in one pass. A null parent is accepted only for
        // the first bone, so there is a single root at index 0.
        if (parent is not null)
            parentData = FindBone(parent) ?? throw new ArgumentException($"Parent bone '{parent}' not found.", nameof(parent));
        else if (_bones.Count > 0)
            throw new ArgumentException("Only the first bone may be the root.", nameof(parent));
        // The count before adding is the new index: the third bone gets 2.
        var bone = new BoneData(_bones.Count, name, parentData)
        {
            X = x, Y = y, Rotation = rotation, ScaleX = scaleX, ScaleY = scaleY,
        };
        _bones.Add(bone);
        return bone;
    }

    public SlotData AddSlot(string name, string bone, string? attachmentName = null)
    {
        if (FindSlot(name) is not null) throw new ArgumentException($"Slot '{name}' already exists.", nameof(name));
        // Checked before anything is added, so a failed call leaves the slot list unchanged.
        var boneData = FindBone(bone) ?? throw new ArgumentException($"Bone '{bone}' not found.", nameof(bone));
        var slot = new SlotData(_slots.Count, name, boneData) { AttachmentName = attachmentName };
        _slots.Add(slot);
        return slot;
    }

    public Skin AddSkin(string name)
    {
        var skin = new Skin(name);
        // A repeated name replaces the earlier skin instead of throwing as AddBone and AddSlot do.
        _skins[name] = skin;
        return skin;
    }

    public Animation AddAnimation(string name, float duration)
    {
        var anim = new Animation(this, name, duration);
        _animations[name] = anim;
        return anim;
    }

    public EventData AddEvent(string name)
    {
        // A repeated name returns the existing event with its values intact, so callers share one
        // definition.
        if (!_events.TryGetValue(name, out var ev)) _events.Add(name, ev = new EventData(name));
        return ev;
    }

    /// <summary>
    /// Linear, case-sensitive search that gives null when nothing matches; AddBone relies on that
    /// null to detect duplicates.
    /// </summary>
    public BoneData? FindBone(string name) => _bones.Find(b => b.Name == name);
    public SlotData? FindSlot(string name) => _slots.Find(s => s.Name == name);
    public Skin? FindSkin(string name) => _skins.GetValueOrDefault(name);
    public Animation? FindAnimation(string name) => _animations.GetValueOrDefault(name);
    public EventData? FindEvent(string name) => _events.GetValueOrDefault(name);

    /// <summary>
    /// For callers that cannot go on without the slot: an unknown name throws here, where FindSlot
    /// would return null.
    /// </summary>
    public int SlotIndex(string name) =>
        FindSlot(name)?.Index ?? throw new ArgumentException($"Slot '{name}' not found.", nameof(name));

    public int BoneIndex(string name) =>
        FindBone(name)?.Index ?? throw new ArgumentException($"Bone '{name}' not found.", nameof(name));
}
