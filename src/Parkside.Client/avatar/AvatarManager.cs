/*
 * Runs the dressing room in two modes: `isUpdate` true edits an existing look with a shop, false
 * creates a character. `OnCreate` ties the avatar and grid to this controller and, when editing,
 * subscribes to the server's messages; `Start` then shows a loading notice and starts a timer. The
 * grid appears once both `gotInventoryData` and `gotShopData` are set, whether by a message or by
 * `TimeOut`. A purchase runs through `Buy`, `SendBuy` and `OnBuyItem`, which share `buyingItem`.
 * Leaving compares the saved look with the copy in `userDataBeforeModifying` to decide whether to
 * ask about saving.
 */
using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Parkside.Client.Account;
using Parkside.Client.Net;
using Parkside.Client.Platform;
using Parkside.Client.Services;
using Parkside.Client.Settings;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Protocol;

namespace Parkside.Client.Avatar;

/// <summary>The scene's editor object: the grid and tabs, and the user record used when the store has none.</summary>
public sealed class CharacterEditor : Behaviour
{
    public AvatarInventory? inventory;
    public UserData? defaultUserData;
}

/// <summary>
/// The dressing room's controller: waits for the owned and on-sale lists (with built-in ones
/// after a time-out), buys items, and on leaving saves the new look after asking.
/// </summary>
public sealed partial class AvatarManager : Singleton<AvatarManager>
{
    public const string LoadingData = "Loading data...";
    public const string Loading = "Loading...";
    public const string NotEnoughHcoin = "Not enough Hcoin!";
    public const string NotEnoughGold = "Not enough Gold!";
    public const string CannotConnect = "Cannot connect to server!";
    public const string NotEnoughMoney = "Not enough money!";
    public const string Purchased = "Item has been purchased!";
    public const string UnknownError = "Error: unknown!";
    public const string ApplyCaption = "APPLY";
    public const string EquippedCaption = "EQUIPPED";
    public const string UserDataMissing = "_____________UserData is null! Use default UserData";
    public const string ChooseSex = "Choose your sex!";
    public const string NameNotValid = "Your name is not valid. Please try again!";
    public const string BuyTitle = "Buy";
    public const string BuyButton = "Buy";
    public const string CancelButton = "Cancel";
    public const float UpdateTimeOut = 10f;
    /// <summary>
    /// Creation mode neither requests nor listens for the lists, so this wait is the delay before
    /// the fallback lists fill the grid.
    /// </summary>
    public const float CreationTimeOut = 2f;
    /// <summary>
    /// Used both as the limit given to the request and as the watchdog's own wait.
    /// </summary>
    public const int BuyTimeOutSeconds = 10;

    public CharacterEditor? editor;
    /// <summary>
    /// Must be set before `OnCreate`, which decides there whether to subscribe; `Start` and the
    /// grid's cells read it again later.
    /// </summary>
    public bool isUpdate = true;
    public CharacterAvatar? characterAvatar;
    /// <summary>
    /// The look as last loaded or saved, held as a copy so that items put on afterwards do not
    /// change it.
    /// </summary>
    public Protocol.Avatar? userDataBeforeModifying;
    public Dictionary<AvatarPartType, List<ItemInfo>> inventoryData = [];
    public Dictionary<AvatarPartType, List<ItemInfo>> shopData = [];
    /// <summary>
    /// A flag tells only that some list is in place, from the server or a fallback; a later message
    /// still replaces the list and reloads the grid.
    /// </summary>
    public bool gotInventoryData;
    public bool gotShopData;
    /// <summary>
    /// The item of the latest purchase sent; `OnBuyItem` takes the item from here when the answer
    /// reports success.
    /// </summary>
    public ItemInfo? buyingItem;

    public UiButton applyBtn = new(), priceBtn = new(), adsBtn = new();
    public UiText applyBtnText = new(), priceBtnText = new();
    public Popup<UpdateAvatarSavePopup> savePopup = new();
    public World.CurrencyUI? currencyUI;

    // Creation mode.
    public UiText nameInput = new();
    /// <summary>
    /// Both name flags start false, so creation is refused until `UpdateNameRegexStatus` has run on
    /// an acceptable name.
    /// </summary>
    public bool characters;
    public bool notContainSpecialCharacter;

    /// <summary>Raised when a cell was selected or its button changed, for the view.</summary>
    public Action<AvatarItemInventory>? ItemSelected;

    /// <summary>Raised after the owned list changed or the balances did, for the view.</summary>
    public event Action? Refreshed;

