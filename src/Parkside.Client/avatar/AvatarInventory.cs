using Parkside.Client.Settings;
using Parkside.Engine;
using Parkside.Protocol;

namespace Parkside.Client.Avatar;

/// <summary>
/// The dressing room's tabs and item grid: owned items first, then the unowned ones on sale,
/// in whole rows of five with at least one free cell and never fewer than 15 cells.
/// </summary>
public sealed class AvatarInventory : Behaviour
{
    public const int Columns = 5;
    public const int MinimumCells = 15;

    /// <summary>Number of shop items of each part plus one; rebuilt from the shop lists.</summary>
    public static Dictionary<AvatarPartType, int> avatarPartDic { get; set; } = [];

    public readonly List<AvatarTabInventory> tabs = [];
    public readonly AvatarToggleGroup group = new();
    public readonly List<AvatarItemInventory> cells = [];
    public int slots;
    public AvatarTabInventory? tab;
    public CharacterAvatar? playerCharacterAvatar;
    public CharacterAvatarEditor? avatarInEditor;
    public Dictionary<AvatarPartType, int> avatarPartIdWearing = [];
    public AvatarManager? manager;

    /// <summary>Makes a cell from the template, inside the grid (the view adds its widget).</summary>
    public Func<AvatarItemInventory> cellFactory = static () => new AvatarItemInventory();

    /// <summary>Raised after the grid was filled for a tab, for the view.</summary>
    public event Action? GridLoaded;

    /// <summary>Whole rows of five with at least one free cell after the last item, never fewer than 15.</summary>
    public static int SlotsFor(int items) => Math.Max(MinimumCells, items / Columns * Columns + Columns);

    /// <summary>The grid starts: count the cells already there and read the worn parts from the saved look.</summary>
    public void StartGrid()
    {
        slots = cells.Count;
        avatarPartIdWearing = WornParts(playerCharacterAvatar?.SavedAvatar);
        if (playerCharacterAvatar is not null) playerCharacterAvatar.avatarPartIdWearing = avatarPartIdWearing;
    }

    public static Dictionary<AvatarPartType, int> WornParts(Protocol.Avatar? look)
    {
        var map = new Dictionary<AvatarPartType, int>();
        foreach (var part in AvatarSkin.CompositionOrder) map[part.Type] = look is null ? 0 : part.Get(look);
        return map;
    }

    public static void InitAvatarPartDic(Dictionary<AvatarPartType, List<ItemInfo>> shop)
    {
        avatarPartDic = [];
        foreach (var (part, list) in shop)
            if (part != AvatarPartType.Null) avatarPartDic[part] = list.Count + 1;
    }

    public static void InitDefaultAvatarPartDic() => InitAvatarPartDic(AvatarManager.defautlAvatarShopData);

    /// <summary>A tab's toggle changed: the saved look shows again, and a tab turned on is loaded.</summary>
    public void OnTabToggle(bool value, AvatarTabInventory changed)
    {
        playerCharacterAvatar?.RefreshAvatar(true);
        OnSelectTab(value, changed);
    }

    /// <summary>Selects one tab, turning the others off.</summary>
    public void SelectTab(AvatarTabInventory wanted)
    {
        foreach (var t in tabs) t.isOn = t == wanted;
        OnTabToggle(true, wanted);
        TabsChanged?.Invoke();
    }

    /// <summary>Raised after the selected tab changed, for the view.</summary>
    public event Action? TabsChanged;

    public void OnSelectTab(bool value, AvatarTabInventory? selected)
    {
        AudioManager.Instance?.Play(AudioManager.SoundName.Click3);
        if (!value) return;
        tab = selected ?? tabs.FirstOrDefault(t => t.isOn);
        LoadInventory();
    }

    public void LoadInventory()
    {
        tab ??= tabs.FirstOrDefault(t => t.isOn);
        if (tab is null) return;
        group.allowSwitchOff = tab.CanTakeOff;
        if (manager is { isUpdate: true }) manager.applyBtn.Visible = false;
        LoadTab(tab.partType, avatarPartIdWearing.GetValueOrDefault(tab.partType));
    }

    public void LoadTab(AvatarPartType partType, int id)
    {
        int length = manager is { isUpdate: false }
            ? (manager.inventoryData.TryGetValue(partType, out var owned) ? owned.Count : 0) + 1
            : avatarPartDic.GetValueOrDefault(partType, 1);
        RefreshItems(length);
        SetWearingAvatarPartToggleOn(id);
        GridLoaded?.Invoke();
    }

    public void RefreshItems(int tabItemLength)
    {
        int n = tabItemLength - 1;
        slots = SlotsFor(Math.Max(0, n));
        RefreshInventory();
        for (int k = 0; k < cells.Count; k++)
        {
            cells[k].interactable = k < n;
            if (k >= n) cells[k].SetEmpty();
            else cells[k].Notify();
        }
    }

    public void RefreshInventory()
    {
        if (cells.Count > slots)
        {
            int keep = Math.Max(slots, MinimumCells);
            for (int k = 0; k < cells.Count; k++) cells[k].visible = k < keep;
        }
        else
        {
            for (int k = 0; k < cells.Count; k++) cells[k].visible = true;
            while (cells.Count < slots)
            {
                var cell = cellFactory();
                cell.avatarInventory = this;
                cells.Add(cell);
            }
        }
        var part = tab?.partType ?? AvatarPartType.Null;
        var inventoryData = manager?.inventoryData;
        var shopData = manager?.shopData;
        var owned = inventoryData?.GetValueOrDefault(part) ?? [];
        var sale = shopData?.GetValueOrDefault(part) ?? [];
        bool update = manager?.isUpdate ?? true;
        int o = 0, s = 0, f = 0;
        for (int k = 0; k < cells.Count; k++)
        {
            var cell = cells[k];
            if (f >= sale.Count)
            {
                cell.SetInfo(null, false);
                f++;
                continue;
            }
            cell.SetGroup(group);
            cell.type = part;
            if (inventoryData is not null && shopData is not null)
            {
                if (o < owned.Count)
                {
                    cell.SetInfo(owned[o], false);
                    o++;
                }
                else if (s < sale.Count)
                {
                    if (!update)
                        continue;
                    if (owned.Exists(i => i.id == sale[s].id))
                    {
                        s++;
                        k--;
                        continue;
                    }
                    cell.SetInfo(sale[s], true);
                    s++;
                }
                cell.ShowItemPicture();
            }
            f++;
        }
    }

    public void SetWearingAvatarPartToggleOn(int id)
    {
        foreach (var cell in cells)
        {
            if (cell.info is null)
            {
                group.SetAllTogglesOff();
                return;
            }
            if (cell.info.id == id)
            {
                group.SetOn(cell);
                cell.OnSelected(true);
                return;
            }
        }
        if (manager is not null) manager.applyBtn.Visible = false;
    }

    public void OnNextDirectionButtonClick() => Turn(next: true);

    public void OnPreDirectionButtonClick() => Turn(next: false);

    private void Turn(bool next)
    {
        AudioManager.Instance?.Play(AudioManager.SoundName.Click4);
        if (playerCharacterAvatar is null) return;
        avatarInEditor ??= playerCharacterAvatar.GetComponent<CharacterAvatarEditor>();
        avatarInEditor?.RefreshRunAnimation();
        if (next) playerCharacterAvatar.NextDirectionAnimation();
        else playerCharacterAvatar.PreDirectionAnimation();
    }
}
