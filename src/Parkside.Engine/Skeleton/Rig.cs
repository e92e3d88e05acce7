namespace Parkside.Engine.Skeleton;

/// <summary>
/// One posed instance of a <see cref="SkeletonData"/>: its bones, slots, draw order and current skin.
/// Y points up, angles are degrees counter-clockwise.
/// </summary>
public sealed class Rig
{
    private readonly Bone[] _bones;
    private readonly Slot[] _slots;
    private readonly List<Slot> _drawOrder;

    public Rig(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        _bones = new Bone[data.Bones.Count];
        foreach (var bd in data.Bones)
            _bones[bd.Index] = new Bone(bd, bd.Parent is null ? null : _bones[bd.Parent.Index]);
        _slots = data.Slots.Select(sd => new Slot(sd, _bones[sd.Bone.Index])).ToArray();
        _drawOrder = [.. _slots];
        SetSlotsToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public IReadOnlyList<Bone> Bones => _bones;
    public IReadOnlyList<Slot> Slots => _slots;
    public IReadOnlyList<Slot> DrawOrder => _drawOrder;
    public Skin? Skin { get; private set; }
    public Bone? RootBone => _bones.Length > 0 ? _bones[0] : null;

    /// <summary>Placement of the root in the renderer's space; negative scale mirrors.</summary>
    public float X { get; set; }
    public float Y { get; set; }
    public float ScaleX { get; set; } = 1f;
    public float ScaleY { get; set; } = 1f;

    public Bone? FindBone(string name) => Array.Find(_bones, b => b.Data.Name == name);
    public Slot? FindSlot(string name) => Array.Find(_slots, s => s.Data.Name == name);

    /// <summary>
    /// Switches skin and re-resolves every slot's attachment name against it, so parts the new
    /// skin covers show at once. Null clears the skin (only the default skin remains).
    /// </summary>
    public void SetSkin(Skin? skin)
    {
        Skin = skin;
        foreach (var slot in _slots) slot.Attachment = Resolve(slot.Data.Index, slot.AttachmentName);
    }

    public bool SetSkin(string name)
    {
        var skin = Data.FindSkin(name);
        if (skin is null) return false;
        SetSkin(skin);
        return true;
    }

    /// <summary>Looks an attachment up in the current skin, then in the default skin.</summary>
    public Attachment? GetAttachment(int slotIndex, string name) =>
        Skin?.GetAttachment(slotIndex, name) ?? Data.DefaultSkin.GetAttachment(slotIndex, name);

    public void SetAttachment(string slotName, string? attachmentName)
    {
        var slot = FindSlot(slotName) ?? throw new ArgumentException($"Slot '{slotName}' not found.", nameof(slotName));
        SetAttachment(slot, attachmentName);
    }

    internal void SetAttachment(Slot slot, string? attachmentName)
    {
        slot.AttachmentName = attachmentName;
        slot.Attachment = Resolve(slot.Data.Index, attachmentName);
    }

    private Attachment? Resolve(int slotIndex, string? name) => name is null ? null : GetAttachment(slotIndex, name);

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var bone in _bones) bone.SetToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        _drawOrder.Clear();
        _drawOrder.AddRange(_slots);
        foreach (var slot in _slots)
        {
            slot.Color = slot.Data.Color;
            SetAttachment(slot, slot.Data.AttachmentName);
        }
    }

    /// <summary>Recomputes world matrices; bones are stored parents first so one pass suffices.</summary>
    public void UpdateWorldTransform()
    {
        foreach (var bone in _bones) bone.UpdateWorldTransform(X, Y, ScaleX, ScaleY);
    }
}