    /// <summary>
    /// Number of the latest purchase; a watchdog holding an older number ends without touching the
    /// notice.
    /// </summary>
    private int _buyTicket;

    public AvatarInventory? Inventory => editor?.inventory;

    /// <summary>Owned items when the server sends none: every price 0.</summary>
    public static Dictionary<AvatarPartType, List<ItemInfo>> defautlAvatarInventoryData => Lists(
        (AvatarPartType.Hair, [1, 2, 3]), (AvatarPartType.Eyes, [1, 2, 3]), (AvatarPartType.Pant, [1, 2, 3]),
        (AvatarPartType.Shirt, [1, 2]), (AvatarPartType.Hat, []), (AvatarPartType.SkinColor, [1, 2, 3]),
        (AvatarPartType.Glasses, []), (AvatarPartType.Backpack, [1]), (AvatarPartType.Shoe, [1]),
        (AvatarPartType.Beard, [1, 2]), (AvatarPartType.Earring, []));

    /// <summary>Items on sale when the server sends none, as id and Gold price; no Hcoin prices.</summary>
    public static Dictionary<AvatarPartType, List<ItemInfo>> defautlAvatarShopData => Priced(
        (AvatarPartType.Hair, [0, 0, 0, 100, 100, 100, 150, 150, 200, 200]),
        (AvatarPartType.Eyes, [0, 0, 0]),
        (AvatarPartType.Pant, [0, 0, 0, 100, 100]),
        (AvatarPartType.Shirt, [0, 0, 100, 100, 100, 100, 150, 150]),
        (AvatarPartType.Hat, [100, 150, 150, 150, 200]),
        (AvatarPartType.SkinColor, [0, 0, 0]),
        (AvatarPartType.Glasses, [50, 50]),
        (AvatarPartType.Backpack, [0]),
        (AvatarPartType.Shoe, [0]),
        (AvatarPartType.Beard, [0, 0, 50, 50, 50, 100]),
        (AvatarPartType.Earring, [50, 50, 50]));

    /// <summary>
    /// Builds new lists on every call, so a bought item added to the fallback owned list does not
    /// show up in the next read of the defaults.
    /// </summary>
    private static Dictionary<AvatarPartType, List<ItemInfo>> Lists(params (AvatarPartType Part, int[] Ids)[] rows)
    {
        var map = new Dictionary<AvatarPartType, List<ItemInfo>> { [AvatarPartType.Null] = [] };
        foreach (var (part, ids) in rows) map[part] = [.. ids.Select(id => new ItemInfo(id, 0, 0))];
        return map;
    }

    /// <summary>
    /// The position in the row gives the id, starting at 1: the fourth hair price, 100, belongs to
    /// id 4. Inserting a price in the middle would therefore shift the ids after it.
    /// </summary>
    private static Dictionary<AvatarPartType, List<ItemInfo>> Priced(params (AvatarPartType Part, int[] Gold)[] rows)
    {
        var map = new Dictionary<AvatarPartType, List<ItemInfo>> { [AvatarPartType.Null] = [] };
        foreach (var (part, gold) in rows) map[part] = [.. gold.Select((g, i) => new ItemInfo(i + 1, g, 0))];
        return map;
    }

    /// <summary>A part as the player reads it in a sentence ("skin colour", "backpack").</summary>
    public static string PartWord(AvatarPartType part) => part switch
    {
        AvatarPartType.SkinColor => "skin colour",
        AvatarPartType.Pant => "pair of trousers",
        AvatarPartType.Shoe => "pair of shoes",
        AvatarPartType.Glasses => "pair of glasses",
        AvatarPartType.Eyes => "eye style",
        AvatarPartType.Hair => "hair style",
        _ => AvatarEnum.ConvertToString(part).ToLowerInvariant(),
    };

    public static string PriceCaption(int price, bool hcoin) =>
        price.ToString(CultureInfo.InvariantCulture) + (hcoin ? " Hcoin" : " Gold");

    /// <summary>The toast for a purchase answer; null for a code that shows none.</summary>
    public static string? BuyAnswerText(int errorCode) => (ErrorCode)errorCode switch
    {
        ErrorCode.NotEnoughMoney => NotEnoughMoney,
        ErrorCode.Purchased => Purchased,
        ErrorCode.Unknown => UnknownError,
        _ => null,
    };

