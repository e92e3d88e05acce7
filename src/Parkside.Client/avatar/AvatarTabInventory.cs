using Parkside.Protocol;

namespace Parkside.Client.Avatar;

/// <summary>One tab of the dressing room: the part it shows and whether a worn item of it may be taken off.</summary>
public sealed class AvatarTabInventory
{
    public AvatarTabInventory(AvatarPartType partType, bool canTakeOff)
    {
        this.partType = partType;
        CanTakeOff = canTakeOff;
    }

    public AvatarPartType partType;

    public bool CanTakeOff { get; set; }

    /// <summary>The tab's toggle.</summary>
    public bool isOn;

    /// <summary>The caption: the part type's member name.</summary>
    public string Caption => AvatarEnum.ConvertToString(partType);
}
