using Parkside.Client.Settings;
using Parkside.Client.UI;
using Parkside.Client.Wallet;
using Parkside.Engine;
using Parkside.Protocol;

namespace Parkside.Client.Account;

/// <summary>
/// The run-long store of the signed-in player: the profile, the wallet identity, owned items,
/// the latest announcement, chain balances and in-game messages.
/// </summary>
public sealed class GameData : SingletonDontDestroy<GameData>
{

    public UserData? userData;
    public UserAccount? userAccount;
    public Dictionary<AvatarPartType, List<ItemInfo>>? inventoryData;
    public string announcement = "";
    public string balanceOfQRX = "";
    public string balanceOfZPT = "";
    public readonly Dictionary<string, SCMessageInGame> messagesInGame = new(StringComparer.Ordinal);


    public UserData? UserData
    {
        get => userData;
        set => userData = value;
    }

    public UserData? tempUserData
    {
        get => userData;
        set => userData = value;
    }

    public UserAccount? UserAccount
    {
        get => userAccount;
        set => userAccount = value;
    }

    /// <summary>The player's sound and display settings (kept in the preferences).</summary>
    public Setting? Setting { get; set; }

    /// <summary>True once the signed-in player has a character.</summary>
    public bool HasCharacter => userData?.character is not null;

    /// <summary>Raised after the balances were replaced, for the top bar.</summary>
    public event Action<Currency>? CurrencyUpdated;

    public void UpdateCurrency(Currency? currency)
    {
        if (userData is null || currency is null)
            return;
        userData.currency = currency;
        CurrencyUpdated?.Invoke(currency);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDuplicate)
            return;
        MessageDispatcher.Instance.AddListener(GameDispatcherKey.GET_INVENTORY_DATA, OnInventoryData);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
        MessageDispatcher.Instance.RemoveListener(GameDispatcherKey.GET_INVENTORY_DATA, OnInventoryData);
    }

    private void OnInventoryData(DispatcherMessage message)
    {
        if (message.Data is SCInventoryData data)
            inventoryData = data.GetItemsByPartType();
    }
}