    protected override void OnCreate()
    {
        base.OnCreate();
        editor ??= FindObjectOfType<CharacterEditor>();
        characterAvatar = editor?.inventory?.playerCharacterAvatar;
        if (characterAvatar is not null)
        {
            var user = GameData.Instance?.UserData;
            if (user is null)
            {
                ClientLog.Warn(UserDataMissing);
                user = editor?.defaultUserData;
            }
            characterAvatar.userData = user;
            characterAvatar.RefreshAvatar(true);
        }
        // Done in both modes, before the early return: cells ignore a selection without a manager,
        // and the grid reads its item lists from it.
        if (editor?.inventory is { } inventory) inventory.manager = this;
        if (!isUpdate) return;
        var d = MessageDispatcher.Instance;
        d.AddListener(GameDispatcherKey.BUY_ITEM, OnBuyItem);
        d.AddListener(GameDispatcherKey.GET_INVENTORY_DATA, OnInventoryData);
        d.AddListener(GameDispatcherKey.GET_SHOP_DATA, OnShopData);
        // Taken after the user record is assigned, since the saved look comes from the avatar that
        // was just given it.
        if (characterAvatar?.SavedAvatar is { } saved) userDataBeforeModifying = CharacterAvatar.Copy(saved);
        applyBtn.Visible = true;
        adsBtn.Visible = false;
        priceBtn.Visible = false;
    }

    /// <summary>
    /// Undoes the subscriptions of `OnCreate`; one left behind would let the dispatcher go on
    /// calling a destroyed controller.
    /// </summary>
    protected override void OnDestroy()
    {
        var d = MessageDispatcher.Instance;
        d.RemoveListener(GameDispatcherKey.BUY_ITEM, OnBuyItem);
        d.RemoveListener(GameDispatcherKey.GET_INVENTORY_DATA, OnInventoryData);
        d.RemoveListener(GameDispatcherKey.GET_SHOP_DATA, OnShopData);
        base.OnDestroy();
    }

    protected override void Start()
    {
        base.Start();
        // Reads the worn parts before any list arrives, because loading a tab looks up the worn id
        // to select its cell.
        Inventory?.StartGrid();
        AudioManager.Instance?.StopAllSound();
        // The flags are cleared before the request goes out, so an answer cannot be marked as
        // missing again.
        gotInventoryData = false;
        gotShopData = false;
        Notices.Current.OnShowFullScreen(LoadingData, true);
        if (isUpdate)
        {
            // Only the owned list is requested here; the shop list comes through its own listener
            // or, failing that, from `TimeOut`.
            ClientSend.Send(new CSInventoryData(), important: true);
            StartRoutine(TimeOut(UpdateTimeOut));
        }
        else StartRoutine(TimeOut(CreationTimeOut));
    }

    protected override void Update()
    {
        if (!Runtime.Input.GetKeyDown(KeyCode.Escape)) return;
        // The back key answers an open question first (the notice service's own buttons handle it).
        if (Social.Notify.Instance?.popupNotify is { ActiveSelf: true }) return;
        // Escape leaves only in edit mode, and not while the save question is open, which would
        // otherwise be set up a second time.
        if (isUpdate && !savePopup.CheckActive()) OnExitBtnClick();
    }

    /// <summary>
    /// Fills whichever list is still missing after the wait. With both missing, the owned list is
    /// set first while `gotShopData` is still false, so the grid is shown once, from the shop
    /// branch.
    /// </summary>
    private IEnumerator TimeOut(float time)
    {
        while (true)
        {
            yield return new WaitForSeconds(time);
            if (!gotInventoryData)
            {
                // An owned list kept in the store wins over the built-in one.
                inventoryData = GameData.Instance?.inventoryData ?? defautlAvatarInventoryData;
                gotInventoryData = true;
                if (gotShopData) ShowGrid();
            }
            if (!gotShopData)
            {
                shopData = defautlAvatarShopData;
                // Must precede `ShowGrid`, because in edit mode the number of usable cells comes
                // from these counts. Five hats are stored as 6, and `RefreshItems` takes the one
                // off again.
                AvatarInventory.InitDefaultAvatarPartDic();
                gotShopData = true;
                if (gotInventoryData) ShowGrid();
            }
            yield return new WaitForSeconds(1f);
            // The first round leaves this flag set, so the routine normally ends here; it goes
            // round again, after 0.1 seconds, only if the flag was cleared during the last wait.
            if (gotInventoryData)
            {
                yield return null;
                yield break;
            }
            time = 0.1f;
        }
    }

    /// <summary>
    /// Callers check first that both lists are in, since this lifts the loading notice. It can run
    /// again when a late answer replaces a fallback list.
    /// </summary>
    private void ShowGrid()
    {
        Notices.Current.DisableFullScreen();
        Inventory?.LoadInventory();
    }

