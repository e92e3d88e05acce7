namespace Parkside.Client.Avatar;

/// <summary>The dressing room's selection: at most one cell on; with <see cref="allowSwitchOff"/> the on cell can be turned off.</summary>
public sealed class AvatarToggleGroup
{
    public bool allowSwitchOff;

    public readonly List<AvatarItemInventory> members = [];

    public void Add(AvatarItemInventory cell)
    {
        if (!members.Contains(cell)) members.Add(cell);
    }

    /// <summary>Turns <paramref name="cell"/> on and every other member off.</summary>
    public void SetOn(AvatarItemInventory cell)
    {
        foreach (var m in members)
            if (m != cell) m.isOn = false;
        cell.isOn = true;
        Changed?.Invoke();
    }

    public void SetAllTogglesOff()
    {
        foreach (var m in members) m.isOn = false;
        Changed?.Invoke();
    }

    /// <summary>A press on a member: off turns on; on turns off only when switching off is allowed.</summary>
    public void Press(AvatarItemInventory cell)
    {
        if (!cell.isOn) SetOn(cell);
        else if (allowSwitchOff)
        {
            cell.isOn = false;
            Changed?.Invoke();
        }
    }

    public AvatarItemInventory? OnCell => members.FirstOrDefault(m => m.isOn);

    /// <summary>Raised when any member's state changed (the views redraw their frames).</summary>
    public event Action? Changed;
}
