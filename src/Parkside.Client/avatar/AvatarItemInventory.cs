using Parkside.Client.Settings;
using Parkside.Protocol;

namespace Parkside.Client.Avatar;

/// <summary>
/// One cell of the dressing room's grid: an item of the tab's part, owned or locked with its
/// price, or an empty cell. Pressing it tries the item on, or wears it at once in creation mode.
/// </summary>
public sealed class AvatarItemInventory
{
    /// <summary>The item; a new cell holds id 0 with no prices, an emptied cell none.</summary>
    public ItemInfo? info = new(0, 0, 0);

    public bool isLocking;

    /// <summary>The lock overlay is shown.</summary>
    public bool locking;

    public bool isOn;
    public bool interactable = true;
    public bool visible = true;

    /// <summary>The picture: an item of <see cref="type"/>, or the empty picture when false.</summary>
    public bool showsItem;

    public AvatarPartType type;
    public AvatarInventory? avatarInventory;
    public AvatarToggleGroup? group;

    /// <summary>Raised after the cell's contents changed, for its view.</summary>
    public event Action<AvatarItemInventory>? Changed;

    public void SetGroup(AvatarToggleGroup toggleGroup)
    {
        group = toggleGroup;
        toggleGroup.Add(this);
        type = avatarInventory?.tab?.partType ?? type;
    }

    /// <summary>Stores the item; locked only when unowned and priced in some currency (a free item shows open).</summary>
    public void SetInfo(ItemInfo? itemInfo, bool isLocking)
    {
        info = itemInfo;
        this.isLocking = isLocking;
        locking = isLocking && itemInfo is not null && (itemInfo.priceGold > 0 || itemInfo.priceHcoin > 0);
        Notify();
    }

    public void SetEmpty()
    {
        showsItem = false;
        Notify();
    }

    public void ShowItemPicture()
    {
        showsItem = info is { id: > 0 };
        Notify();
    }

    public void Notify() => Changed?.Invoke(this);

    /// <summary>The toggle changed to <paramref name="isOn"/>.</summary>
    public void OnSelected(bool isOn)
    {
        var inventory = avatarInventory;
        var manager = inventory?.manager;
        var view = inventory?.playerCharacterAvatar;
        if (inventory is null || manager is null || view is null || info is null) return;
        if (!manager.isUpdate)
        {
            if (isOn)
            {
                if (interactable) view.ApplyAvatarItem(info.id, type);
            }
            else view.ApplyAvatarItem(0, type);
            return;
        }
        if (!isOn) return;
        manager.applyBtn.Visible = true;
        if (locking) SelectLocked(manager, view);
        else SelectOwned(manager, inventory, view);
    }

    private void SelectLocked(AvatarManager manager, CharacterAvatar view)
    {
        manager.applyBtnText.Text = AvatarManager.ApplyCaption;
        view.TryOnAvatarItem(info!.id, type);
        manager.adsBtn.Visible = false;
        manager.priceBtn.Visible = true;
        manager.priceBtn.SetOnClick(null);
        var item = info;
        var part = type;
        Action? buy = null;
        if (item.priceHcoin > 0)
        {
            manager.priceBtnText.Text = AvatarManager.PriceCaption(item.priceHcoin, hcoin: true);
            buy = () => manager.Buy(item, part, hcoin: true);
        }
        else if (item.priceGold > 0)
        {
            manager.priceBtnText.Text = AvatarManager.PriceCaption(item.priceGold, hcoin: false);
            buy = () => manager.Buy(item, part, hcoin: false);
        }
        else manager.priceBtn.Visible = false;
        manager.priceBtn.SetOnClick(buy);
        // A locked item cannot be worn before it is bought: applying it offers the purchase.
        manager.applyBtn.SetOnClick(buy);
        manager.ItemSelected?.Invoke(this);
    }

    private void SelectOwned(AvatarManager manager, AvatarInventory inventory, CharacterAvatar view)
    {
        manager.applyBtn.SetOnClick(null);
        view.TryOnAvatarItem(info!.id, type);
        manager.applyBtnText.Text = AvatarManager.ApplyCaption;
        var id = info.id;
        var part = type;
        if (inventory.avatarPartIdWearing.TryGetValue(part, out var worn) && worn == id)
            manager.applyBtnText.Text = AvatarManager.EquippedCaption;
        else
            manager.applyBtn.SetOnClick(() =>
            {
                view.ApplyAvatarItem(id, part);
                manager.applyBtnText.Text = AvatarManager.EquippedCaption;
                manager.applyBtn.SetOnClick(null);
                manager.ItemSelected?.Invoke(this);
            });
        manager.adsBtn.Visible = false;
        manager.priceBtn.Visible = false;
        manager.ItemSelected?.Invoke(this);
    }

    /// <summary>Applies this item when its cell can be pressed.</summary>
    public void OnSelected()
    {
        if (interactable && info is not null) avatarInventory?.playerCharacterAvatar?.ApplyAvatarItem(info.id, type);
    }

    /// <summary>A press on the cell: the group turns it on (or off), then the selection follows.</summary>
    public void OnPointerClick()
    {
        if (!interactable || !visible || info is null) return;
        group?.Press(this);
        OnSelected(isOn);
        var audio = AudioManager.Instance;
        if (isOn)
        {
            audio?.Play(AudioManager.SoundName.Click);
            return;
        }
        var manager = avatarInventory?.manager;
        var view = avatarInventory?.playerCharacterAvatar;
        if (manager is not { isUpdate: true } || view is null) return;
        audio?.Play(AudioManager.SoundName.NegativeClick);
        view.TryOnAvatarItem(0, type);
        manager.adsBtn.Visible = false;
        manager.priceBtn.Visible = false;
        manager.applyBtnText.Text = AvatarManager.ApplyCaption;
        var part = type;
        manager.applyBtn.SetOnClick(() =>
        {
            view.ApplyAvatarItem(0, part);
            manager.applyBtn.Visible = false;
        });
    }
}