    private void OnInventoryData(DispatcherMessage m)
    {
        if (m.Data is not SCInventoryData data) return;
        gotInventoryData = true;
        inventoryData = data.GetItemsByPartType();
        // Kept in the store because `TimeOut` looks there before using the built-in list.
        if (GameData.Instance is { } store) store.inventoryData = inventoryData;
        if (gotShopData) ShowGrid();
    }

    private void OnShopData(DispatcherMessage m)
    {
        if (m.Data is not SCShopData data) return;
        gotShopData = true;
        shopData = data.GetItemsByPartType();
        AvatarInventory.InitAvatarPartDic(shopData);
        // A null tab means the one whose toggle is on. This fills the grid even if the owned list
        // is still missing; the notice stays until `ShowGrid` runs.
        Inventory?.OnSelectTab(true, null);
        if (gotInventoryData) ShowGrid();
    }

    /// <summary>The price button: checks the balance here, then asks the server.</summary>
    public void Buy(ItemInfo item, AvatarPartType part, bool hcoin)
    {
        // The avatar's own record comes first, then the store's. `zpt` is weighed against the
        // Hcoin price and `qrx` against the Gold price; a balance equal to the price is enough.
        var currency = characterAvatar?.userData?.currency ?? GameData.Instance?.UserData?.currency ?? new Currency();
        if (hcoin && currency.zpt < item.priceHcoin)
        {
            Notices.Current.OnShowToast(NotEnoughHcoin);
            return;
        }
        if (!hcoin && currency.qrx < item.priceGold)
        {
            Notices.Current.OnShowToast(NotEnoughGold);
            return;
        }
        // Coins are spent only after the player says so.
        Notices.Current.OnShowPopup(BuyTitle, BuyQuestion(item, part, hcoin), () =>
        {
            Notices.Current.DisablePopup();
            SendBuy(item, part);
        }, BuyButton, () => Notices.Current.DisablePopup(), CancelButton);
    }

    public static string BuyQuestion(ItemInfo item, AvatarPartType part, bool hcoin) =>
        "Buy this " + PartWord(part) + " for " + PriceCaption(hcoin ? item.priceHcoin : item.priceGold, hcoin) + "?";

    /// <summary>
    /// Sends only the part and item id, not the currency or price. The request's callback deals
    /// with the notice and connection failure, while the item itself is granted in `OnBuyItem`.
    /// </summary>
    private void SendBuy(ItemInfo item, AvatarPartType part)
    {
        Notices.Current.OnShowFullScreen(Loading, false);
        // Set before the request is sent, so the item is known whenever the answer comes.
        buyingItem = item;
        int ticket = ++_buyTicket;
        // Captured by both lambdas, so the watchdog sees the change the callback makes.
        bool answered = false;
        ClientSend.Request(new CSBuyItem((int)part, item.id), BuyTimeOutSeconds, r =>
        {
            answered = true;
            Notices.Current.DisableFullScreen();
            if (!r.success) Notices.Current.OnShowToast(CannotConnect);
        });
        // The session's futures never answer a request that timed out; the wait must not stay for good.
        StartRoutine(BuyWatchdog(ticket, () => answered));
    }

    private IEnumerator BuyWatchdog(int ticket, Func<bool> answered)
    {
        // Real time, so a paused or slowed game clock does not prolong the wait.
        yield return new WaitForSecondsRealtime(BuyTimeOutSeconds);
        // If purchase 1 is unanswered when purchase 2 starts, the first watchdog finds 1 against 2
        // and leaves the second purchase's notice alone.
        if (answered() || ticket != _buyTicket) yield break;
        Notices.Current.DisableFullScreen();
        Notices.Current.OnShowToast(CannotConnect);
    }

    private void OnBuyItem(DispatcherMessage m)
    {
        if (m.Data is not SCBuyItem answer) return;
        var tab = Inventory?.tab;
        if (answer.errorCode == (int)ErrorCode.Success && buyingItem is { } item && tab is not null)
        {
            if (!inventoryData.TryGetValue(tab.partType, out var owned))
                inventoryData[tab.partType] = owned = [];
            // Keeps a repeated answer from listing the item twice.
            if (!owned.Exists(i => i.id == item.id)) owned.Add(item);
            if (GameData.Instance is { } store && store.inventoryData is null) store.inventoryData = inventoryData;
            TakeCurrency(answer.currency);
            // The item is put on before the reload, which selects the worn id's cell. The reload
            // also moves the item from the sale items to the owned ones, as the grid skips sale
            // ids already owned.
            characterAvatar?.ApplyAvatarItem(item.id, tab.partType);
            Inventory?.LoadInventory();
        }
        else if (BuyAnswerText(answer.errorCode) is { } text)
        {
            Notices.Current.OnShowToast(text);
            // A refusal may carry a balance too, and it replaces the local one.
            TakeCurrency(answer.currency);
        }
        RefreshCurrency();
        Refreshed?.Invoke();
    }

    /// <summary>
    /// Null leaves the balance as it is. Without a user record in the store, as when the default
    /// user is in play, the balance goes to the avatar's record, the one `Buy` reads first.
    /// </summary>
    private void TakeCurrency(Currency? currency)
    {
        if (currency is null) return;
        if (GameData.Instance is { } store && store.UserData is not null) store.UpdateCurrency(currency);
        else if (characterAvatar?.userData is { } user) user.currency = currency;
    }

    private void RefreshCurrency()
    {
        // Remembered once found; while there is no top bar, each call looks again.
        currencyUI ??= World.TopUI.Instance?.currencyUI;
        currencyUI?.AutoUpdate();
    }

    /// <summary>Leaving: straight to the lobby when nothing changed, else ask whether to save.</summary>
    public void OnExitBtnClick()
    {
        AudioManager.Instance?.Play(AudioManager.SoundName.NegativeClick);
        var saved = characterAvatar?.SavedAvatar;
        // The snapshot is a separate copy, so this relies on `Equals` comparing contents rather
        // than references. With no saved look there is nothing to ask about.
        if (saved is null || saved.Equals(userDataBeforeModifying))
        {
            GoToLobby();
            return;
        }
        var popup = savePopup.PopupBase;
        popup.SetAction(() =>
        {
            AudioManager.Instance?.Play(AudioManager.SoundName.Click);
            SendUserData();
            popup.OnClose();
            GoToLobby();
        }, yes: true);
        popup.SetAction(() =>
        {
            AudioManager.Instance?.Play(AudioManager.SoundName.NegativeClick);
            // Declining sends nothing and puts the earlier look back into the local record, as a
            // copy so that the record and the snapshot stay separate.
            if (characterAvatar?.userData?.character is { } c && userDataBeforeModifying is not null)
                c.avatar = CharacterAvatar.Copy(userDataBeforeModifying);
            popup.OnClose();
            GoToLobby();
        }, yes: false);
        popup.OnShow();
    }

    private static void GoToLobby() => SceneController.Instance?.LoadScene(SceneName.MiniGame, true);

    /// <summary>The save button: sends the look now.</summary>
    public void UpdateCharacterAvatar()
    {
        AudioManager.Instance?.Play(AudioManager.SoundName.Click);
        SendUserData();
        // Moves the snapshot forward, so leaving without further changes goes to the lobby without
        // a question.
        if (characterAvatar?.SavedAvatar is { } saved) userDataBeforeModifying = CharacterAvatar.Copy(saved);
    }

    public void SendUserData()
    {
        if (characterAvatar?.userData is { } user) ClientSend.Send(new CSAvatar(user));
    }

    /// <summary>
    /// Null counts as empty for both patterns: too short, but with no forbidden character. The name
    /// is stored even when it fails; `CreateCharacterAvatar` is what holds it back.
    /// </summary>
    public void UpdateNameRegexStatus(string name)
    {
        characters = LengthRule().IsMatch(name ?? "");
        notContainSpecialCharacter = CharacterRule().IsMatch(name ?? "");
        if (characterAvatar?.userData is { } user) user.displayName = name;
    }

    public void CreateCharacterAvatar()
    {
        AudioManager.Instance?.Play(AudioManager.SoundName.ClickAccept);
        // The sex is checked before the name, and a negative value means none was chosen; this
        // refusal is only logged, while a bad name shows a toast.
        if (characterAvatar?.SavedAvatar is not { } look || look.sex < 0)
        {
            ClientLog.Info(ChooseSex);
            return;
        }
        if (!characters || !notContainSpecialCharacter)
        {
            Notices.Current.OnShowToast(NameNotValid);
            return;
        }
        SendUserData();
        GoToLobby();
    }

    /// <summary>
    /// Both ends count: "abc" fails and "abcd" passes, as does a name of 21 characters but not one
    /// of 22.
    /// </summary>
    [GeneratedRegex("^.{4,21}$")]
    private static partial Regex LengthRule();

    /// <summary>
    /// Accepts an empty name, leaving length to the other rule; "ab_c" and accented letters fail.
    /// </summary>
    [GeneratedRegex("^[a-zA-Z0-9 ]*$")]
    private static partial Regex CharacterRule();
}
